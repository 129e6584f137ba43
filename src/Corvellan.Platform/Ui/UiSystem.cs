using System.Numerics;

namespace Corvellan.Platform;

/// <summary>
/// The retained UI of one engine: the live rectangles in drawing order, tap routing to buttons, and
/// the alert's input while one is up. Runs after the immediate-mode GUI in each frame: taps go to the
/// retained UI only when the GUI did not take them. While an alert shows, only the alert takes input:
/// it reads the frame's input first, and the engine then blocks the input for everything else.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<UiRect> _rects = new();
    private readonly List<UiRect> _order = new();
    private UiButton? _pressed;
    private bool _alertPressed;
    private bool _alertTook;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Text sizes (the backend sets the default font; tests keep the estimate).</summary>
    public TextMeasurer Measurer { get; } = new();

    /// <summary>The short notice over the screen (none most of the time).</summary>
    public Toast Toast { get; } = new();

    /// <summary>Where the notice showing goes on this screen.</summary>
    public ToastLayout LayoutToast(string text, Font? font = null) => ToastLayout.Compute(_engine.Screen, Measurer, text, font, Toast.Place, Toast.FootClear, Toast.Band.Top, Toast.Band.Bottom);

    /// <summary>Whether the retained UI took this frame's press or release.</summary>
    public bool EventConsumed { get; private set; }

    internal void Register(UiRect r)
    {
        if (_rects.Contains(r)) return;
        _rects.Add(r);
    }

    internal void Unregister(UiRect r)
    {
        _rects.Remove(r);
        if (_pressed is not null && _pressed.Owner == r.Owner) { _pressed.IsPressed = false; _pressed = null; }
    }

    /// <summary>
    /// Live, visible rectangles back to front: by canvas order (low first), then depth (high first),
    /// then creation (earlier first). The list is reused; do not keep it.
    /// </summary>
    public IReadOnlyList<UiRect> DrawOrder
    {
        get
        {
            // Depth and canvas order may change any frame; the sort is cheap for a screen's worth.
            _order.Clear();
            foreach (var r in _rects)
                if (r.IsActiveAndEnabled) _order.Add(r);
            _order.Sort(static (a, b) =>
            {
                var ca = a.Canvas?.SortingOrder ?? 0;
                var cb = b.Canvas?.SortingOrder ?? 0;
                if (ca != cb) return ca.CompareTo(cb);
                if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
                return a.CreationOrder.CompareTo(b.CreationOrder);
            });
            return _order;
        }
    }

    /// <summary>The front-most rectangle under a point (touch coordinates) that takes taps: a button, or a picture marked as a tap target.</summary>
    public UiRect? HitTest(Vector2 touch)
    {
        var order = DrawOrder;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (!r.Contains(touch)) continue;
            var button = r.Owner.GetComponent<UiButton>();
            if (button is not null && button.IsActiveAndEnabled) return r;
            var image = r.Owner.GetComponent<UiImage>();
            if (image is not null && image.RaycastTarget && image.IsActiveAndEnabled) return r;
        }
        return null;
    }

    /// <summary>Step 8b of the frame, after the GUI pass.</summary>
    internal void RunInput()
    {
        EventConsumed = _alertTook;
        _alertTook = false;
        var input = _engine.Input;
        if (_engine.Alert.IsShowing)
        {
            if (_pressed is not null) { _pressed.IsPressed = false; _pressed = null; }
            return;
        }
        _alertPressed = false;
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) { _pressed.IsPressed = false; _pressed = null; }

        if (input.PointerPressed && !_engine.Gui.EventConsumed)
        {
            var hit = HitTest(input.PointerPosition);
            if (hit is not null)
            {
                EventConsumed = true;
                var b = hit.Owner.GetComponent<UiButton>();
                if (b is not null && b.Interactable) { _pressed = b; b.IsPressed = true; }
            }
        }
        if (input.PointerReleased && _pressed is { } p)
        {
            p.IsPressed = false;
            _pressed = null;
            EventConsumed = true;
            var rect = p.Owner.GetComponent<UiRect>();
            if (rect is not null && p.Interactable && HitTest(input.PointerPosition) == rect) p.Click();
        }
    }

    // The alert ---------------------------------------------------------------------------------

    /// <summary>The alert that is up, as title, text and button label; null when none is.</summary>
    public (string Title, string Text, string Button)? CurrentAlert => _engine.Alert.IsShowing ? _engine.Alert.Showing : null;

    /// <summary>Where the alert's parts go on this screen.</summary>
    public AlertLayout LayoutAlert(string title, string text, string button) =>
        AlertLayout.Compute(_engine.Screen, Measurer, title, text, button);

    /// <summary>Step 1b of the frame, while an alert is up: its button and keys read the frame's input before anything else.</summary>
    internal void RunAlertInput()
    {
        var input = _engine.Input;
        if (input.GetKeyDown("Enter") || input.GetKeyDown("Escape"))
        {
            _alertPressed = false;
            _engine.Alert.Dismiss();
            return;
        }
        if (!input.PointerPressed && !input.PointerReleased) return;
        if (CurrentAlert is not { } a) return;
        var layout = LayoutAlert(a.Title, a.Text, a.Button);
        var p = input.PointerPosition;
        var gui = new Vector2(p.X, _engine.Screen.Height - p.Y);
        _alertTook = true;
        if (input.PointerPressed) _alertPressed = layout.Button.Contains(gui);
        if (input.PointerReleased)
        {
            var fire = _alertPressed && layout.Button.Contains(gui);
            _alertPressed = false;
            if (fire) _engine.Alert.Dismiss();
        }
    }

    /// <summary>Whether the alert's button is held down (for its pressed look).</summary>
    public bool AlertButtonPressed => _alertPressed && _engine.Input.PointerDown;
}

