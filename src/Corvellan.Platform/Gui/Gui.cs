using System.Numerics;

namespace Corvellan.Platform;

/// <summary>
/// One thing the GUI asks the backend to draw, in pixels from the top-left. <see cref="TextColor"/> is
/// the style state's text colour when the control was drawn, so that a style recoloured later in the
/// same pass (one style drawing several numbers by sign) does not recolour earlier text.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Rect Clip,
    Texture? Texture,
    Rect Uv,
    ScaleMode ScaleMode,
    Color Tint,
    string? Text,
    GuiStyle? Style,
    GuiStyleState? State,
    int Depth,
    Color TextColor = default);

public enum GuiCommandKind { Texture, Text, StyleBackground }

/// <summary>
/// The immediate-mode GUI. Each frame every component's <see cref="Component.OnGui"/> runs twice: an
/// input pass front to back by <see cref="Depth"/> (lower is in front; the first control under a tap
/// takes it), then a draw pass back to front. A button fires when a press and its release both land
/// inside it. Rectangles are in pixels from the top-left; groups move and clip their contents.
/// </summary>
public sealed class Gui
{
    private readonly Engine _engine;
    private readonly List<Component> _order = new();
    private readonly List<GuiCommand> _commands = new();
    private readonly Stack<Rect> _groups = new();
    private Vector2 _offset;
    private Rect _clip;
    private bool _drawing;
    private Component? _current;
    private int _controlIndex;
    private (int Order, int Index)? _hot;
    private bool _pressEvent, _releaseEvent, _consumed;
    private Vector2 _pointer; // top-left pixels

    // Made once: a lambda capturing this in every pass would allocate per component per frame.
    private readonly Action<Component> _callOnGui;

    internal Gui(Engine engine)
    {
        _engine = engine;
        _callOnGui = c => c.OnGui(this);
    }

    /// <summary>GUI depth of the component whose pass is running: lower is in front.</summary>
    public int Depth { get; set; }

    /// <summary>The skin whose default styles plain calls use.</summary>
    public GuiSkin Skin { get; set; } = new("default");

    /// <summary>A tint applied to everything drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True in the input pass, false in the draw pass.</summary>
    public bool IsInputPass => !_drawing;

    /// <summary>Whether a control took this frame's press or release (the retained UI then does not).</summary>
    public bool EventConsumed => _consumed;

    /// <summary>Draw commands of the last frame, back to front.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Set by the platform while a modal overlay (the alert) takes all input.</summary>
    public bool Blocked { get; set; }

    private readonly List<(Texture Texture, float Width, float Height)> _drawnLater = new();

    /// <summary>
    /// A picture the scene's GUI draws later, not yet (a result icon that shows in the middle of a
    /// round), at about <paramref name="width"/> × <paramref name="height"/> pixels: the window's backend
    /// loads it with the next frame's pictures, not in the frame that first draws it. Forgotten at a
    /// scene change.
    /// </summary>
    public void DrawsLater(Texture texture, float width, float height) => _drawnLater.Add((texture, width, height));

    /// <summary>The pictures named by <see cref="DrawsLater"/> that the backend has not loaded yet; it empties the list.</summary>
    internal List<(Texture Texture, float Width, float Height)> DrawnLater => _drawnLater;

    /// <summary>One pass over <paramref name="components"/>: the live components whose type has a GUI pass, in creation order.</summary>
    internal void RunPass(List<Component> components)
    {
        _order.Clear();
        foreach (var c in components)
            if (c.FirstTickDone && c.IsActiveAndEnabled) _order.Add(c);
        // Back to front: higher depth first; at equal depth, later components are in front.
        if (_order.Count > 1) _order.Sort(ByDepthBackToFront);

        var input = _engine.Input;
        _pointer = new Vector2(input.PointerPosition.X, _engine.Screen.Height - input.PointerPosition.Y);
        _pressEvent = input.PointerPressed && !Blocked;
        _releaseEvent = input.PointerReleased && !Blocked;
        _consumed = false;

        // Input pass, front to back.
        _drawing = false;
        for (var i = _order.Count - 1; i >= 0; i--) RunOne(_order[i]);
        if (_releaseEvent) _hot = null;

        // Draw pass, back to front.
        _commands.Clear();
        _drawing = true;
        foreach (var c in _order) RunOne(c);
        _drawing = false;
        _current = null;
    }

    private static readonly Comparison<Component> ByDepthBackToFront =
        static (a, b) => a.GuiDepth != b.GuiDepth ? b.GuiDepth.CompareTo(a.GuiDepth) : a.Order.CompareTo(b.Order);

