namespace Corvellan.Platform;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum ScaleMode
{
    /// <summary>Fill the rectangle, ignoring the picture's proportions.</summary>
    StretchToFill,
    /// <summary>Keep proportions and fill the rectangle, cropping what sticks out.</summary>
    ScaleAndCrop,
    /// <summary>Keep proportions and fit inside the rectangle.</summary>
    ScaleToFit,
}

/// <summary>The look of one state of a control: background picture and text colour.</summary>
public sealed class GuiStyleState
{
    public Texture? Background;
    public Color TextColor = Color.Black;

    public GuiStyleState Clone() => new() { Background = Background, TextColor = TextColor };
}

/// <summary>How a control draws: font, size, alignment, wrapping, colours and backgrounds per state.</summary>
public sealed class GuiStyle
{
    public string Name = "";
    public Font? Font;
    /// <summary>Font size in pixels; 0 means the skin's default.</summary>
    public int FontSize;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();
    public GuiStyleState OnNormal = new();
    public GuiStyleState OnHover = new();
    public GuiStyleState OnActive = new();
    /// <summary>Inner padding in pixels (left, right, top, bottom).</summary>
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool Bold;

    public GuiStyle() { }

    public GuiStyle(string name) => this.Name = name;

    /// <summary>A copy that can be changed without touching this style.</summary>
    public GuiStyle Clone() => new()
    {
        Name = Name, Font = Font, FontSize = FontSize, Alignment = Alignment, WordWrap = WordWrap, RichText = RichText,
        Normal = Normal.Clone(), Hover = Hover.Clone(), Active = Active.Clone(),
        OnNormal = OnNormal.Clone(), OnHover = OnHover.Clone(), OnActive = OnActive.Clone(),
        PaddingLeft = PaddingLeft, PaddingRight = PaddingRight, PaddingTop = PaddingTop, PaddingBottom = PaddingBottom,
        Bold = Bold,
    };

    /// <summary>A style that draws nothing of its own (no background, no text).</summary>
    public static readonly GuiStyle None = new("none");

    public override string ToString() => Name;
}

/// <summary>Styles by name. A missing name is logged once and draws nothing.</summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public string Name = "";
    public Font? Font;
    public GuiStyle Box = new("box");
    public GuiStyle Button = new("button") { Alignment = TextAnchor.MiddleCenter };
    public GuiStyle Label = new("label") { WordWrap = true };
    public GuiStyle Toggle = new("toggle");

    public GuiSkin() { }
    public GuiSkin(string name) => this.Name = name;

    public IEnumerable<GuiStyle> CustomStyles => _styles.Values;

    public GuiSkin Add(GuiStyle style)
    {
        _styles[style.Name] = style;
        return this;
    }

    public bool Has(string styleName) => _styles.ContainsKey(styleName);

    /// <summary>The style of that name, or null (logged once per name) when the skin lacks it.</summary>
    public GuiStyle? GetStyle(string styleName, ILog? log = null)
    {
        if (_styles.TryGetValue(styleName, out var s)) return s;
        if (_reported.Add(styleName)) log?.Warn($"GUI skin \"{Name}\" has no style \"{styleName}\"; it draws nothing.");
        return null;
    }
}
