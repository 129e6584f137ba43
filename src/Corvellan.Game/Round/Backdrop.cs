/*
 * Slides the picture between two poses. ZoomToNormal and ZoomToShake move nothing themselves:
 * StartMove records both ends and zeroes the elapsed time, and the physics ticks then write the
 * interpolated pose for as long as LinearSlide.Advance returns true. OnCreate has to run before
 * ZoomToNormal, because it picks the pitch used there.
 */
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>The picture behind the table ("Backdrop"): a normal and a shake pose, half-second moves between them.</summary>
public sealed class Backdrop : Component
{
    public float screenWidth;
    public float screenHeight;
    public float screenRatio;
    /// <summary>Inverse duration of a move (a move lasts 0.5 s).</summary>
    public float moveSpeed;
    /// <summary>Seconds since the move started; 999: no move.</summary>
    public float moveElapsed;
    public Vector3 moveStart, moveTarget;
    public Quaternion rotationStart = Quaternion.Identity, rotationTarget = Quaternion.Identity;
    public float normalPitch;

    public static readonly Vector3 NormalPosition = new(0f, -2.8f, -2.5f);
    public static readonly Vector3 ShakePosition = new(0f, -3f, 2f);
    public const float ShakePitch = 30f;

    public Backdrop()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        moveSpeed = 2f;
    }

    public override void OnCreate()
    {
        moveElapsed = LinearSlide.NoMove;
        screenRatio = screenHeight / screenWidth;
        // Height over width: 1080 x 2160 gives 2.0, so the picture grows by a tenth and
        // normalPitch is 58; 1080 x 1920 gives about 1.78, which keeps the scale and takes 55.
        if (screenRatio > 1.9f)
        {
            Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
            normalPitch = 58f;
        }
        else normalPitch = 55f;
    }

    public override void OnPhysicsTick()
    {
        if (!LinearSlide.Advance(ref moveElapsed, moveSpeed, Time.FixedDeltaTime, out var t)) return;
        Transform.Position = LinearSlide.Position(moveStart, moveTarget, t);
        Transform.Rotation = LinearSlide.Rotation(rotationStart, rotationTarget, t);
    }

    public void ZoomToNormal() => StartMove(NormalPosition, normalPitch);
    public void ZoomToShake() => StartMove(ShakePosition, ShakePitch);

    private void StartMove(Vector3 position, float pitch)
    {
        // The move starts from the present pose, not a fixed one, so a call in mid-move changes
        // direction without a jump.
        moveStart = Transform.Position;
        rotationStart = Transform.Rotation;
        moveTarget = position;
        rotationTarget = LinearSlide.Pitch(pitch);
        moveElapsed = 0f;
    }
}