    private void RunOne(Component c)
    {
        _current = c;
        _controlIndex = 0;
        Depth = c.GuiDepth;
        Color = Color.White;
        _groups.Clear();
        _offset = Vector2.Zero;
        _clip = new Rect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        _engine.Call(c, "OnGui", _callOnGui);
        c.GuiDepth = Depth;
        while (_groups.Count > 0) EndGroup();
    }

    // Controls ----------------------------------------------------------------------------------

    /// <summary>A button with a caption. True on the frame a press and its release both landed inside.</summary>
    public bool Button(Rect r, string text, GuiStyle? style = null) => ButtonCore(r, text, null, style ?? Skin.Button);

    /// <summary>A button showing a picture.</summary>
    public bool Button(Rect r, Texture? image, GuiStyle? style = null) => ButtonCore(r, null, image, style ?? Skin.Button);

    /// <summary>A text label.</summary>
    public void Label(Rect r, string text, GuiStyle? style = null)
    {
        NextId();
        if (!_drawing) return;
        var s = style ?? Skin.Label;
        EmitBackground(r, s, s.Normal);
        EmitText(r, text, s, s.Normal);
    }

    /// <summary>A picture as a label.</summary>
    public void Label(Rect r, Texture? image, GuiStyle? style = null)
    {
        NextId();
        if (!_drawing || image is null) return;
        if (style is not null) EmitBackground(r, style, style.Normal);
        EmitTexture(r, image, ScaleMode.ScaleToFit, new Rect(0, 0, 1, 1));
    }

    /// <summary>A box: the style's background and an optional caption.</summary>
    public void Box(Rect r, string text = "", GuiStyle? style = null)
    {
        NextId();
        if (!_drawing) return;
        var s = style ?? Skin.Box;
        EmitBackground(r, s, s.Normal);
        if (text.Length > 0) EmitText(r, text, s, s.Normal);
    }

    /// <summary>Draws a picture in a rectangle.</summary>
    public void DrawTexture(Rect r, Texture? image, ScaleMode mode = ScaleMode.StretchToFill)
    {
        if (!_drawing || image is null) return;
        EmitTexture(r, image, mode, new Rect(0, 0, 1, 1));
    }

    /// <summary>Draws part of a picture (texture coordinates from the top-left, in [0, 1]).</summary>
    public void DrawTextureWithTexCoords(Rect r, Texture? image, Rect uv)
    {
        if (!_drawing || image is null) return;
        EmitTexture(r, image, ScaleMode.StretchToFill, uv);
    }

    /// <summary>A toggle: returns the new value (flipped when pressed and released inside).</summary>
    public bool Toggle(Rect r, bool value, string text, GuiStyle? style = null) => ToggleCore(r, value, text, null, style ?? Skin.Toggle);

    public bool Toggle(Rect r, bool value, Texture? image, GuiStyle? style = null) => ToggleCore(r, value, null, image, style ?? Skin.Toggle);

    /// <summary>
    /// A grid of buttons, <paramref name="xCount"/> per row; returns the index selected (the tapped one, or
    /// <paramref name="selected"/> when none was tapped).
    /// </summary>
    public int SelectionGrid(Rect r, int selected, string[] texts, int xCount, GuiStyle? style = null) =>
        GridCore(r, selected, texts.Length, i => (texts[i], null), xCount, style ?? Skin.Button, out _);

    /// <summary>
    /// A grid of buttons as above; <paramref name="pressed"/> tells whether a cell was tapped this
    /// frame, the selected one included (which leaves the index as it was).
    /// </summary>
    public int SelectionGrid(Rect r, int selected, string[] texts, int xCount, GuiStyle? style, out bool pressed) =>
        GridCore(r, selected, texts.Length, i => (texts[i], null), xCount, style ?? Skin.Button, out pressed);

    public int SelectionGrid(Rect r, int selected, Texture?[] images, int xCount, GuiStyle? style = null) =>
        GridCore(r, selected, images.Length, i => (null, images[i]), xCount, style ?? Skin.Button, out _);

    /// <summary>Starts a group: the rectangles inside are relative to it and clipped by it.</summary>
    public void BeginGroup(Rect r)
    {
        _groups.Push(new Rect(_offset.X, _offset.Y, _clip.Width, _clip.Height));
        var abs = new Rect(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);
        var saved = _clip;
        _groups.Push(saved);
        _offset = new Vector2(abs.X, abs.Y);
        _clip = Intersect(saved, abs);
    }

