/*
 * Checks how DicesParent turns phone movement, the shake button and the automatic shake into
 * messages for the dice. A probe takes the place of a die under the parent and notes which
 * messages arrive. Some tests feed ShakeStep one reading at a time, to follow the filter exactly;
 * others set the host's acceleration and let physics ticks drive it. The dice are locked after the
 * first frame, so a test must unlock them before it can expect a push.
 */
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

/// <summary>Records the shake messages that reach its object.</summary>
internal sealed class ShakeProbe : Component
{
    /// <summary>
    /// Filled by the four methods below, which nothing here calls directly: they are reached
    /// through the parent's messages, so their names must stay the same as the messages.
    /// </summary>
    public readonly List<(long Tick, string Message)> Heard = new();
    private long Tick => Time.PhysicsTickCount;
    public void AddForceAndTorqueToX(Vector3 a) { _ = a; Heard.Add((Tick, "X")); }
    public void AddForceAndTorqueToY(Vector3 a) { _ = a; Heard.Add((Tick, "Y")); }
    public void AddForceAndTorqueToZ(Vector3 a) { _ = a; Heard.Add((Tick, "Z")); }
    public void AutoShakeMe() => Heard.Add((Tick, "Auto"));
}

public class ShakeTests
{
    /// <summary>
    /// The probe must be a child of the DicesParent object to receive what the parent sends down to
    /// its dice.
    /// </summary>
    private static (HeadlessHost Host, DicesParent Parent, ShakeProbe Probe) Table()
    {
        var host = new HeadlessHost(1080, 2160);
        host.LoadScene(b =>
        {
            var parent = b.Create("DicesParent");
            parent.AddComponent<DicesParent>();
            b.Create("Dice1", parent).AddComponent<ShakeProbe>();
        });
        host.Frame();
        return (host, host.Engine.FindComponent<DicesParent>()!, host.Engine.FindComponent<ShakeProbe>()!);
    }

    /// <summary>
    /// The filter moves a sixth of the way to each reading, so against a steady 1 g the remaining
    /// difference is (5/6)^n. On y, 0.579 at n = 3 still passes 0.5 and 0.482 at n = 4 does not; on
    /// x, 0.402 at n = 5 passes 0.35 and 0.335 at n = 6 does not.
    /// </summary>
    [Fact]
    public void Gravity_alone_fires_on_the_first_unlocked_ticks_by_the_five_sixths_sequence()
    {
        var (_, parent, probe) = Table();
        Assert.True(parent.isDicesLock);                       // locked from the first tick
        parent.isDicesLock = false;
        var deltas = new List<float>();
        var fired = new List<bool>();
        for (var n = 1; n <= 8; n++)
        {
            probe.Heard.Clear();
            parent.ShakeStep(new Vector3(0, 1, 0));            // 1 g on y, phone still
            deltas.Add(parent.accelerationDelta.Y);
            fired.Add(probe.Heard.Any(h => h.Message == "Y"));
            Assert.DoesNotContain(probe.Heard, h => h.Message is "X" or "Z" or "Auto");
        }
        for (var n = 1; n <= 8; n++) Assert.Equal(MathF.Pow(5f / 6f, n), deltas[n - 1], 5);
        Assert.Equal([true, true, true, false, false, false, false, false], fired);   // > 0.5 for n = 1..3

        // On x (threshold 0.35) the same sequence fires for n = 1..5.
        var (_, p2, probe2) = Table();
        p2.isDicesLock = false;
        var firedX = new List<bool>();
        for (var n = 1; n <= 7; n++)
        {
            probe2.Heard.Clear();
            p2.ShakeStep(new Vector3(1, 0, 0));
            firedX.Add(probe2.Heard.Any(h => h.Message == "X"));
        }
        Assert.Equal([true, true, true, true, true, false, false], firedX);
    }

    /// <summary>
    /// Both the pressed button and a strong reading are present, so the lock alone holds the
    /// messages back. The filter must also stay at zero, not follow the phone while locked.
    /// </summary>
    [Fact]
    public void Locked_dice_take_nothing_and_the_filter_stands_still()
    {
        var (host, parent, probe) = Table();
        parent.isPressShake = true;
        host.Acceleration = new Vector3(3, 3, 3);
        host.Advance(0.5);
        Assert.Empty(probe.Heard);
        Assert.Equal(Vector3.Zero, parent.lowPassAcceleration);

        parent.isDicesLock = false;                            // unlocked: every tick pushes
        var before = host.Engine.Time.PhysicsTickCount;
        host.Advance(0.2);
        var ticks = host.Engine.Time.PhysicsTickCount - before;
        // Only "Auto" is counted, because the reading of 3 on each axis may send axis messages in
        // the same ticks.
        Assert.Equal(ticks, probe.Heard.Count(h => h.Message == "Auto"));
    }

    [Fact]
    public void A_quick_shake_on_one_axis_sends_only_that_axis()
    {
        var (_, parent, probe) = Table();
        parent.isDicesLock = false;
        parent.lowPassAcceleration = new Vector3(0, -1, 0);    // settled phone, upright
        // On x the filter goes from 0 to 0.15, leaving a difference of 0.75, above 0.35. On y the
        // reading equals the filtered value, so the difference is 0 and gravity sends nothing.
        parent.ShakeStep(new Vector3(0.9f, -1, 0));
        Assert.Equal(["X"], probe.Heard.Select(h => h.Message));
    }

    [Fact]
    public void The_automatic_shake_lasts_two_seconds_and_empties_the_status()
    {
        var (host, parent, probe) = Table();
        parent.DiscesStatus = DiceResults.InPlace;
        parent.isDicesLock = false;
        host.Acceleration = Vector3.Zero;
        host.Engine.FindComponent<DicesParent>()!.StartSequence(parent.AutoShake());
        // Checked before any time passes: starting the sequence already clears the old result, so
        // it cannot be taken for the new throw's.
        Assert.Equal("", parent.DiscesStatus);
        host.Advance(1.9);
        Assert.True(parent.isAutoShaking);
        host.Advance(0.2);
        Assert.False(parent.isAutoShaking);
        var autos = probe.Heard.Count(h => h.Message == "Auto");
        // 2 s / 0.02 s is 100 ticks; one either way allows for where the start and end fall within
        // a tick.
        Assert.InRange(autos, 99, 101);                        // one per 0.02 s tick for 2 s
    }

    /// <summary>
    /// The argument is a time in seconds. Its edges are pinned from both sides: only 0 has the full
    /// grip and bounce, 0.02 to 1.48 is nearly frictionless, and 1.5 itself already has the
    /// stopping friction of 0.3.
    /// </summary>
    [Fact]
    public void Surface_schedule_grips_while_shaking_slides_after_then_stops()
    {
        var (_, parent, _) = Table();
        Assert.Equal((1.0f, 0.7f), (parent.SurfaceFor(0).Friction, parent.SurfaceFor(0).Restitution));
        Assert.Equal((0.03f, 0f), (parent.SurfaceFor(0.02f).Friction, parent.SurfaceFor(0.02f).Restitution));
        Assert.Equal((0.03f, 0f), (parent.SurfaceFor(1.48f).Friction, parent.SurfaceFor(1.48f).Restitution));
        Assert.Equal((0.3f, 0f), (parent.SurfaceFor(1.5f).Friction, parent.SurfaceFor(1.5f).Restitution));
    }
}
