using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// Draws the 2D side of a frame into the logical screen (pixels from the top-left), after the 3D pass:
/// the retained UI (back to front), then the immediate-mode GUI's command list, then the alert as a
/// modal panel, then the full-screen advert over everything. Call <see cref="Draw"/> inside the host's render-texture pass.
/// </summary>
public sealed partial class RaylibUiRenderer : IRenderer, IDisposable
{
    private static readonly RlColor Ivory = new(247, 241, 227, 255);
    private static readonly RlColor Gold = new(232, 182, 76, 255);
    private static readonly RlColor Lacquer = new(142, 27, 27, 255);
    private static readonly RlColor LacquerDark = new(104, 18, 18, 255);
    private static readonly RlColor Ink = new(43, 33, 24, 255);

    private readonly ILog _log;
    private readonly RichText _rich = new();
    private readonly List<TextLine> _lines = new();
    private Rect _scissor;
    private bool _scissorOn;
    private Engine _engine = null!;
    private TextMeasurer _measure = null!;

    /// <param name="log">Where load failures go.</param>
    /// <param name="defaultFont">The font of styles and labels that name none, and of the alert: the
    /// game's text face (<see cref="RendererAssets.TextFont"/>). Null: raylib's built-in one (Latin only).</param>
    public RaylibUiRenderer(ILog log, Font? defaultFont)
    {
        _log = log;
        Fonts = new RaylibFonts(log);
        DefaultFont = defaultFont;
        if (DefaultFont is null) log.Warn("No text font was given; text without a font draws with the built-in one.");
    }

    public Font? DefaultFont { get; }

    /// <summary>When set, every picture, rectangle, glyph and clip drawn is also added to it (see <see cref="DrawList"/>).</summary>
    public DrawList? Recording { get; set; }
    public RaylibFonts Fonts { get; }

    public void Render(Engine engine) => Draw(engine);

    /// <summary>
    /// Readies the first frame of <paramref name="engine"/> off the window's thread, before the engine
    /// runs: the font files of its texts are read and the characters they show looked up. Needs no
    /// window; call it on the thread that built the engine, before the first <see cref="Draw"/>.
    /// </summary>
    public void PrepareFirstFrame(Engine engine)
    {
        _measure = engine.Ui.Measurer;
        _measure.DefaultFont ??= DefaultFont;
        if (DefaultFont is not null) Fonts.Open(DefaultFont);
        var order = engine.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
            if (order[i].Owner.GetComponent<UiText>() is { } t && t.IsActiveAndEnabled)
            {
                if (t.Font is not null) Fonts.Open(t.Font);
                Require(t.Font, t.Text);
            }
    }

