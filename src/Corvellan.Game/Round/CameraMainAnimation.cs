using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The main camera's three views (normal, shake close to the cup, open looking down on the dice) and the
/// one-second linear moves between them. The views depend on the screen's height-to-width ratio.
/// </summary>
public sealed class CameraMainAnimation : Component
{
    public float screenWidth;
    public float screenHeight;
    public float screenRatio;
    /// <summary>Inverse duration of a move (a move lasts 1 s).</summary>
    public float moveSpeed;
    /// <summary>Seconds since the move started; 999: no move.</summary>
    public float moveElapsed;
    public Vector3 moveStart, moveTarget;
    public Quaternion rotationStart = Quaternion.Identity, rotationTarget = Quaternion.Identity;
    public float fovStart, fovTarget;
    public float normalPitch, normalFov;
    public Vector3 shakePosition;
    public float shakePitch, shakeFov;
    public Vector3 openPosition;
    public float openFov;

    /// <summary>Where the normal view stands.</summary>
    public static readonly Vector3 NormalPosition = new(0f, 7.7f, -10f);
    /// <summary>The open view's pitch.</summary>
    public const float OpenPitch = 70f;

    private Camera? cameraComponent;

    public CameraMainAnimation()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    /// <summary>The values of one ratio band: normal pitch and field of view, shake field of view, open position.</summary>
    public static (float NormalPitch, float NormalFov, float ShakeFov, Vector3 OpenPosition) BandFor(float ratio) =>
        ratio >= 1.9f ? (58f, 68f, 43f, new Vector3(0f, 8f, -2.6f))
        : ratio >= 1.65f ? (55f, 60f, 39f, new Vector3(0f, 6.5f, -2.25f))
        : ratio >= 1.6f ? (55f, 58f, 39f, new Vector3(0f, 6.5f, -2.25f))
        // 1.5 and below: screens less tall than 3:2 (tablets) take the 1.5 band's values.
        : (55f, 55f, 39f, new Vector3(0f, 6.5f, -2.25f));

    public override void OnCreate()
    {
        cameraComponent = GetComponent<Camera>();
        screenRatio = screenHeight / screenWidth;
        moveSpeed = 1f;
        moveElapsed = LinearSlide.NoMove;
        (normalPitch, normalFov, shakeFov, openPosition) = BandFor(screenRatio);
        openFov = 16f;
        shakePitch = 6f;
        shakePosition = new Vector3(0f, 1.25f, -3.25f);
        Transform.Rotation = LinearSlide.Pitch(normalPitch);
        if (cameraComponent is not null)
        {
            cameraComponent.Orthographic = false;
            cameraComponent.FieldOfView = normalFov;
        }
    }

    public override void OnPhysicsTick()
    {
        if (!LinearSlide.Advance(ref moveElapsed, moveSpeed, Time.FixedDeltaTime, out var t)) return;
        Transform.Position = LinearSlide.Position(moveStart, moveTarget, t);
        Transform.Rotation = LinearSlide.Rotation(rotationStart, rotationTarget, t);
        if (cameraComponent is not null) cameraComponent.FieldOfView = LinearSlide.Value(fovStart, fovTarget, t);
    }

    public void ZoomToNormal() => StartMove(NormalPosition, normalPitch, normalFov);
    public void ZoomToShake() => StartMove(shakePosition, shakePitch, shakeFov);
    public void ZoomToOpen() => StartMove(openPosition, OpenPitch, openFov);

    private void StartMove(Vector3 position, float pitch, float fov)
    {
        moveStart = Transform.Position;
        rotationStart = Transform.Rotation;
        fovStart = cameraComponent?.FieldOfView ?? fov;
        moveTarget = position;
        rotationTarget = LinearSlide.Pitch(pitch);
        fovTarget = fov;
        moveSpeed = 1f;
        moveElapsed = 0f;
    }
}
