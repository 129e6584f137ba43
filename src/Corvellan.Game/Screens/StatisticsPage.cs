using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The statistics page: how often each of the six pictures came up over all opened rounds, as bars
/// against the gold line of the fair share (a sixth of all dice read), with the rounds they came from,
/// a sentence that says what the chart means, and the four seats' balances; in the stored language
/// (English when none). Read once, when the page opens.
/// </summary>
public sealed class StatisticsPage : Component
{
    public const int GuiDepth = 0;

    public static readonly Color Gold = new(0.91f, 0.71f, 0.3f);
    public static readonly Color Ivory = new(0.97f, 0.945f, 0.89f);

    // Scene data.
    public Font? TextFont, BoldFont;
    /// <summary>The six pictures' icons, in the order Calabash, Coin, Crab, Fish, Prawn, Rooster.</summary>
    public Texture?[] Icons = new Texture?[6];
    /// <summary>The shade behind the chart and the seats; the bars; the fair-share line.</summary>
    public Texture? Shade, Bar, Line;
    /// <summary>The seat colours' stripes, Player1 to Player4.</summary>
    public Texture?[] SeatStripes = new Texture?[4];
    /// <summary>The lowest point (GUI pixels from the top) the page may use: the back button sits below.</summary>
    public float bottomLimit;

    public LifetimeStatistics? statistics;
    public string language = "";
    public float screenWidth, screenHeight;

    // Texts and places, made on the first tick.
    private readonly List<(Rect Rect, string Text, GuiStyle Style)> labels = new();
    private readonly List<(Rect Rect, Texture? Texture, ScaleMode Mode)> pictures = new();

    public StatisticsPage()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    /// <summary>The texts drawn, in drawing order (for tests and the look).</summary>
    public IEnumerable<string> Texts => labels.Select(l => l.Text);

    /// <summary>Where the fair-share line is drawn (GUI pixels), empty before any round.</summary>
    public Rect FairLine { get; private set; }

    /// <summary>Each picture's bar (GUI pixels), in the order of <see cref="Pictures.All"/>.</summary>
    public Rect[] Bars { get; } = new Rect[6];