    /// <summary>
    /// The texts the frame of <paramref name="engine"/> draws, each with its face and size as
    /// <see cref="Draw"/> asks for their atlases (the retained UI's and the GUI's; not the alert's nor a
    /// notice's): for an engine that stands in for a scene about to open, whose atlases are then made
    /// ahead. Reads no atlas: safe on the engine's own thread.
    /// </summary>
    public List<(Font Font, int Size, string Text)> TextsDrawnBy(Engine engine)
    {
        var texts = new List<(Font, int, string)>();
        var order = engine.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var rect = order[i];
            if (rect.ScreenRect.IsEmpty || rect.Owner.GetComponent<UiText>() is not { } t || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text)) continue;
            var scale = rect.Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;
            if ((t.Font ?? DefaultFont) is { } font) texts.Add((font, Math.Max(1, (int)MathF.Round(t.FontSize * scale)), t.Text));
        }
        var commands = engine.Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != GuiCommandKind.Text || cmd.Clip.IsEmpty || cmd.Style is not { } s || string.IsNullOrEmpty(cmd.Text)) continue;
            if ((s.Font ?? DefaultFont) is { } font)
                texts.Add((font, s.FontSize > 0 ? s.FontSize : Math.Max(12, (int)(engine.Screen.Width * 0.035f)), cmd.Text));
        }
        return texts;
    }

    /// <summary>
    /// Reads the font files <paramref name="fontFiles"/> (those that cannot be read are left for the
    /// frame that needs them to report) and compiles the code that builds the first scene
    /// (<paramref name="firstScene"/>, with the types nested in them) and draws a frame of pictures and
    /// text, so that neither the first scene's building nor its first frame waits for them; for a thread
    /// of its own at the start (it needs no window and no engine).
    /// </summary>
    public static void ReadyAhead(IEnumerable<string> fontFiles, IEnumerable<Type> firstScene)
    {
        foreach (var path in fontFiles)
        {
            try { FontFile.Load(path); }
            catch (FontFileException) { }
        }
        foreach (var type in firstScene) Compile(type);
        foreach (var type in FirstFrameTypes) Compile(type);
    }

    private static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.ContainsGenericParameters) return;
        foreach (var m in type.GetMethods(all))
            if (!m.IsAbstract && !m.ContainsGenericParameters) Compile(m);
        foreach (var c in type.GetConstructors(all)) Compile(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Compile(nested);
    }

    // A method the runtime will not compile ahead is compiled when it is first called, as any other.
    private static void Compile(MethodBase method)
    {
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException) { }
    }

    private static readonly Type[] FirstFrameTypes =
        [typeof(RaylibUiRenderer), typeof(RaylibFonts), typeof(TextLayout), typeof(TextMeasurer), typeof(RichText)];

    /// <summary>Draws the retained UI, the GUI and the alert of <paramref name="engine"/>'s last frame.</summary>
    public void Draw(Engine engine)
    {
        _engine = engine;
        _measure = engine.Ui.Measurer;
        _measure.DefaultFont ??= DefaultFont;
        var order = engine.Ui.DrawOrder;
        var commands = engine.Gui.Commands;
        var alert = engine.Ui.CurrentAlert;

        // Every character of this frame's texts is in its atlas before anything is drawn.
        for (var i = 0; i < order.Count; i++)
            if (order[i].Owner.GetComponent<UiText>() is { } t && t.IsActiveAndEnabled) Require(t.Font, t.Text);
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Kind == GuiCommandKind.Text) Require(commands[i].Style?.Font, commands[i].Text);
        if (alert is { } a0) { Require(null, a0.Title); Require(null, a0.Text); Require(null, a0.Button); }
        var toast = engine.Ui.Toast.Text;
        var toastFont = engine.Ui.Toast.Font;
        Require(toastFont, toast);

        for (var i = 0; i < order.Count; i++) DrawRetained(order[i]);
        for (var i = 0; i < commands.Count; i++) DrawCommand(commands[i]);
        SetClip(null);
        // A full-screen advert covers the game; a notice and the alert still show over it.
        DrawAdvert(engine.Adverts);
        if (toast is not null) DrawToast(toast, toastFont);
        if (alert is { } a) DrawAlert(a.Title, a.Text, a.Button);
    }

    private void Require(Font? font, string? text)
    {
        font ??= DefaultFont;
        if (font is not null) Fonts.Require(font, text);
    }

    // Retained UI -------------------------------------------------------------------------------

    private void DrawRetained(UiRect rect)
    {
        var r = rect.ScreenRect;
        if (r.IsEmpty) return;
        var owner = rect.Owner;
        var button = owner.GetComponent<UiButton>();
        if (owner.GetComponent<UiImage>() is { } image && image.IsActiveAndEnabled)
        {
            var sprite = image.Sprite;
            var tint = image.Color;
            if (button is not null && button.IsActiveAndEnabled)
            {
                if (!button.Interactable && button.DisabledSprite is not null) sprite = button.DisabledSprite;
                else if (button.IsPressed && button.PressedSprite is not null) sprite = button.PressedSprite;
                tint = Mul(tint, button.StateColor);
            }
            if (sprite is not null)
                DrawPicture(sprite.Texture, r, sprite.Uv, image.PreserveAspect ? ScaleMode.ScaleToFit : ScaleMode.StretchToFill, tint);
            else if (tint.A > 0)
            {
                RL.DrawRectangleRec(ToRl(r), ToRl(tint));
                Recording?.Rectangle(ToRl(r), ToRl(tint));
            }
        }
        if (owner.GetComponent<UiText>() is { } text && text.IsActiveAndEnabled && !string.IsNullOrEmpty(text.Text))
        {
            var scale = rect.Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;
            var color = text.Color;
            if (button is not null && !button.Interactable) color = Mul(color, button.DisabledColor);
            DrawText(text.Text, r, text.Font, Math.Max(1, (int)MathF.Round(text.FontSize * scale)), text.Alignment, text.WordWrap,
                text.RichText, color, Platform.Color.White, text.Bold, text.LineSpacing * scale,
                text.OutlineColor, text.OutlineWidth * scale);
        }
    }

    // Immediate-mode GUI ------------------------------------------------------------------------

    private void DrawCommand(in GuiCommand c)
    {
        if (c.Clip.IsEmpty) return;
        SetClip(c.Clip);
        switch (c.Kind)
        {
            case GuiCommandKind.StyleBackground:
            case GuiCommandKind.Texture:
                if (c.Texture is not null) DrawPicture(c.Texture, c.Rect, c.Uv, c.ScaleMode, c.Tint);
                break;
            case GuiCommandKind.Text:
            {
                var s = c.Style;
                if (s is null || string.IsNullOrEmpty(c.Text)) break;
                var inner = new Rect(c.Rect.X + s.PaddingLeft, c.Rect.Y + s.PaddingTop,
                    c.Rect.Width - s.PaddingLeft - s.PaddingRight, c.Rect.Height - s.PaddingTop - s.PaddingBottom);
                var size = s.FontSize > 0 ? s.FontSize : DefaultFontSize;
                DrawText(c.Text, inner, s.Font, size, s.Alignment, s.WordWrap, s.RichText,
                    c.State is null ? s.Normal.TextColor : c.TextColor, c.Tint, s.Bold, 0);
                break;
            }
        }
    }

    /// <summary>Size of GUI text whose style leaves it at 0: readable on the logical screen.</summary>
    private int DefaultFontSize => Math.Max(12, (int)(_engine.Screen.Width * 0.035f)); // as TextsDrawnBy reckons it

    private void SetClip(Rect? clip)
    {
        var full = new Rect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        var want = clip is { } c && !(c.X <= 0 && c.Y <= 0 && c.XMax >= full.XMax && c.YMax >= full.YMax);
        if (!want)
        {
            if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; Recording?.Clip(false, 0, 0, 0, 0); }
            return;
        }
        if (_scissorOn && _scissor == clip!.Value) return;
        var r = clip!.Value;
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        RL.BeginScissorMode(x, y, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(r.YMax) - y);
        Recording?.Clip(true, x, y, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(r.YMax) - y);
        _scissor = r;
        _scissorOn = true;
    }

    // Pictures ----------------------------------------------------------------------------------

    private void DrawPicture(Texture texture, Rect dest, Rect uv, ScaleMode mode, Platform.Color tint)
    {
        // Mipmaps only for a picture seen below half its size.
        var minified = RaylibTextures.Minified(uv.Width * texture.Width, uv.Height * texture.Height, dest.Width, dest.Height);
        var tex = RaylibTextures.TryGet(texture, out var handle, _log, minified) ? handle : default;
        if (tex.Id == 0) return;
        var src = new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (src.Width <= 0 || src.Height <= 0 || dest.IsEmpty) return;
        var imgAspect = src.Width / src.Height;
        var rectAspect = dest.Width / dest.Height;
        switch (mode)
        {
            case ScaleMode.ScaleToFit when imgAspect > rectAspect:
            {
                var h = dest.Width / imgAspect;
                dest = new Rect(dest.X, dest.Y + (dest.Height - h) / 2, dest.Width, h);
                break;
            }
            case ScaleMode.ScaleToFit:
            {
                var w = dest.Height * imgAspect;
                dest = new Rect(dest.X + (dest.Width - w) / 2, dest.Y, w, dest.Height);
                break;
            }
            case ScaleMode.ScaleAndCrop when imgAspect > rectAspect:
            {
                var w = src.Height * rectAspect;
                src = new Rect(src.X + (src.Width - w) / 2, src.Y, w, src.Height);
                break;
            }
            case ScaleMode.ScaleAndCrop:
            {
                var h = src.Width / rectAspect;
                src = new Rect(src.X, src.Y + (src.Height - h) / 2, src.Width, h);
                break;
            }
        }
        var color = ToRl(tint);
        var plain = PlainPictures && color.R == 255 && color.G == 255 && color.B == 255 && color.A == 255;
        UsePlainProgram(plain);
        RL.DrawTexturePro(tex, ToRl(src), ToRl(dest), Vector2.Zero, 0, color);
        Recording?.Picture(tex, ToRl(src), ToRl(dest), color, plain);
        UsePlainProgram(false);
    }

    /// <summary>
    /// Whether pictures drawn untinted go through a program that only samples them (raylib's own also
    /// carries the vertex colour to every pixel and multiplies by it and by a white diffuse colour, which
    /// leaves the same pixels). Off by default: in the busiest frame it saved at most a few per cent, inside
    /// the machine's noise, while compiling one program more in a start's first frame cost a first run
    /// about 40 ms on the software GL driver.
    /// </summary>
    public bool PlainPictures { get; set; }

    private Shader _plain;
    private bool _plainOn;

    private void UsePlainProgram(bool on)
    {
        if (on == _plainOn) return;
        if (on && _plain.Id == 0) _plain = RL.LoadShaderFromMemory(Shaders.PlainPictureVertex, Shaders.PlainPictureFragment);
        _plainOn = on;
        if (on) RL.BeginShaderMode(_plain); else RL.EndShaderMode();
    }


    // Text --------------------------------------------------------------------------------------

    // The eight directions of an outline, drawn under the text.
    private static readonly Vector2[] OutlineDirections =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    private void DrawText(string text, Rect r, Font? font, int size, TextAnchor align, bool wrap, bool markup,
        Platform.Color color, Platform.Color tint, bool bold, float lineSpacing,
        Platform.Color outline = default, float outlineWidth = 0)
    {
        var f = font ?? DefaultFont;
        _rich.Parse(text, markup);
        var plain = _rich.Plain;
        TextLayout.BreakLines(plain, f, size, r.Width, wrap, _measure, _lines);
        var lh = _measure.LineHeight(f, size) + lineSpacing;
        var top = TextLayout.BlockTop(r, align, _lines.Count, lh);
        var rl = f is null ? RL.GetFontDefault() : Fonts.Get(f, size);
        var drawSize = f is null ? size : rl.BaseSize;
        var fauxBold = f is not null && !f.Bold;
        var boldShift = Math.Max(1f, MathF.Round(size / 22f));
        if (outlineWidth > 0 && outline.A > 0)
        {
            // The outline first, all of it, so that no glyph's outline covers its neighbour's fill.
            var o = ToRl(Mul(outline, tint));
            var d = MathF.Max(1, MathF.Round(outlineWidth));
            foreach (var dir in OutlineDirections)
                DrawGlyphs(plain, f, size, rl, drawSize, fauxBold, boldShift, bold, align, r, top, lh, color, tint, dir * d, o);
        }
        DrawGlyphs(plain, f, size, rl, drawSize, fauxBold, boldShift, bold, align, r, top, lh, color, tint, Vector2.Zero, null);
    }

    private void DrawGlyphs(ReadOnlySpan<char> plain, Font? f, int size, RlFont rl, int drawSize, bool fauxBold, float boldShift, bool bold,
        TextAnchor align, Rect r, float top, float lh, Platform.Color color, Platform.Color tint, Vector2 offset, RlColor? only)
    {
        var spans = _rich.Spans;
        var spanIndex = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = MathF.Round(TextLayout.LineLeft(r, align, line.Width));
            var y = MathF.Round(top + li * lh);
            var i = line.Start;
            var end = line.Start + line.Length;
            while (i < end)
            {
                Rune.DecodeFromUtf16(plain[i..], out var rune, out var len);
                while (spanIndex < spans.Count - 1 && i >= spans[spanIndex].Start + spans[spanIndex].Length) spanIndex++;
                while (spanIndex > 0 && i < spans[spanIndex].Start) spanIndex--;
                var span = spans.Count > 0 ? spans[spanIndex] : default;
                var cp = rune.Value;
                if (cp != ' ' && FontCheck.NeedsGlyph(cp))
                {
                    var c = only ?? ToRl(Mul(span.Color ?? color, tint));
                    var pos = new Vector2(MathF.Round(x), y) + offset;
                    DrawGlyph(rl, cp, pos, drawSize, c);
                    if ((bold || span.Bold) && fauxBold) DrawGlyph(rl, cp, pos with { X = pos.X + boldShift }, drawSize, c);
                }
                x += _measure.Advance(f, size, cp);
                i += len;
            }
        }
    }

    // The short notice ----------------------------------------------------------------------------

    private void DrawToast(string text, Font? font)
    {
        var l = _engine.Ui.LayoutToast(text, font);
        var panel = ToRl(l.Panel);
        var unit = Math.Min(_engine.Screen.Width, _engine.Screen.Height * 0.6f);
        var border = Math.Max(1f, MathF.Round(unit * 0.004f));
        RL.DrawRectangleRounded(panel, Roundness(panel, unit * 0.035f), 12, new RlColor(Ink.R, Ink.G, Ink.B, (byte)240));
        RL.DrawRectangleRoundedLinesEx(panel, Roundness(panel, unit * 0.035f), 12, border, Gold);
        SetClip(l.Text with { Height = l.Text.Height + 1 });
        DrawText(text, l.Text, font, l.TextSize, TextAnchor.UpperCenter, true, false, FromRl(Ivory), Platform.Color.White, false, 0);
        SetClip(null);
    }

    /// <summary>Draws glyphs as raylib's own text drawing does, padding and all (not recorded): only to compare the pictures.</summary>
    public bool GlyphsWithPadding { get; set; }

    /// <summary>
    /// One glyph, as raylib's text drawing places it, but only its own texels: raylib's quad takes in the
    /// atlas's blank padding round the glyph too, which costs blending and changes no pixel.
    /// </summary>
    private unsafe void DrawGlyph(RlFont font, int codepoint, Vector2 position, float size, RlColor color)
    {
        if (GlyphsWithPadding)
        {
            RL.DrawTextCodepoint(font, codepoint, position, size, color);
            return;
        }
        var index = RL.GetGlyphIndex(font, codepoint);
        var scale = size / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var dest = new Rectangle(position.X + glyph.OffsetX * scale, position.Y + glyph.OffsetY * scale, rec.Width * scale, rec.Height * scale);
        RL.DrawTexturePro(font.Texture, rec, dest, Vector2.Zero, 0, color);
        Recording?.Glyph(font.Texture, rec, dest, color);
    }

    // The alert ---------------------------------------------------------------------------------

    private void DrawAlert(string title, string text, string buttonLabel)
    {
        var screen = _engine.Screen;
        var l = _engine.Ui.LayoutAlert(title, text, buttonLabel);
        RL.DrawRectangle(0, 0, screen.Width, screen.Height, new RlColor(0, 0, 0, 150));
        var panel = ToRl(l.Panel);
        var unit = Math.Min(screen.Width, screen.Height * 0.6f);
        var border = Math.Max(2f, MathF.Round(unit * 0.006f));
        var shadow = panel with { X = panel.X + border * 1.5f, Y = panel.Y + border * 2.5f };
        RL.DrawRectangleRounded(shadow, Roundness(shadow, unit * 0.04f), 12, new RlColor(0, 0, 0, 90));
        RL.DrawRectangleRounded(panel, Roundness(panel, unit * 0.04f), 12, Ivory);
        RL.DrawRectangleRoundedLinesEx(panel, Roundness(panel, unit * 0.04f), 12, border, Gold);
        if (title.Length > 0)
            DrawText(title, l.Title, null, l.TitleSize, TextAnchor.UpperCenter, true, true, FromRl(Lacquer), Platform.Color.White, true, 0);
        if (text.Length > 0)
        {
            SetClip(l.Text with { Height = l.Text.Height + 1 });
            // Every line centred, one or many, in every language: the way a phone's own alert sets its text.
            DrawText(text, l.Text, null, l.TextSize, TextAnchor.UpperCenter, true, true,
                FromRl(Ink), Platform.Color.White, false, 0);
            SetClip(null);
        }
        var b = ToRl(l.Button);
        var pressed = _engine.Ui.AlertButtonPressed;
        RL.DrawRectangleRounded(b, Roundness(b, b.Height / 2), 12, pressed ? LacquerDark : Lacquer);
        RL.DrawRectangleRoundedLinesEx(b, Roundness(b, b.Height / 2), 12, Math.Max(1f, border * 0.6f), Gold);
        DrawText(buttonLabel, l.Button, null, l.ButtonSize, TextAnchor.MiddleCenter, false, true, FromRl(Ivory), Platform.Color.White, true, 0);
    }

    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    // Helpers -----------------------------------------------------------------------------------

    private static Platform.Color Mul(Platform.Color a, Platform.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RlColor ToRl(Platform.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    private static Platform.Color FromRl(RlColor c) => Platform.Color.FromBytes(c.R, c.G, c.B, c.A);

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        if (_plain.Id != 0) RL.UnloadShader(_plain);
        _plain = default;
        Fonts.Dispose();
    }
}
