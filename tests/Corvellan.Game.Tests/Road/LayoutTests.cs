using System.Numerics;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Road;

/// <summary>The screens' layouts by ratio band: one table of cases per layout.</summary>
public class LayoutTests
{
    // Width of each object, and where its pivot goes, on the screen; the band's log line ("" for none).
    [Theory]
    // 2:1 and longer: the corner tabs 0.35 W at the top corners, the play button 0.4 W.
    [InlineData(1080, 2160, "長闊比：大於1.9", 378, 0, 2160, 378, 1080, 2160, 1080, 540, 1987, 432, 939, 820)]
    [InlineData(1080, 2340, "長闊比：大於1.9", 378, 0, 2340, 378, 1080, 2340, 1080, 540, 2152, 432, 939, 889)]
    [InlineData(1080, 1920, "長闊比：1.77, 1.78", 378, 0, 1920, 378, 1080, 1920, 972, 540, 1824, 432, 918, 768)]
    // Exactly 1.65 takes the 1.65 row.
    [InlineData(1080, 1782, "長闊比：1.67, 1.68", 345, 0, 1782, 345, 1080, 1782, 885, 540, 1692, 410, 918, 712)]
    [InlineData(1080, 1728, "長闊比：1.6, 1.64", 345, 0, 1728, 345, 1080, 1728, 885, 540, 1641, 367, 928, 691)]
    [InlineData(1080, 1620, "長闊比：1.5", 345, 0, 1620, 345, 1080, 1620, 864, 540, 1539, 324, 885, 615)]
    // Below 3:2 the scene's own values stand, and nothing is logged.
    [InlineData(1080, 1400, "", 324, 0, 1400, 324, 1080, 1400, 864, 540, 1358, 302, 885, 504)]
    public void Welcome(int w, int h, string log, int infoW, int infoX, int infoY, int helpW, int helpX, int helpY,
        int mainW, int mainX, int mainY, int loginW, int loginX, int loginY)
    {
        var f = new RoadFixture("En", w, h);
        f.Open(SceneNames.Welcome);
        Check(f.Rect("info"), infoW, infoX, infoY);
        Check(f.Rect("help"), helpW, helpX, helpY);
        Check(f.Rect("mainImage"), mainW, mainX, mainY);
        Check(f.Rect("loginBtn"), loginW, loginX, loginY);
        // The banner spans the bottom in every band.
        Check(f.Rect("AdBanner"), w, w / 2, 0);
        var logged = f.Log.Lines.Where(l => l.StartsWith("INFO 長闊比", StringComparison.Ordinal)).ToArray();
        Assert.Equal(log == "" ? [] : ["INFO " + log], logged);
        // The corner tabs keep their pictures' aspect and never overlap each other.
        Assert.True(f.Rect("info").CanvasRect.X + f.Rect("info").Size.X <= f.Rect("help").CanvasRect.X);
    }

    [Theory]
    // Exactly 1.9 takes the first row; exactly 1.5 the fifth; 1.49 keeps the scene's values.
    [InlineData(1080, 2052, "2.0, 2.055", 810, 540, 1641, 1231, 820)]
    [InlineData(1080, 2160, "2.0, 2.055", 810, 540, 1728, 1296, 864)]
    [InlineData(1080, 1920, "1.77, 1.78", 756, 540, 1497, 1152, 806)]
    [InlineData(1080, 1782, "1.67, 1.68", 756, 540, 1389, 1069, 748)]
    [InlineData(1080, 1728, "1.6, 1.64", 756, 540, 1347, 1036, 725)]
    [InlineData(1080, 1620, "1.5", 756, 540, 1263, 972, 680)]
    [InlineData(1000, 1490, "", 500, 500, 1072, 834, 596)]
    public void Language_buttons(int w, int h, string log, int width, int x, int yEn, int yCn, int yTw)
    {
        var f = new RoadFixture(null, w, h);
        f.Open(SceneNames.SelectLanguage);
        Check(f.Rect("LanguageEn"), width, x, yEn);
        Check(f.Rect("LanguageCn"), width, x, yCn);
        Check(f.Rect("LanguageTw"), width, x, yTw);
        var bands = Layout_SelectLanguage.Bands.Select(b => "INFO " + b.Log).ToHashSet();
        Assert.Equal(log == "" ? [] : ["INFO " + log], f.Log.Lines.Where(bands.Contains).ToArray());
        // The three stack without overlapping, inside the panel.
        var panel = f.Rect("LanguagePanel").CanvasRect;
        var rects = new[] { "LanguageEn", "LanguageCn", "LanguageTw" }.Select(n => f.Rect(n).CanvasRect).ToArray();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(rects[i].Y >= panel.Y && rects[i].Y + rects[i].Height <= panel.Y + panel.Height, $"button {i} leaves the panel");
            if (i > 0) Assert.True(rects[i].Y + rects[i].Height < rects[i - 1].Y, $"button {i} overlaps the one above");
        }
    }

    [Fact]
    public void A_picture_keeps_its_aspect_from_its_truncated_width()
    {
        var host = new HeadlessHost(1080, 2160);
        ImageRect? rect = null;
        host.LoadScene(b =>
        {
            var o = b.Create("Picture");
            o.AddComponent<UiRect>();
            rect = o.AddComponent<ImageRect>(r => (r.imageFileOriginalWidthFloat, r.imageFileOriginalHeightFloat, r.scaleTo) = (800, 300, 0.75f));
        });
        rect!.ChangeImageRectTrans();
        Assert.Equal(new Vector2(810, 303), rect.GetComponent<UiRect>()!.Size);
    }

    [Theory]
    [InlineData(1080, 2160, 756, 64, 54, 1404, 864)]
    [InlineData(1080, 1400, 756, 42, 54, 910, 560)]
    [InlineData(1440, 2880, 1008, 86, 72, 1872, 1152)]
    public void Download_and_failed_to_start(int w, int h, int logoW, int logoY, int font, int textY, int buttonY)
    {
        var f = new RoadFixture("En", w, h);
        f.Open(SceneNames.Download);
        Check(f.Rect("zt_logo"), logoW, w / 2, logoY);
        var message = f.E.FindObject("messageText")!;
        Assert.Equal(font, message.GetComponent<UiText>()!.FontSize);
        Near(new Vector2(w / 2, textY), message.GetComponent<UiRect>()!.Position);

        f.Open(SceneNames.FailedToStart);
        Check(f.Rect("zt_logo"), logoW, w / 2, logoY);
        Assert.Equal(font, f.E.FindObject("FailedText")!.GetComponent<UiText>()!.FontSize);
        Near(new Vector2(w / 2, textY), f.Rect("FailedText").Position);
        Near(new Vector2(w / 2, buttonY), f.Rect("Button").Position);
        Assert.Equal(new Vector2(w / 2, w / 10), f.Rect("Button").Size);
        Assert.Equal(font, f.E.FindObject("Button")!.FindChild("Text")!.GetComponent<UiText>()!.FontSize);
        Assert.Contains(FormattableString.Invariant($"INFO {h}/{w}={(float)h / w}"), f.Log.Lines);
    }

    // Texts and the button are placed at fractions of the screen, not truncated to whole pixels.
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");

    private static void Check(UiRect r, int width, int x, int y)
    {
        Assert.Equal(width, r.Size.X);
        Assert.Equal(new Vector2(x, y), r.Position);
    }
}
