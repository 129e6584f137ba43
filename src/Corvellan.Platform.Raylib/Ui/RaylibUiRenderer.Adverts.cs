/*
 * Paints the current advert over the retained UI and the GUI, once their clip is off; a notice or
 * the alert still goes on top. DrawAdvert runs on every Draw, advert or not, because it also
 * releases the texture held from earlier frames. The overlay supplies the state and the layout,
 * and the close button and the countdown badge share one box, so a frame shows at most one of
 * them. Both countdown texts call Require themselves, since Draw's gathering pass does not cover
 * them.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Corvellan.Platform.Raylib;

/// <summary>The full-screen advert: its picture or video whole on a dark surround, its close button and readout.</summary>
public sealed partial class RaylibUiRenderer
{
    private static readonly RlColor Surround = new(22, 12, 12, 255);
    /// <summary>
    /// The last non-null advert texture drawn, kept across frames so that its GPU copy can be
    /// released when another replaces it or the advert ends.
    /// </summary>
    private Texture? _advertTexture;

    private void DrawAdvert(AdvertOverlay overlay)
    {
        var advert = overlay.Current;
        var texture = advert?.Texture;
        // The picture of an advert that has gone is not drawn again: its GPU copy goes with it.
        if (_advertTexture is not null && (advert is null || (texture is not null && texture != _advertTexture)))
        {
            RaylibTextures.Release(_advertTexture);
            _advertTexture = null;
        }
        // Returns only after the release above, so the first frame without an advert still frees
        // the old picture.
        if (advert is null) return;
        if (texture is not null) _advertTexture = texture;

        var screen = _engine.Screen;
        var layout = overlay.Layout();
        // Opaque and full-screen, so the game stays hidden even while the advert has no texture.
        RL.DrawRectangle(0, 0, screen.Width, screen.Height, Surround);
        if (texture is not null)
            DrawPicture(texture, layout.Picture, new Rect(0, 0, 1, 1), ScaleMode.StretchToFill, Platform.Color.White);

        if (overlay.CloseShown) DrawCloseButton(layout.Close, overlay.ClosePressed);
        else if (advert.Kind == AdvertKind.Interstitial && overlay.SecondsLeft is { } wait) DrawBadge(layout.Close, wait);

        // Separate from the choice above: a rewarded video can show its readout together with the
        // close button.
        if (advert.Kind == AdvertKind.RewardedVideo && overlay.SecondsLeft is { } left)
        {
            var text = left.ToString(CultureInfo.InvariantCulture) + "s";
            Require(null, text);
            var r = ToRl(layout.Readout);
            RL.DrawRectangleRounded(r, 1f, 12, new RlColor(0, 0, 0, 150));
            RL.DrawRectangleRoundedLinesEx(r, 1f, 12, Math.Max(1.5f, r.Height * 0.05f), Gold);
            DrawText(text, layout.Readout, null, layout.ReadoutSize, TextAnchor.MiddleCenter, false, false,
                FromRl(Ivory), Platform.Color.White, true, 0);
        }
    }

    /// <summary>A lacquer disc with a gold ring and an ivory cross.</summary>
    private static void DrawCloseButton(Rect box, bool pressed)
    {
        var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        var radius = box.Width / 2;
        var ring = Math.Max(2f, MathF.Round(radius * 0.09f));
        RL.DrawCircleV(c + new Vector2(ring * 0.6f, ring), radius, new RlColor(0, 0, 0, 110));
        RL.DrawCircleV(c, radius, pressed ? LacquerDark : Lacquer);
        RL.DrawRing(c, radius - ring, radius, 0, 360, 48, Gold);
        // Measured along each axis, so the tips lie about 0.51 of the radius from the centre,
        // inside the ring.
        var arm = radius * 0.36f;
        var thick = Math.Max(3f, radius * 0.14f);
        RL.DrawLineEx(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), thick, Ivory);
        RL.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), thick, Ivory);
        // Discs as wide as the strokes round off their square ends.
        RL.DrawCircleV(c + new Vector2(-arm, -arm), thick / 2, Ivory);
        RL.DrawCircleV(c + new Vector2(arm, arm), thick / 2, Ivory);
        RL.DrawCircleV(c + new Vector2(-arm, arm), thick / 2, Ivory);
        RL.DrawCircleV(c + new Vector2(arm, -arm), thick / 2, Ivory);
    }

    /// <summary>Where the close button will be: a dark disc with a thin gold ring and the seconds until it shows.</summary>
    private void DrawBadge(Rect box, int seconds)
    {
        var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
        // Smaller than the button's half width: a box 80 wide gives a radius of 28.8 here against
        // 40, and digits at size 25.
        var radius = box.Width * 0.36f;
        RL.DrawCircleV(c, radius, new RlColor(0, 0, 0, 140));
        RL.DrawRing(c, radius - Math.Max(1.5f, radius * 0.07f), radius, 0, 360, 40, Gold);
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        Require(null, text);
        DrawText(text, box, null, Math.Max(11, (int)(radius * 0.9f)), TextAnchor.MiddleCenter, false, false,
            FromRl(Ivory), Platform.Color.White, true, 0);
    }
}