    public void EndGroup()
    {
        if (_groups.Count < 2) return;
        _clip = _groups.Pop();
        var o = _groups.Pop();
        _offset = new Vector2(o.X, o.Y);
    }

    // Core ------------------------------------------------------------------------------------

    private (int, int) NextId() => (_current?.Order ?? -1, _controlIndex++);

    private Rect Abs(Rect r) => new(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);

    private bool Inside(Rect abs) => abs.Contains(_pointer) && _clip.Contains(_pointer);

    /// <summary>Runs the press/release rule for one control; true when it fires.</summary>
    private bool Interact(Rect abs, (int, int) id)
    {
        if (_drawing || _consumed) return false;
        if (_pressEvent && Inside(abs))
        {
            _hot = id;
            _consumed = true;
            return false;
        }
        if (_releaseEvent && _hot == id)
        {
            _consumed = true;
            _hot = null;
            return Inside(abs);
        }
        return false;
    }

    private GuiStyleState StateFor(GuiStyle s, Rect abs, (int, int) id, bool on)
    {
        var pressed = _hot == id && _engine.Input.PointerDown;
        var hover = Inside(abs);
        if (on) return pressed ? s.OnActive : hover ? s.OnHover : s.OnNormal;
        return pressed ? s.Active : hover ? s.Hover : s.Normal;
    }

    private bool ButtonCore(Rect r, string? text, Texture? image, GuiStyle s)
    {
        var id = NextId();
        var abs = Abs(r);
        if (!_drawing) return Interact(abs, id);
        var st = StateFor(s, abs, id, false);
        EmitBackground(r, s, st);
        if (image is not null) EmitTexture(r, image, ScaleMode.ScaleToFit, new Rect(0, 0, 1, 1));
        if (!string.IsNullOrEmpty(text)) EmitText(r, text, s, st);
        return false;
    }

    private bool ToggleCore(Rect r, bool value, string? text, Texture? image, GuiStyle s)
    {
        var id = NextId();
        var abs = Abs(r);
        if (!_drawing) return Interact(abs, id) ? !value : value;
        var st = StateFor(s, abs, id, value);
        EmitBackground(r, s, st);
        if (image is not null) EmitTexture(r, image, ScaleMode.ScaleToFit, new Rect(0, 0, 1, 1));
        if (!string.IsNullOrEmpty(text)) EmitText(r, text, s, st);
        return value;
    }

    private int GridCore(Rect r, int selected, int count, Func<int, (string?, Texture?)> content, int xCount, GuiStyle s, out bool pressed)
    {
        pressed = false;
        if (count == 0) return selected;
        xCount = Math.Max(1, xCount);
        var rows = (count + xCount - 1) / xCount;
        var w = r.Width / xCount;
        var h = r.Height / rows;
        var result = selected;
        for (var i = 0; i < count; i++)
        {
            var cell = new Rect(r.X + (i % xCount) * w, r.Y + (i / xCount) * h, w, h);
            var id = NextId();
            var abs = Abs(cell);
            if (!_drawing)
            {
                if (Interact(abs, id)) { result = i; pressed = true; }
                continue;
            }
            var st = StateFor(s, abs, id, i == selected);
            EmitBackground(cell, s, st);
            var (text, image) = content(i);
            if (image is not null) EmitTexture(cell, image, ScaleMode.ScaleToFit, new Rect(0, 0, 1, 1));
            if (!string.IsNullOrEmpty(text)) EmitText(cell, text, s, st);
        }
        return result;
    }

    private void EmitBackground(Rect r, GuiStyle s, GuiStyleState st)
    {
        if (st.Background is null) return;
        _commands.Add(new GuiCommand(GuiCommandKind.StyleBackground, Abs(r), _clip, st.Background, new Rect(0, 0, 1, 1),
            ScaleMode.StretchToFill, Color, null, s, st, Depth));
    }

    private void EmitTexture(Rect r, Texture t, ScaleMode mode, Rect uv) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Texture, Abs(r), _clip, t, uv, mode, Color, null, null, null, Depth));

    private void EmitText(Rect r, string text, GuiStyle s, GuiStyleState st) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Text, Abs(r), _clip, null, new Rect(0, 0, 1, 1),
            ScaleMode.StretchToFill, Color, text, s, st, Depth, st.TextColor));

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xm = Math.Min(a.XMax, b.XMax);
        var ym = Math.Min(a.YMax, b.YMax);
        return new Rect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }
}
