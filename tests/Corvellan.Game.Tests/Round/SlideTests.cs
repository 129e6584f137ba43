/*
 * Checks the timed moves of the cup, the camera and the backdrop, and the slide arithmetic in
 * LinearSlide. A scene is built for a given screen size and run for one frame, after which a test
 * starts a move and advances the host to points before, at or after its end. Positions on the way
 * are compared with LinearSlide.Position, and the last test calls LinearSlide without a scene.
 * Distances are compared with small tolerances because the steps add up in floating point.
 */
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class SlideTests
{
    /// <summary>
    /// The first frame runs before the host is returned, so components have already taken the
    /// values for a w by h screen when a test looks them up.
    /// </summary>
    private static HeadlessHost Scene(int w, int h, Action<SceneBuilder> build)
    {
        // Frames of exactly one physics step, so that every frame is one tick.
        var host = new HeadlessHost(w, h, frameSeconds: 0.02);
        host.LoadScene(build);
        host.Frame();
        return host;
    }

    /// <summary>
    /// A move has two legs, up to the lifted point and then to its goal, each 10 ticks × 0.02 s =
    /// 0.2 s long. The knock belongs to the end of the second leg.
    /// </summary>
    [Fact]
    public void The_cup_rises_then_closes_in_ten_ticks_each_and_knocks_on_arrival()
    {
        var start = CupBody.OpenPoint;
        var host = Scene(1080, 2160, b => b.Create("Cup_Body").AddComponent<CupBody>().Transform.Position = start);
        var cup = host.Engine.FindComponent<CupBody>()!;
        host.Advance(0.5);
        Assert.Equal(start, cup.Transform.Position);           // no move before the first one

        var t0 = host.Now;
        cup.StartSequence(cup.PositionClose());
        var path = new List<Vector3>();
        // One frame is one tick, so path[0] is a tenth of the way up and path[9] is the lifted
        // point.
        for (var i = 0; i < 22; i++) { host.Frame(); path.Add(cup.Transform.Position); }
        // First slide: ten ticks towards the lifted point, the tenth placing it.
        for (var i = 0; i < 9; i++) Assert.NotEqual(path[i], path[i + 1]);
        Assert.True(Vector3.Distance(path[9], CupBody.LiftedPoint) < 1e-4f);
        Assert.True(Vector3.Distance(path[0], LinearSlide.Position(start, CupBody.LiftedPoint, 0.1f)) < 1e-4f);
        host.Advance(0.3);
        Assert.True(Vector3.Distance(cup.Transform.Position, CupBody.ClosedPoint) < 1e-4f);
        Assert.Equal(1, cup.Knocks);
        Assert.InRange(cup.LastKnockTime - t0, 0.4 - 1e-6, 0.4 + Time.FixedStep + 1e-6);   // 0.2 s rise + 0.2 s slide

        // From the lifted point a move first stands still for 0.2 s.
        cup.Transform.Position = CupBody.LiftedPoint;
        cup.StartSequence(cup.PositionOpen());
        // The rise still takes its 0.2 s although there is no distance left, so at 0.18 s the cup
        // has not moved yet.
        host.Advance(0.18);
        Assert.True(Vector3.Distance(cup.Transform.Position, CupBody.LiftedPoint) < 1e-5f);
        host.Advance(0.5);
        Assert.True(Vector3.Distance(cup.Transform.Position, CupBody.OpenPoint) < 1e-4f);
        Assert.Equal(2, cup.Knocks);
    }

    /// <summary>
    /// The band comes from height / width: 2340 / 1080 is about 2.17, 1920 / 1080 about 1.78. At
    /// exactly 1.9 the camera already takes the tall screen's values while the backdrop keeps scale
    /// 1.0 and pitch 55, so the two treat that bound differently.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 58, 68, 43, 8, -2.6, 1.1, 58)]
    [InlineData(1080, 1920, 55, 60, 39, 6.5, -2.25, 1.0, 55)]
    [InlineData(1080, 2052, 58, 68, 43, 8, -2.6, 1.0, 55)]    // exactly 1.9
    [InlineData(1080, 1740, 55, 58, 39, 6.5, -2.25, 1.0, 55)] // 1.61
    [InlineData(1080, 1620, 55, 55, 39, 6.5, -2.25, 1.0, 55)] // 1.5
    [InlineData(1080, 1440, 55, 55, 39, 6.5, -2.25, 1.0, 55)] // 4:3, below the bands: the 1.5 values
    public void Camera_and_backdrop_take_the_values_of_their_ratio_band(
        int w, int h, float pitch, float fov, float shakeFov, float openY, float openZ, float backdropScale, float backdropPitch)
    {
        var host = Scene(w, h, b =>
        {
            var cam = b.Create("Main Camera");
            cam.Transform.Position = new Vector3(0, 7.7f, -10);
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraMainAnimation>();
            b.Create("Backdrop").AddComponent<Backdrop>();
        });
        var anim = host.Engine.FindComponent<CameraMainAnimation>()!;
        var camera = host.Engine.FindComponent<Camera>()!;
        var back = host.Engine.FindComponent<Backdrop>()!;
        Assert.Equal((pitch, fov, shakeFov, new Vector3(0, openY, openZ), 16f), (anim.normalPitch, anim.normalFov, anim.shakeFov, anim.openPosition, anim.openFov));
        Assert.Equal(fov, camera.FieldOfView);
        // The angle is read back from a rotation, so it is compared to three decimals and not for
        // equality.
        Assert.Equal(pitch, anim.Transform.EulerAnglesWorld.X, 3);
        Assert.Equal(new Vector3(backdropScale, backdropScale, 1), back.Transform.LocalScale);
        Assert.Equal(backdropPitch, back.normalPitch);

        // Camera moves take 1 s, backdrop moves 0.5 s, linear in time.
        anim.ZoomToShake();
        back.ZoomToShake();
        // At 0.5 s the backdrop has arrived but the camera is halfway: in the first row its field
        // of view is (68 + 43) / 2 = 55.5.
        host.Advance(0.5);
        Assert.True(Vector3.Distance(back.Transform.Position, Backdrop.ShakePosition) < 1e-4f);
        Assert.Equal(30f, back.Transform.EulerAnglesWorld.X, 2);
        Assert.True(Vector3.Distance(anim.Transform.Position, LinearSlide.Position(CameraMainAnimation.NormalPosition, anim.shakePosition, 0.5f)) < 1e-3f);
        Assert.Equal((fov + shakeFov) / 2, camera.FieldOfView, 2);
        host.Advance(0.6);
        Assert.True(Vector3.Distance(anim.Transform.Position, anim.shakePosition) < 1e-4f);
        Assert.Equal(6f, anim.Transform.EulerAnglesWorld.X, 2);
        Assert.Equal(shakeFov, camera.FieldOfView, 3);

        anim.ZoomToOpen();
        // The extra 0.1 s puts the check after the end of the 1 s move, whichever frame that falls
        // in.
        host.Advance(1.1);
        Assert.Equal(70f, anim.Transform.EulerAnglesWorld.X, 2);
        Assert.Equal(16f, camera.FieldOfView, 3);
        anim.ZoomToNormal();
        host.Advance(1.1);
        Assert.True(Vector3.Distance(anim.Transform.Position, CameraMainAnimation.NormalPosition) < 1e-4f);
        Assert.Equal(fov, camera.FieldOfView, 3);
    }

    /// <summary>
    /// Each step adds 0.02 s at a rate of 5 per second, so t grows by 0.1. The tenth step gives 1
    /// and is placed; the eleventh and twelfth would give 1.1 and 1.2, so Advance returns false and
    /// nothing overshoots.
    /// </summary>
    [Fact]
    public void A_slide_places_only_while_its_product_is_at_most_one()
    {
        var elapsed = 0f;
        var placed = new List<float>();
        for (var i = 0; i < 12; i++)
            if (LinearSlide.Advance(ref elapsed, 5f, 0.02f, out var t)) placed.Add(t);
        Assert.Equal(10, placed.Count);
        Assert.Equal(1f, placed[^1], 5);
        // Starting from NoMove, Advance must refuse even the first step, which keeps an object
        // without a move where it is.
        var idle = LinearSlide.NoMove;
        Assert.False(LinearSlide.Advance(ref idle, 1f, 0.02f, out _));
        // A turn interpolates the shorter way round.
        var mid = LinearSlide.Rotation(LinearSlide.Pitch(10), Quaternion.Negate(LinearSlide.Pitch(30)), 0.5f);
        // A negated quaternion is the same turn with the opposite sign. Blending without allowing
        // for the sign would go the long way round; the short way from 10 to 30 degrees passes 20.
        Assert.Equal(20f, EulerAngles.FromQuaternion(mid).X, 3);
    }
}
