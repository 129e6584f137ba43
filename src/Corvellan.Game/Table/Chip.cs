using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// One chip of the tray: a seat and a value. Its renderer has four material slots: the body in the
/// seat's colour, two rings whose colours swap between the normal and the selected look, and the face.
/// A touched chip takes the selected look and reports its seat and value up to the tray.
/// </summary>
public sealed class Chip : Component
{
    public string Player = "";
    public int ChipValue;

    public Texture? ChipValue1, ChipValue5, ChipValue10, ChipValue50;
    public Texture? InvertChipValue1, InvertChipValue5, InvertChipValue10, InvertChipValue50;

    public Color seatColor = Color.Clear;
    public Texture? normalFace;
    public Texture? selectedFace;

    /// <summary>Positions closer than this (squared) are the same point.</summary>
    public const float SamePositionSquared = 9.99999944e-11f;

    private MeshRenderer? _renderer;

    /// <summary>True while the chip shows its selected look.</summary>
    public bool IsSelected { get; private set; }

    public override void OnCreate()
    {
        seatColor = SeatColors.Chip(Player);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is null) return;
        // Each chip tints its own copies: the scene's materials are shared by every chip.
        var own = new Material[Math.Max(4, _renderer.Materials.Length)];
        for (var i = 0; i < own.Length; i++)
            own[i] = i < _renderer.Materials.Length ? _renderer.Materials[i].Clone() : new Material { Name = $"chip slot {i}" };
        _renderer.Materials = own;
        own[0].Color = seatColor;
    }

    public override void OnFirstTick()
    {
        Transform.EulerAnglesWorld = new System.Numerics.Vector3(5, 0, 0);
        (normalFace, selectedFace) = ChipValue switch
        {
            1 => (ChipValue1, InvertChipValue1),
            5 => (ChipValue5, InvertChipValue5),
            10 => (ChipValue10, InvertChipValue10),
            50 => (ChipValue50, InvertChipValue50),
            _ => (null, null),
        };
    }

    /// <summary>The normal look: black and white rings, the normal face.</summary>
    public void normalMaterial()
    {
        IsSelected = false;
        ApplyLook(Color.Black, Color.White, normalFace);
    }

    /// <summary>When the tap ray hit this chip, takes the selected look and reports seat and value upwards.</summary>
    public void isBeingTap(Transform hit)
    {
        if (hit is null) return;
        if ((hit.Position - Transform.Position).LengthSquared() >= SamePositionSquared) return;
        IsSelected = true;
        ApplyLook(Color.White, seatColor, selectedFace);
        SendMessageUpwards(nameof(ChipsParent.valueFromTappedChip), new[] { Player, ChipValue.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    private void ApplyLook(Color ring1, Color ring2, Texture? face)
    {
        if (_renderer is null || _renderer.Materials.Length < 4) return;
        _renderer.Materials[1].Color = ring1;
        _renderer.Materials[2].Color = ring2;
        _renderer.Materials[3].MainTexture = face;
    }
}

/// <summary>The seats' colours on the table.</summary>
public static class SeatColors
{
    /// <summary>Chip and tower colour of a seat; clear for anything but the four seats.</summary>
    public static Color Chip(string? seat) => seat switch
    {
        "Player1" => new Color(1, 0, 0, 1),
        "Player2" => new Color(0, 0, 1, 1),
        "Player3" => new Color(0, 0.7f, 0, 1),
        "Player4" => new Color(1, 0.8f, 0, 1),
        _ => Color.Clear,
    };

    /// <summary>Colour of a seat's amounts over its towers.</summary>
    public static Color? Amount(string? seat) => seat switch
    {
        "Player1" => new Color(1, 0, 0, 1),
        "Player2" => new Color(0, 1, 1, 1),
        "Player3" => new Color(0, 1, 0, 1),
        "Player4" => new Color(1, 0.92156863f, 0.015686275f, 1),
        _ => null,
    };
}