/// <summary>The parts of the alert panel, in screen pixels from the top-left.</summary>
public readonly record struct AlertLayout(
    Rect Panel, Rect Title, Rect Text, Rect Button, int TitleSize, int TextSize, int ButtonSize)
{
    public static AlertLayout Compute(Screen screen, ITextMeasurer m, string title, string text, string button)
    {
        float w = screen.Width, h = screen.Height;
        var unit = Math.Min(w, h * 0.6f);
        var pad = MathF.Round(unit * 0.06f);
        var titleSize = Math.Max(12, (int)(unit * 0.055f));
        var textSize = Math.Max(11, (int)(unit * 0.045f));
        var buttonSize = Math.Max(11, (int)(unit * 0.048f));
        var panelW = MathF.Round(Math.Min(w * 0.86f, unit * 0.86f));
        var inner = panelW - 2 * pad;
        var titleH = string.IsNullOrEmpty(title) ? 0 : TextLayout.Measure(title, null, titleSize, inner, true, m).Height;
        var textH = string.IsNullOrEmpty(text) ? 0 : TextLayout.Measure(text, null, textSize, inner, true, m).Height;
        var buttonH = MathF.Round(buttonSize * 2.4f);
        var buttonW = MathF.Round(Math.Min(inner, Math.Max(unit * 0.36f,
            TextLayout.Measure(button, null, buttonSize, inner, false, m).Width + 2 * pad)));
        var gap = MathF.Round(pad * 0.6f);
        // A text too long for the screen is cut at the panel's bottom rather than pushing the button off.
        var maxTextH = h * 0.9f - (2 * pad + titleH + (titleH > 0 ? gap : 0) + 2 * gap + buttonH);
        textH = Math.Min(textH, Math.Max(0, maxTextH));
        var panelH = 2 * pad + titleH + (titleH > 0 && textH > 0 ? gap : 0) + textH + 2 * gap + buttonH;
        var px = MathF.Round((w - panelW) / 2);
        var py = MathF.Round((h - panelH) / 2);
        var y = py + pad;
        var titleR = new Rect(px + pad, y, inner, titleH);
        y += titleH + (titleH > 0 && textH > 0 ? gap : 0);
        var textR = new Rect(px + pad, y, inner, textH);
        y += textH + 2 * gap;
        var buttonR = new Rect(MathF.Round(px + (panelW - buttonW) / 2), y, buttonW, buttonH);
        return new AlertLayout(new Rect(px, py, panelW, panelH), titleR, textR, buttonR, titleSize, textSize, buttonSize);
    }
}
