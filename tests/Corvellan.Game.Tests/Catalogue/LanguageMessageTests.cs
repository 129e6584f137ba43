/*
 * Checks the message catalogue that LanguageMessage holds in three languages, both as raw tables
 * and as a running game reads it. Expected is the reference: each row names a table and an entry,
 * and stands for three keys, so GameBtnTitle is looked up as En_GameBtnTitle, Cn_GameBtnTitle and
 * Tw_GameBtnTitle. Scene builds a small headless host around the catalogue, and Table reaches a
 * table by its field name. The remaining tests cover the choice of language, the alert a player
 * sees, and the moment at which the tables are filled.
 */
using System.Reflection;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Catalogue;

public class LanguageMessageTests
{
    // The catalogue as the player must read it: table, name, English, simplified, traditional.
    private static readonly string[][] Expected =
    [
        ["helpBtnTitle", "GameBtnTitle", "How to Play", "游戏玩法", "遊戲玩法"],
        ["helpBtnTitle", "ForgetPasswordBtnTitle", "Forget Password", "忘记密码", "忘記密碼"],
        ["helpBtnTitle", "ModifyPasswordBtnTitle", "Modify Password", "修改密码", "修改密碼"],
        ["helpBtnTitle", "RegisterBtnTitle", "Register", "注册", "註冊"],
        ["helpBtnTitle", "GoldBeanBtnTitle", "Gold Bean", "金豆", "金豆"],
        ["mixMessage", "FreeTimeEveryone_Amount", "Free Play", "限时免豆", "限時免豆"],
        ["mixMessage", "LuckyDrawResult_FreeTime_end", "minutes", "分钟", "分鐘"],
        ["mixMessage", "ClockLabel", "Free play time", "可游玩时间", "可遊玩時間"],
        ["mixMessage", "Loading", "Loading", "载入中", "載入中"],
        ["mixMessage", "AcceptBtn", "✓ Accept", "✓ 接受", "✓ 接受"],
        ["mixMessage", "QuitBtn", "✕ Quit Game", "✕ 退出游戏", "✕ 退出遊戲"],
        ["mixMessage", "PrivacyPolicyBtn", "Privacy Policy ", "隐私政策", "隱私政策"],
        ["updateMessage", "updateTitle", "Update Required", "需要更新", "需要更新"],
        ["updateMessage", "update1", "Your version number: ", "你的版本号码：", "你的版本號碼："],
        ["updateMessage", "update2", "Current release number: ", "当前发布号码：", "當前發佈號碼："],
        ["updateMessage", "update3", "Please click the link below to update, thank you!", "请按下方连结更新，谢谢！", "請按下方連結更新，謝謝！"],
        ["toastMessage", "TooShort", "Sorry! Currently,「Corvellan」do not support devices with a height to width ratio less than 3:2!", "对不起！暂时“Corvellan”不支援长濶比3:2以下之手机！", "對不起！暫時「Corvellan」不支援長濶比3:2以下之手機！"],
        ["toastMessage", "NoNetworkAskForRelaunch", "Could not connect to the internet!\nPlease check your connection and relaunch this game! ", "没有网络连接！\n请检查并重新启动！", "沒有網絡連接！\n請檢查並重新啓動！"],
        ["toastMessage", "NoNetwork", "Please check your network connection!", "请检查网络连接！", "請檢查網絡連接！"],
        ["toastMessage", "InternalError", "Sorry！App error. Please restart the game completely", "对不起！应用错误，请完全退出游戏重启！", "對不起！應用錯誤，請完全退出遊戲重啟！"],
        ["toastMessage", "LargeScreen", "Sorry! Currently,「Corvellan」only support devices with resolution of 1440 * 2880 or below!", "对不起！暂时「Corvellan」只支援解像度1440*2880或以下之手机！", "對不起！暫時「Corvellan」只支援解像度1440*2880或以下之手機！"],
        ["toastMessage", "FailToPalyVideo", "Sorry！Failed to load reward video. It is recommended to restart the game completely", "对不起！奖励视频载入失败，建议完全退出游戏重启！", "對不起！獎勵視頻載入失敗，建議完全退出遊戲重啟！"],
        ["failedToStartMessage", "HttpError", "Could not connect to the internet! Please check your network!", "连接网络出错！请检查！", "連接網絡出錯！請檢查！"],
        ["failedToStartMessage", "HttpAborted", "Player terminated the connection!", "玩家终止了连线！", "玩家終止了連線！"],
        ["failedToStartMessage", "HttpConnectionTimedOut", "Server connection timed out!", "连接服务器超时！请检查网络！", "連接伺服器超時！請檢查！"],
        ["failedToStartMessage", "HttpTimedOut", "Server response timeout! Too many players connected!", "服务器回应超时！太多玩家连线了！", "伺服器回應超時！太多玩家連線了！"],
        ["failedToStartMessage", "OtherError", "Connection to the server failed!", "连接服务器失败！", "連接伺服器失敗！"],
        ["failedToStartMessage", "ServerMaintenance", "Server Maintenance! Please wait with patience!", "系统维护中！请耐心等候！", "系統維護中！請耐心等候！"],
        ["failedToStartMessage", "ServerDown", "Server Shutdonw!\nWe will deal with it as soon as possible!", "服务器关闭！我们会尽快处理。", "伺服器關閉！我們會盡快處理。"],
        ["failedToStartMessage", "UnknowError", "Server Error!", "服务器出错！", "伺服器出錯！"],
        ["failedToStartMessage", "NoSession", "Sorry！Disconnected. Please login again！", "对不起！已和服务器断开了，请重新登入！", "對不起！已和伺服器斷開了，請重新登入！"],
        ["popUpMessage", "NotEnoughGoldenBeans", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!", "观看视频广告可获得游玩金豆，请支持我们以开发更多免费游戏！非常感谢！", "觀看視頻廣告可獲得遊玩金豆，請支持我們以開發更多免費遊戲！非常感謝！"],
    ];

    /// <summary>
    /// Null leaves the "Language" preference unset, which is a different case from storing a code
    /// the catalogue doesn't know. The host is returned with the catalogue so that a test can
    /// change the stored language afterwards.
    /// </summary>
    private static (HeadlessHost Host, LanguageMessage Catalogue) Scene(string? language)
    {
        var prefs = new MemoryPreferences();
        // Stored before the scene loads, so the catalogue finds the language already there from
        // its creation on.
        if (language is not null) prefs.SetString("Language", language);
        var host = new HeadlessHost(1080, 2160, prefs);
        host.LoadScene(b => b.Create("GameControl").AddComponent<LanguageMessage>());
        return (host, host.Engine.FindComponent<LanguageMessage>()!);
    }

    /// <summary>
    /// Reads the table by reflection because the rows of Expected carry field names as text. The
    /// tables must therefore stay public instance fields of exactly this dictionary type: GetField
    /// finds no property, and a renamed field gives null and fails the test.
    /// </summary>
    private static Dictionary<string, string> Table(LanguageMessage m, string name) =>
        (Dictionary<string, string>)typeof(LanguageMessage).GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(m)!;

    /// <summary>
    /// Works in two directions. Each row must be found with its exact text, and then each table's
    /// size must equal three times its number of rows. The five helpBtnTitle rows, for example,
    /// require exactly 15 entries, so an extra or misspelt key in that table fails the count even
    /// though no row mentions it.
    /// </summary>
    [Fact]
    public void Every_name_reads_its_text_in_each_language_and_nothing_else_is_held()
    {
        var (_, m) = Scene(null);
        // Guards the reference itself: dropping a row here together with its texts in the
        // catalogue would otherwise go unnoticed. Change the number when a row is added.
        Assert.Equal(32, Expected.Length);
        var seen = new Dictionary<string, int>();
        foreach (var row in Expected)
        {
            var table = Table(m, row[0]);
            Assert.Equal(row[2], table["En_" + row[1]]);
            Assert.Equal(row[3], table["Cn_" + row[1]]);
            Assert.Equal(row[4], table["Tw_" + row[1]]);
            // Counts the three language keys just checked; a table met for the first time starts
            // from zero.
            seen[row[0]] = seen.GetValueOrDefault(row[0]) + 3;
        }
        // A new table must be named here and have rows in Expected to be counted. A name without
        // rows makes seen[name] throw.
        foreach (var name in new[] { "toastMessage", "failedToStartMessage", "updateMessage", "helpBtnTitle", "mixMessage", "popUpMessage" })
            Assert.Equal(seen[name], Table(m, name).Count);
        // Texts keep their line breaks and their trailing spaces.
        Assert.Contains('\n', m.toastMessage["En_NoNetworkAskForRelaunch"]);
        // Only the English text of this entry ends in a space; the two Chinese rows have none.
        Assert.EndsWith(" ", m.mixMessage["En_PrivacyPolicyBtn"]);
    }

    /// <summary>
    /// Contrasts the two ways to look up a text. InStoredLanguage takes the language from the
    /// preferences and falls back to English, while Text takes an explicit code and answers an
    /// empty string when the key is absent.
    /// </summary>
    [Fact]
    public void Lookups_follow_the_stored_language_and_keys_are_exact()
    {
        var (host, m) = Scene("En");
        Assert.Equal("How to Play", m.InStoredLanguage(m.helpBtnTitle, "GameBtnTitle"));
        // The same catalogue object must follow this change at the next lookup, without the scene
        // being loaded again.
        host.Engine.Preferences.SetString("Language", "Tw");
        Assert.Equal("遊戲玩法", m.InStoredLanguage(m.helpBtnTitle, "GameBtnTitle"));

        // Keys are case-sensitive: "En_GameBtnTitle" exists, "en_GameBtnTitle" doesn't.
        Assert.False(m.helpBtnTitle.ContainsKey("en_GameBtnTitle"));
        Assert.Equal("", LanguageMessage.Text(m.helpBtnTitle, "en", "GameBtnTitle"));
        // A known language with an unknown name must give an empty text too, rather than throw.
        Assert.Equal("", LanguageMessage.Text(m.helpBtnTitle, "Tw", "NoSuchTitle"));
        // A stored value that is none of the three reads English; an explicit unknown code stays empty.
        host.Engine.Preferences.SetString("Language", "Fr");
        Assert.Equal("Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!",
            m.InStoredLanguage(m.popUpMessage, "NotEnoughGoldenBeans"));
        Assert.Equal("", LanguageMessage.Text(m.popUpMessage, "Fr", "NotEnoughGoldenBeans"));
    }

    [Theory]
    [InlineData(null, "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    [InlineData("Fr", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    [InlineData("en", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    [InlineData("Tw", "觀看視頻廣告可獲得遊玩金豆，請支持我們以開發更多免費遊戲！非常感謝！")]
    public void An_alert_without_a_language_it_knows_speaks_English_rather_than_showing_an_empty_box(string? stored, string expected)
    {
        // The table opened before any language was chosen, or on a store whose language is damaged.
        var f = new Flow.GameFixture(beans: 0, language: stored);
        // With no beans left, the tap on the cup button must end in the alert. This takes the text
        // through the real screen, not just through the catalogue.
        f.Tap(f.L.cupButtonRect);
        Assert.Equal(("", expected, "OK"), f.Alert.Showing);
    }

    /// <summary>
    /// Other components may read a text while they are being created, so the tables can't depend on
    /// the catalogue's place in the scene. The probe is added first and looks the catalogue up from
    /// its own OnCreate.
    /// </summary>
    [Fact]
    public void The_tables_are_full_before_any_component_of_the_scene_is_created()
    {
        // Stays null if the probe never runs or finds no catalogue, so both cases fail the final
        // comparison.
        string? seenOnCreate = null;
        var host = new HeadlessHost();
        host.LoadScene(b =>
        {
            // The reader comes first in the scene; the catalogue still answers it.
            b.Create("Reader").AddComponent<Probe>(p => p.OnCreated = c => seenOnCreate = c?.toastMessage["Cn_NoNetwork"]);
            b.Create("GameControl").AddComponent<LanguageMessage>();
        });
        Assert.Equal("请检查网络连接！", seenOnCreate);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set in the callback given to AddComponent, which has to run before OnCreate; set
        /// any later, nothing would be recorded.
        /// </summary>
        public Action<LanguageMessage?>? OnCreated;
        public override void OnCreate() => OnCreated?.Invoke(FindComponent<LanguageMessage>());
    }
}
