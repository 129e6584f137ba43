using Corvellan.Game.Round;

namespace Corvellan.Game.Tests.Online;

/// <summary>
/// The table's own texts and alerts while the store holds no language, or one that is none of the three
/// codes (a hand-edited or damaged store): the table then speaks English throughout, and a real code is
/// still followed.
/// </summary>
public class TableLanguageTests
{
    private sealed record Texts(
        (string Banker, string Balance, string TotalBet, string WinLose, string Previous) Captions,
        string KeyHintStart, string TryHoldStart, string Tilted, string Overlap, string NoNetwork, string VideoFailed);

    private static readonly Texts English = new(
        ("Balance :", "Balance :", "Total Bet :", "Win/Lose :", "Previous Bal.:"),
        "Space or Enter: next step", "Tap once to continue.", "Dice Tilted!\nPlease shake again!", "Dice Overlaped!\nPlease shake again!",
        "Please check your network connection!",
        "Sorry！Failed to load reward video. It is recommended to restart the game completely");

    private static readonly Texts Traditional = new(
        ("結餘 :", "結餘 :", "總投注 :", "贏/輸", "之前結餘"),
        "空白鍵或 Enter：下一步", "點擊屏幕繼續。", "翹骰，請再搖！", "重疊，請再搖！",
        "請檢查網絡連接！",
        "對不起！獎勵視頻載入失敗，建議完全退出遊戲重啟！");

    [Theory]
    // what the store holds under "Language" (null: nothing), the language the table speaks
    [InlineData(null, "En")]
    [InlineData("Xx", "En")]
    [InlineData("cn", "En")]
    [InlineData("", "En")]
    [InlineData("Tw", "Tw")]
    public void Every_text_at_the_table_is_in_the_stored_language_or_else_in_English(string? stored, string spoken)
    {
        var want = spoken == LanguageCodes.Tw ? Traditional : English;
        var f = new BeansFixture(language: stored, online: false);
        f.Host.Frame();

        Assert.Equal(want.Captions, f.Gui.Captions);
        Assert.StartsWith(want.KeyHintStart, f.Gui.KeyHint);
        var notices = f.E.FindComponent<Screens.ScreenMessage>()!;
        Assert.StartsWith(want.TryHoldStart, notices.tryHoldText);
        Assert.Equal((want.Tilted, want.Overlap), (notices.tiltedText, notices.overlapText));

        // The video key without a network.
        f.Host.Key(VideoButtonKey.Key);
        Assert.Equal(("", want.NoNetwork, "OK"), (f.Alert.Current?.Title, f.Alert.Current?.Text, f.Alert.Current?.Button));
        f.Alert.Dismiss();

        // The house video that could not be read.
        f.Video.hasError = true;
        f.Video.PlayVideo();
        Assert.Equal(("", want.VideoFailed, "OK"), (f.Alert.Current?.Title, f.Alert.Current?.Text, f.Alert.Current?.Button));
    }
}
