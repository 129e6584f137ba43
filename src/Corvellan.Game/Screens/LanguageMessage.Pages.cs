/*
 * Builds the catalogue's table for the help, information and statistics pages. A field initializer
 * calls the builder for each new component, before the constructor body fills the other tables.
 * Lookups go through Text or InStoredLanguage, which return an empty string for a name missing
 * here and leave "{0}" in place for the caller to replace.
 */
namespace Corvellan.Game.Screens;

public sealed partial class LanguageMessage
{
    /// <summary>
    /// The texts of the help, information and statistics pages: their buttons, key hints, and the
    /// statistics page's chart. Texts with "{0}" take a number.
    /// </summary>
    public readonly Dictionary<string, string> pagesMessage = FillPages();

    internal static Dictionary<string, string> FillPages()
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        // Add takes English, simplified, then traditional Chinese; all are plain strings, so
        // swapped arguments still compile. This call stores "En_HelpKeys", "Cn_HelpKeys" and
        // "Tw_HelpKeys", and a repeated name throws while the component is being constructed.
        Add(t, "HelpKeys", "← → or the mouse wheel: turn the page    Esc: back",
            "← → 或滚轮：翻页    Esc：返回",
            "← → 或滾輪：翻頁    Esc：返回");
        Add(t, "BackKey", "Esc: back", "Esc：返回", "Esc：返回");
        Add(t, "InfoWebSite", "Our web site", "我们的网站", "我們的網站");
        Add(t, "InfoMail", "Write to us", "写信给我们", "寫信給我們");

        Add(t, "StatsButton", "Statistics", "统计", "統計");
        Add(t, "StatsTitle", "Are the dice fair?", "骰子公平吗？", "骰子公平嗎？");
        // The one-in-six wording must agree with LifetimeStatistics.FairShare, which divides the
        // dice total by 6: 600 dice give 100 per picture.
        Add(t, "StatsExplain",
            "Each die shows one of six pictures, so over many rounds every picture comes up about one time in six: the gold line. Bars near the line mean fair dice. A few rounds stray from it; many rounds settle on it.",
            "每颗骰子有六个图案，玩得越多，每个图案出现的次数越接近六分之一，就是金色线。柱子贴近金线，骰子就公平。局数少会有偏差，局数多便会稳定。",
            "每顆骰子有六個圖案，玩得越多，每個圖案出現的次數越接近六分之一，就是金色線。柱子貼近金線，骰子就公平。局數少會有偏差，局數多便會穩定。");
        // LifetimeStatistics.Rounds is whole-number division by three dice, so 20 dice read count
        // as 6 rounds.
        Add(t, "StatsRounds", "Rounds opened: {0}", "已开局数：{0}", "已開局數：{0}");
        Add(t, "StatsDice", "Dice read: {0}", "骰子次数：{0}", "骰子次數：{0}");
        Add(t, "StatsFairShare", "Fair share: {0}", "公平份额：{0}", "公平份額：{0}");
        Add(t, "StatsNoRounds", "No rounds yet. Open the cup at the table and the dice are counted here.",
            "还没有开局。在牌桌开一次骰盅，骰子便会在这里计数。",
            "還沒有開局。在牌桌開一次骰盅，骰子便會在這裡計數。");
        Add(t, "StatsBalances", "Seat balances", "座位结余", "座位結餘");
        Add(t, "StatsSeat", "Player {0}", "玩家{0}", "玩家{0}");
        Add(t, "Calabash", "Calabash", "葫芦", "葫蘆");
        Add(t, "Coin", "Coin", "铜钱", "銅錢");
        Add(t, "Crab", "Crab", "螃蟹", "螃蟹");
        Add(t, "Fish", "Fish", "鱼", "魚");
        Add(t, "Prawn", "Prawn", "虾", "蝦");
        Add(t, "Rooster", "Rooster", "公鸡", "公雞");
        return t;
    }
}
