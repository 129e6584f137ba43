using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>What the chip tray needs of the in-game options menu: whether its panel is open.</summary>
public interface IOptionsPanelState
{
    bool showingOptPanel { get; }
}

/// <summary>
/// The chip tray: four chips (1, 5, 10, 50) for each seat, in view while bets are taken. Touching a
/// chip selects it: <see cref="Player"/> and <see cref="ChipValue"/> then name the seat that bets and
/// the stake. Out of view, far behind the camera, outside the betting step.
/// </summary>
public sealed class ChipsParent : Component
{
    /// <summary>Seat of the selected chip; null while nothing is selected.</summary>
    public string? Player;
    /// <summary>Value of the selected chip; 0 while nothing is selected.</summary>
    public int ChipValue;

    public float tapRayLength;
    public readonly float screenWidth, screenHeight;
    public float screenRatio;

    /// <summary>Where the tray waits while no bets are taken.</summary>
    public static readonly Vector3 HiddenPosition = new(0, 0, -15);

    public Ray lastRay;
    public RaycastHit? lastHit;

    private Sounder? _sounder;
    private IOptionsPanelState? _options;
    private Transform? _tray;

    public ChipsParent()
    {
        tapRayLength = 100f;
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public override void OnCreate()
    {
        _sounder = FindComponent<Sounder>();
        screenRatio = screenHeight / screenWidth;
        _tray = Transform;
        _options = FindComponent<IOptionsPanelState>("OptionInGame");
        hideChips();
    }

    public override void OnFirstTick() => BroadcastMessage(nameof(Chip.normalMaterial));

    /// <summary>The tray's place in view for a screen ratio; null below 1.5 (the tray is not shown).</summary>
    public static Vector3? ShownPosition(float ratio) =>
        ratio >= 1.9f ? new Vector3(0, -1.4f, -8.6f)
        : ratio >= 1.7f ? new Vector3(0, -1.4f, -7.8f)
        : ratio >= 1.6f ? new Vector3(0, -1.4f, -7.9f)
        : ratio >= 1.5f ? new Vector3(0, -1.6f, -7.6f)
        : null;

    /// <summary>Every chip back to its normal look, and the tray into view. The selection stays.</summary>
    public void showChips()
    {
        BroadcastMessage(nameof(Chip.normalMaterial));
        if (ShownPosition(screenRatio) is { } p) Transform.Position = p;
    }

    /// <summary>Clears the selection and moves the tray out of view.</summary>
    public void hideChips()
    {
        Player = null;
        ChipValue = 0;
        Transform.Position = HiddenPosition;
    }

    /// <summary>A chip reports itself: {seat, value as decimal text}.</summary>
    public void valueFromTappedChip(string[] pair)
    {
        if (pair is null || pair.Length < 2) return;
        Player = pair[0];
        ChipValue = int.TryParse(pair[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        _sounder?.PlayChipDropSound();
    }

    public override void OnTick()
    {
        if (_options is { showingOptPanel: true }) return;
        var camera = Camera.Main(Engine);
        if (camera is null) return;
        lastRay = camera.ScreenPointToRay(Input.PointerPosition);
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began) continue;
            if (!Engine.Physics.Raycast(lastRay, tapRayLength, out var hit)) { lastHit = null; continue; }
            lastHit = hit;
            if (!IsTrayOrBelow(hit.Transform)) continue;
            BroadcastMessage(nameof(Chip.normalMaterial));
            BroadcastMessage(nameof(Chip.isBeingTap), hit.Transform);
        }
    }

    private bool IsTrayOrBelow(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == _tray) return true;
        return false;
    }
}
