using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// A check picture for the table's layout: draws the HUD's picture-button rectangles (and the seat
/// panels) as outlines in front of everything, so that a screenshot shows whether each paper lies under
/// its button and each seat's chips clear its panel. Takes no input.
/// </summary>
public sealed class HudOutlines : Component
{
    /// <summary>Line width in pixels.</summary>
    public float lineWidth = 4f;

    private HudLayout? layout;
    private Texture? buttonLine, panelLine;
    private GuiStyle? labelStyle;

    public override void OnCreate()
    {
        layout = new HudLayout(Screen.Width, Screen.Height);
        buttonLine = Texture.Solid(new Color(0f, 1f, 1f), name: "OutlineButton");
        panelLine = Texture.Solid(new Color(1f, 0f, 1f), name: "OutlinePanel");
        labelStyle = new GuiStyle { FontSize = 28, Alignment = TextAnchor.UpperLeft, Normal = { TextColor = new Color(0f, 1f, 1f) } };
    }

    public override void OnGui(Gui gui)
    {
        if (layout is null) return;
        gui.Depth = -10_000;
        foreach (var picture in HudLayout.ButtonPictures)
        {
            var r = layout.PictureButtonRect(picture);
            Outline(gui, r, buttonLine);
            gui.Label(new Rect(r.X + 8, r.Y + 6, r.Width, 40), picture, labelStyle);
        }
        foreach (var seat in HudLayout.Seats) Outline(gui, layout.SeatPanelRect(seat), panelLine);
    }

    private void Outline(Gui gui, Rect r, Texture? line)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var w = lineWidth;
        gui.DrawTexture(new Rect(r.X, r.Y, r.Width, w), line);
        gui.DrawTexture(new Rect(r.X, r.Y + r.Height - w, r.Width, w), line);
        gui.DrawTexture(new Rect(r.X, r.Y, w, r.Height), line);
        gui.DrawTexture(new Rect(r.X + r.Width - w, r.Y, w, r.Height), line);
    }
}
