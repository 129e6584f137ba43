using System.Numerics;
using System.Reflection;

namespace Corvellan.Platform;

/// <summary>
/// The screen-space surface retained-UI rectangles live on. Canvas pixels are screen pixels divided by
/// <see cref="ScaleFactor"/> (1 by default: layouts are written in screen pixels), measured from the
/// bottom-left. Canvases draw by <see cref="SortingOrder"/>, higher on top; all of them under the
/// immediate-mode GUI. A rectangle with no canvas above it behaves as if on a default canvas.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Screen pixels per canvas pixel.</summary>
    public float ScaleFactor = 1f;
    /// <summary>Canvases with a higher order draw over lower ones.</summary>
    public int SortingOrder;

    /// <summary>Size of the canvas in canvas pixels.</summary>
    public Vector2 Size => new(Screen.Width / Scale, Screen.Height / Scale);

    internal float Scale => ScaleFactor > 0 ? ScaleFactor : 1f;
}

/// <summary>A picture for the retained UI: a texture and the region of it to show, in texture pixels from the top-left.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null)
    {
        this.Texture = texture;
        this.Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
    }

    public readonly Texture Texture;
    public readonly Rect Region;

    /// <summary>The region as texture coordinates in [0, 1] from the top-left.</summary>
    public Rect Uv => Texture.Width <= 0 || Texture.Height <= 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);

    public override string ToString() => Texture.Name;
}

/// <summary>
/// A rectangle of the retained UI: <see cref="Size"/> in canvas pixels, the <see cref="Pivot"/> point of
/// the rectangle (0..1 of its size, from its bottom-left) and the <see cref="Position"/> of that point
/// from the canvas's bottom-left. Lower <see cref="Depth"/> is in front (as GUI depth); at equal depth
/// the object created later is in front. Images, buttons and texts on the same object use it.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public float Depth;

    private Canvas? _canvas;
    private bool _canvasFound;

    /// <summary>The nearest canvas on this object or above it (null: the default canvas).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasFound) return _canvas;
            for (var o = Owner; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) { _canvas = c; break; }
            _canvasFound = true;
            return _canvas;
        }
    }

    /// <summary>Sets size and position at once (what layouts do).</summary>
    public void Set(Vector2 newSize, Vector2 newPosition)
    {
        Size = newSize;
        Position = newPosition;
    }

    /// <summary>The rectangle in canvas pixels from the bottom-left (X, Y is its bottom-left corner).</summary>
    public Rect CanvasRect => new(Position.X - Pivot.X * Size.X, Position.Y - Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The rectangle in screen pixels from the top-left, as the backend draws it.</summary>
    public Rect ScreenRect
    {
        get
        {
            var s = Canvas?.Scale ?? 1f;
            var r = CanvasRect;
            return new Rect(r.X * s, Screen.Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Whether a point in screen pixels from the bottom-left (touch coordinates) lies inside.</summary>
    public bool Contains(Vector2 touch)
    {
        var s = Canvas?.Scale ?? 1f;
        return CanvasRect.Contains(touch.X / s, touch.Y / s);
    }

    public override void OnEnabled() => Engine.Ui.Register(this);
    public override void OnDisabled() => Engine.Ui.Unregister(this);
    public override void OnDestroyed() => Engine.Ui.Unregister(this);

    internal int CreationOrder => Order;
}

/// <summary>A picture on its object's <see cref="UiRect"/>.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Keep the sprite's proportions, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect;
    /// <summary>Whether the picture stops taps from reaching buttons behind it.</summary>
    public bool RaycastTarget;

    /// <summary>Sets the sprite to a whole texture.</summary>
    public Texture? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value is null ? null : new Sprite(value);
    }
}

/// <summary>A text label on its object's <see cref="UiRect"/>; understands colour markup.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public Font? Font;
    /// <summary>Em size in screen pixels.</summary>
    public int FontSize = 24;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    /// <summary>Wrap lines at the rectangle's width (Latin at spaces, Chinese between characters).</summary>
    public bool WordWrap = true;
    public bool Bold;
    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing;
    /// <summary>Colour of an outline drawn round every glyph, so that the text reads over any ground.</summary>
    public Color OutlineColor;
    /// <summary>Width of that outline in screen pixels; 0 draws none.</summary>
    public float OutlineWidth;
}

/// <summary>
/// Handlers of a button's click: delegates, or a method of a component by name (with no parameter or
/// one, given when binding). A method that returns a timed sequence starts it on its component.
/// </summary>
public sealed class UiClickEvent
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    /// <summary>
    /// Binds a public method of <paramref name="target"/> by name. Throws when it has no such method
    /// taking no parameter (or one, when <paramref name="argument"/> is given), so a typo in scene data
    /// fails when the scene is built, not when the player taps.
    /// </summary>
    public void AddListener(Component target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var arity = argument is null ? 0 : 1;
        var m = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == arity &&
                                 (arity == 0 || x.GetParameters()[0].ParameterType.IsInstanceOfType(argument)))
            ?? throw new ArgumentException($"{target.GetType().Name} has no public method {method}({(arity == 0 ? "" : argument!.GetType().Name)}) for a click.");
        object?[]? args = arity == 0 ? null : [argument];
        _handlers.Add(() =>
        {
            var result = m.Invoke(target, args);
            if (result is IEnumerable<Wait> seq) target.StartSequence(seq);
        });
    }

    public void RemoveAllListeners() => _handlers.Clear();

    internal void Invoke(Engine engine, string where)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { engine.ReportFault(where, e.InnerException); }
            catch (Exception e) when (e is not EngineFaultException) { engine.ReportFault(where, e); }
        }
    }
}

/// <summary>
/// A button on its object's <see cref="UiRect"/>. A tap whose press and release both land on it fires
/// <see cref="OnClick"/>, when it is interactable, the front-most button under the press, the GUI did
/// not take the tap and no alert is up. Its look: the image on the same object is tinted by state,
/// and may swap to <see cref="PressedSprite"/> or <see cref="DisabledSprite"/>.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public readonly UiClickEvent OnClick = new();
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? PressedSprite;
    public Sprite? DisabledSprite;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    public int Clicks { get; private set; }

    /// <summary>Fires the click as a tap would (ignored when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicks++;
        OnClick.Invoke(Engine, $"click of {this}");
    }

    /// <summary>The tint the button's image takes in its present state.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
}
