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
    public Texture? background;
    public Color textColor = Color.Black;

    public GuiStyleState Clone() => new() { background = background, textColor = textColor };
}

/// <summary>How a control draws: font, size, alignment, wrapping, colours and backgrounds per state.</summary>
public sealed class GuiStyle
{
    public string name = "";
    public Font? font;
    /// <summary>Font size in pixels; 0 means the skin's default.</summary>
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public bool richText = true;
    public GuiStyleState normal = new();
    public GuiStyleState hover = new();
    public GuiStyleState active = new();
    public GuiStyleState onNormal = new();
    public GuiStyleState onHover = new();
    public GuiStyleState onActive = new();
    /// <summary>Inner padding in pixels (left, right, top, bottom).</summary>
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public bool bold;

    public GuiStyle() { }

    public GuiStyle(string name) => this.name = name;

    /// <summary>A copy that can be changed without touching this style.</summary>
    public GuiStyle Clone() => new()
    {
        name = name, font = font, fontSize = fontSize, alignment = alignment, wordWrap = wordWrap, richText = richText,
        normal = normal.Clone(), hover = hover.Clone(), active = active.Clone(),
        onNormal = onNormal.Clone(), onHover = onHover.Clone(), onActive = onActive.Clone(),
        paddingLeft = paddingLeft, paddingRight = paddingRight, paddingTop = paddingTop, paddingBottom = paddingBottom,
        bold = bold,
    };

    /// <summary>A style that draws nothing of its own (no background, no text).</summary>
    public static readonly GuiStyle None = new("none");

    public override string ToString() => name;
}

/// <summary>Styles by name. A missing name is logged once and draws nothing.</summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public string name = "";
    public Font? font;
    public GuiStyle box = new("box");
    public GuiStyle button = new("button") { alignment = TextAnchor.MiddleCenter };
    public GuiStyle label = new("label") { wordWrap = true };
    public GuiStyle toggle = new("toggle");

    public GuiSkin() { }
    public GuiSkin(string name) => this.name = name;

    public IEnumerable<GuiStyle> CustomStyles => _styles.Values;

    public GuiSkin Add(GuiStyle style)
    {
        _styles[style.name] = style;
        return this;
    }

    public bool Has(string styleName) => _styles.ContainsKey(styleName);

    /// <summary>The style of that name, or null (logged once per name) when the skin lacks it.</summary>
    public GuiStyle? GetStyle(string styleName, ILog? log = null)
    {
        if (_styles.TryGetValue(styleName, out var s)) return s;
        if (_reported.Add(styleName)) log?.Warn($"GUI skin \"{name}\" has no style \"{styleName}\"; it draws nothing.");
        return null;
    }
}