    public override void OnFirstTick()
    {
        language = LanguageCodes.Stored(Preferences);
        statistics = LifetimeStatistics.Read(Preferences);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Statistics: {statistics.Total} dice in {statistics.Rounds} rounds, counts {string.Join(" ", statistics.Counts)}, fair share {statistics.FairShare:0.##}, balances {string.Join(" ", statistics.Balances)}"));
        Lay(FindComponent<LanguageMessage>());
    }

    private string T(LanguageMessage? m, string name)
    {
        if (m is null) return "";
        var text = LanguageMessage.Text(m.pagesMessage, language, name);
        return text.Length > 0 ? text : LanguageMessage.Text(m.pagesMessage, LanguageCodes.En, name);
    }

    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
    private static string F(double x) => x.ToString("0.#", CultureInfo.InvariantCulture);

    private void Lay(LanguageMessage? m)
    {
        labels.Clear();
        pictures.Clear();
        var s = statistics!;
        float w = screenWidth, h = screenHeight;
        // The size unit: the width on tall screens, less on squat ones so that everything fits.
        var u = MathF.Min(w, h / 1.75f);
        var bottom = bottomLimit > 0 ? bottomLimit : h * 0.86f;
        var measure = Engine.Ui.Measurer;
        var left = 0.05f * w;
        var width = 0.9f * w;

        var y = 0.03f * h;
        var title = Style(BoldFont, 0.075f * u, Gold, TextAnchor.UpperCenter);
        y = Text(T(m, "StatsTitle"), new Rect(left, y, width, 0), title, measure) + 0.012f * u;
        var explain = Style(TextFont, 0.036f * u, Ivory, TextAnchor.UpperCenter, wrap: true);
        y = Text(T(m, "StatsExplain"), new Rect(left, y, width, 0), explain, measure) + 0.025f * u;

        // The balances take the page's foot; the chart takes what is left between.
        var seatH = 0.16f * u;
        var headH = 0.05f * u;
        var balancesTop = bottom - seatH - headH - 0.02f * u;
        var chart = new Rect(left, y, width, balancesTop - 0.03f * u - y);
        pictures.Add((chart, Shade, ScaleMode.StretchToFill));
        LayChart(m, s, chart, u, measure);

        // Seats.
        var head = Style(BoldFont, 0.042f * u, Gold, TextAnchor.UpperCenter);
        Text(T(m, "StatsBalances"), new Rect(left, balancesTop, width, headH), head, measure);
        var cellW = width / 4;
        for (var i = 0; i < 4; i++)
        {
            var cell = new Rect(left + i * cellW + 0.01f * w, balancesTop + headH + 0.01f * u, cellW - 0.02f * w, seatH);
            pictures.Add((cell, Shade, ScaleMode.StretchToFill));
            pictures.Add((new Rect(cell.X, cell.Y, cell.Width, 0.018f * u), SeatStripes[i], ScaleMode.StretchToFill));
            var name = Style(TextFont, 0.034f * u, Ivory, TextAnchor.UpperCenter);
            Text(string.Format(CultureInfo.InvariantCulture, T(m, "StatsSeat"), i + 1),
                new Rect(cell.X, cell.Y + 0.03f * u, cell.Width, 0.05f * u), name, measure);
            var balance = s.Balances[i];
            var number = Style(BoldFont, 0.05f * u, GameGUI.SignColor(balance), TextAnchor.UpperCenter);
            // A long balance is made smaller to keep a margin inside its cell, not to run edge to edge.
            var margin = 0.012f * cell.Width + 0.006f * u;
            Text(N(balance), new Rect(cell.X + margin, cell.Y + 0.08f * u, cell.Width - 2 * margin, 0.07f * u), number, measure);
        }
    }

    private void LayChart(LanguageMessage? m, LifetimeStatistics s, Rect chart, float u, TextMeasurer measure)
    {
        var pad = 0.03f * u;
        var inner = new Rect(chart.X + pad, chart.Y + pad, chart.Width - 2 * pad, chart.Height - 2 * pad);

        // The summary: rounds and dice on one line, the fair share with its line's sample on the next.
        var summary = Style(BoldFont, 0.04f * u, Ivory, TextAnchor.UpperCenter);
        var y = Text(string.Format(CultureInfo.InvariantCulture, T(m, "StatsRounds"), N(s.Rounds)) + "      "
                     + string.Format(CultureInfo.InvariantCulture, T(m, "StatsDice"), N(s.Total)),
            new Rect(inner.X, inner.Y, inner.Width, 0), summary, measure);
        if (s.Total == 0)
        {
            var none = Style(TextFont, 0.042f * u, Ivory, TextAnchor.MiddleCenter, wrap: true);
            labels.Add((new Rect(inner.X, y, inner.Width, inner.YMax - y), T(m, "StatsNoRounds"), none));
            FairLine = default;
            for (var i = 0; i < 6; i++) Bars[i] = default;
            return;
        }
        var fairText = string.Format(CultureInfo.InvariantCulture, T(m, "StatsFairShare"), F(s.FairShare) + " (1/6)");
        var sampleW = 0.08f * u;
        var fairStyle = Fitted(fairText, inner.Width - sampleW - 0.02f * u, Style(BoldFont, 0.04f * u, Gold, TextAnchor.UpperLeft), measure);
        var fairW = TextLayout.Measure(fairText, fairStyle.Font, fairStyle.FontSize, inner.Width, false, measure).Width;
        var fx = inner.X + (inner.Width - fairW - sampleW - 0.02f * u) / 2;
        var fairRow = new Rect(fx + sampleW + 0.02f * u, y + 0.008f * u, fairW + 1, 0);
        var afterFair = Text(fairText, fairRow, fairStyle, measure);
        pictures.Add((new Rect(fx, (fairRow.Y + afterFair) / 2 - 0.004f * u, sampleW, 0.008f * u), Line, ScaleMode.StretchToFill));
        y = afterFair + 0.02f * u;

        // Columns: the bar up from the baseline, then the icon, the name, the count and the share. The
        // counts stand under the chart, not over the bars, where the fair-share line would cross them.
        var colW = inner.Width / 6;
        var iconSize = MathF.Min(colW * 0.7f, 0.11f * u);
        var nameH = 0.04f * u;
        var countH = 0.05f * u;
        var shareH = 0.04f * u;
        var baseline = inner.YMax - iconSize - nameH - countH - shareH - 0.02f * u;
        var top = y + 0.01f * u;
        var barSpan = MathF.Max(1, baseline - top);
        var scaleTop = s.ScaleTop;
        var countStyle = Style(BoldFont, 0.042f * u, Ivory, TextAnchor.UpperCenter);
        var nameStyle = Style(TextFont, 0.03f * u, Ivory, TextAnchor.UpperCenter);
        var shareStyle = Style(BoldFont, 0.03f * u, Gold, TextAnchor.UpperCenter);
        for (var i = 0; i < 6; i++)
        {
            var cx = inner.X + i * colW;
            var count = s.Counts[i];
            var barH = (float)(Math.Max(0, count) / scaleTop * barSpan);
            var bar = new Rect(cx + colW * 0.2f, baseline - barH, colW * 0.6f, barH);
            Bars[i] = bar;
            pictures.Add((bar, Bar, ScaleMode.StretchToFill));
            pictures.Add((new Rect(cx + (colW - iconSize) / 2, baseline + 0.01f * u, iconSize, iconSize), Icons[i], ScaleMode.ScaleToFit));
            var ny = baseline + 0.01f * u + iconSize + 0.005f * u;
            Text(T(m, Pictures.All[i]), new Rect(cx, ny, colW, nameH), nameStyle, measure);
            Text(N(count), new Rect(cx, ny + nameH, colW, countH), countStyle, measure);
            Text((s.Share(i) * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%", new Rect(cx, ny + nameH + countH, colW, shareH), shareStyle, measure);
        }
        // The fair share's line across the bars, drawn over them.
        var fy = baseline - (float)(s.FairShare / scaleTop * barSpan);
        FairLine = new Rect(inner.X, fy - 0.004f * u, inner.Width, 0.008f * u);
    }

    /// <summary>
    /// Adds a label whose height is the text's (or the given one); a one-line label's text is made smaller
    /// until it fits the width, so that long numbers (a long play, a large balance) stay readable. Returns the y under it.
    /// </summary>
    private float Text(string text, Rect r, GuiStyle style, TextMeasurer measure)
    {
        if (!style.WordWrap) style = Fitted(text, r.Width, style, measure);
        var height = r.Height > 0 ? r.Height : TextLayout.Measure(text, style.Font, style.FontSize, r.Width, style.WordWrap, measure).Height;
        labels.Add((new Rect(r.X, r.Y, r.Width, height), text, style));
        return r.Y + height;
    }

    /// <summary><paramref name="style"/>, or a copy of it in a smaller size in which <paramref name="text"/> fits <paramref name="width"/> on one line.</summary>
    private static GuiStyle Fitted(string text, float width, GuiStyle style, TextMeasurer measure)
    {
        var size = TextLayout.FitOneLine(text, style.Font, style.FontSize, 10, width, measure);
        if (size == style.FontSize) return style;
        var fitted = style.Clone();
        fitted.FontSize = size;
        return fitted;
    }

    private static GuiStyle Style(Font? font, float size, Color color, TextAnchor anchor, bool wrap = false) => new("Statistics")
    {
        Font = font,
        FontSize = Math.Max(10, (int)size),
        Alignment = anchor,
        WordWrap = wrap,
        Normal = { TextColor = color },
    };

    public override void OnGui(Gui gui)
    {
        gui.Depth = GuiDepth;
        foreach (var (r, t, mode) in pictures) gui.DrawTexture(r, t, mode);
        if (!FairLine.IsEmpty)
        {
            // Dashed, so the bars show through where it crosses them.
            var dash = FairLine.Height * 3;
            for (var x = FairLine.X; x < FairLine.XMax; x += dash * 1.6f)
                gui.DrawTexture(new Rect(x, FairLine.Y, MathF.Min(dash, FairLine.XMax - x), FairLine.Height), Line);
        }
        foreach (var (r, t, s) in labels) gui.Label(r, t, s);
    }
}
