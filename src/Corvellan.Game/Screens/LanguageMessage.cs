using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The message catalogue: six tables filled once, on creation, with every message the game shows
/// through it, each in English ("En"), simplified Chinese ("Cn") and traditional Chinese ("Tw"). An
/// entry's key is the language code, an underscore and the message name ("En_NoNetwork"); keys are
/// compared exactly. Callers read a table with a key built from the stored "Language"; the tables
/// are never changed after creation.
/// </summary>
public sealed partial class LanguageMessage : Component
{
    /// <summary>Short alerts shown in a native alert box or a label: network loss, unsupported screens, app and video errors.</summary>
    public readonly Dictionary<string, string> toastMessage = new(StringComparer.Ordinal);
    /// <summary>Why the start-up connection to the server failed.</summary>
    public readonly Dictionary<string, string> failedToStartMessage = new(StringComparer.Ordinal);
    /// <summary>The lines of the new-version panel.</summary>
    public readonly Dictionary<string, string> updateMessage = new(StringComparer.Ordinal);
    /// <summary>Titles of the help menu's buttons.</summary>
    public readonly Dictionary<string, string> helpBtnTitle = new(StringComparer.Ordinal);
    /// <summary>Assorted labels: free-play clock, loading, accept and quit buttons, privacy-policy button.</summary>
    public readonly Dictionary<string, string> mixMessage = new(StringComparer.Ordinal);
    /// <summary>The advice shown when the golden beans have run out.</summary>
    public readonly Dictionary<string, string> popUpMessage = new(StringComparer.Ordinal);

    /// <summary>
    /// The text under language code + "_" + <paramref name="name"/> in <paramref name="table"/>; empty
    /// when the language is not set, is another value, or the name is not in the table.
    /// </summary>
    public static string Text(IReadOnlyDictionary<string, string> table, string? languageCode, string name) =>
        table.TryGetValue((languageCode ?? "") + "_" + name, out var text) ? text : "";

    /// <summary>
    /// The text of <paramref name="name"/> in the stored language, in English while the store holds none
    /// of the three (empty only when the name is not in the table).
    /// </summary>
    public string InStoredLanguage(IReadOnlyDictionary<string, string> table, string name) =>
        Text(table, LanguageCodes.Stored(Preferences), name);

    /// <summary>
    /// Fills the tables as the component is made, so that they are complete before any component of the
    /// scene is created or ticks, whatever the order of the scene's objects.
    /// </summary>
    public LanguageMessage() => Fill();

    /// <summary>Adds every entry; the tables are not touched afterwards.</summary>
    private void Fill()
    {
        Add(toastMessage, "TooShort", "Sorry! Currently,「Corvellan」do not support devices with a height to width ratio less than 3:2!",
            "对不起！暂时“Corvellan”不支援长濶比3:2以下之手机！",
            "對不起！暫時「Corvellan」不支援長濶比3:2以下之手機！");
        Add(toastMessage, "NoNetworkAskForRelaunch", "Could not connect to the internet!\nPlease check your connection and relaunch this game! ",
            "没有网络连接！\n请检查并重新启动！",
            "沒有網絡連接！\n請檢查並重新啓動！");
        Add(toastMessage, "NoNetwork", "Please check your network connection!",
            "请检查网络连接！",
            "請檢查網絡連接！");
        Add(toastMessage, "InternalError", "Sorry！App error. Please restart the game completely",
            "对不起！应用错误，请完全退出游戏重启！",
            "對不起！應用錯誤，請完全退出遊戲重啟！");
        Add(toastMessage, "LargeScreen", "Sorry! Currently,「Corvellan」only support devices with resolution of 1440 * 2880 or below!",
            "对不起！暂时「Corvellan」只支援解像度1440*2880或以下之手机！",
            "對不起！暫時「Corvellan」只支援解像度1440*2880或以下之手機！");
        Add(toastMessage, "FailToPalyVideo", "Sorry！Failed to load reward video. It is recommended to restart the game completely",
            "对不起！奖励视频载入失败，建议完全退出游戏重启！",
            "對不起！獎勵視頻載入失敗，建議完全退出遊戲重啟！");

        Add(failedToStartMessage, "HttpError", "Could not connect to the internet! Please check your network!",
            "连接网络出错！请检查！",
            "連接網絡出錯！請檢查！");
        Add(failedToStartMessage, "HttpAborted", "Player terminated the connection!",
            "玩家终止了连线！",
            "玩家終止了連線！");
        Add(failedToStartMessage, "HttpConnectionTimedOut", "Server connection timed out!",
            "连接服务器超时！请检查网络！",
            "連接伺服器超時！請檢查！");
        Add(failedToStartMessage, "HttpTimedOut", "Server response timeout! Too many players connected!",
            "服务器回应超时！太多玩家连线了！",
            "伺服器回應超時！太多玩家連線了！");
        Add(failedToStartMessage, "OtherError", "Connection to the server failed!",
            "连接服务器失败！",
            "連接伺服器失敗！");
        Add(failedToStartMessage, "ServerMaintenance", "Server Maintenance! Please wait with patience!",
            "系统维护中！请耐心等候！",
            "系統維護中！請耐心等候！");
        Add(failedToStartMessage, "ServerDown", "Server Shutdonw!\nWe will deal with it as soon as possible!",
            "服务器关闭！我们会尽快处理。",
            "伺服器關閉！我們會盡快處理。");
        Add(failedToStartMessage, "UnknowError", "Server Error!",
            "服务器出错！",
            "伺服器出錯！");
        Add(failedToStartMessage, "NoSession", "Sorry！Disconnected. Please login again！",
            "对不起！已和服务器断开了，请重新登入！",
            "對不起！已和伺服器斷開了，請重新登入！");

        Add(updateMessage, "updateTitle", "Update Required",
            "需要更新",
            "需要更新");
        Add(updateMessage, "update1", "Your version number: ",
            "你的版本号码：",
            "你的版本號碼：");
        Add(updateMessage, "update2", "Current release number: ",
            "当前发布号码：",
            "當前發佈號碼：");
        Add(updateMessage, "update3", "Please click the link below to update, thank you!",
            "请按下方连结更新，谢谢！",
            "請按下方連結更新，謝謝！");

        Add(helpBtnTitle, "GameBtnTitle", "How to Play",
            "游戏玩法",
            "遊戲玩法");
        Add(helpBtnTitle, "ForgetPasswordBtnTitle", "Forget Password",
            "忘记密码",
            "忘記密碼");
        Add(helpBtnTitle, "ModifyPasswordBtnTitle", "Modify Password",
            "修改密码",
            "修改密碼");
        Add(helpBtnTitle, "RegisterBtnTitle", "Register",
            "注册",
            "註冊");
        Add(helpBtnTitle, "GoldBeanBtnTitle", "Gold Bean",
            "金豆",
            "金豆");

        Add(mixMessage, "FreeTimeEveryone_Amount", "Free Play",
            "限时免豆",
            "限時免豆");
        Add(mixMessage, "LuckyDrawResult_FreeTime_end", "minutes",
            "分钟",
            "分鐘");
        Add(mixMessage, "ClockLabel", "Free play time",
            "可游玩时间",
            "可遊玩時間");
        Add(mixMessage, "Loading", "Loading",
            "载入中",
            "載入中");
        Add(mixMessage, "AcceptBtn", "✓ Accept",
            "✓ 接受",
            "✓ 接受");
        Add(mixMessage, "QuitBtn", "✕ Quit Game",
            "✕ 退出游戏",
            "✕ 退出遊戲");
        Add(mixMessage, "PrivacyPolicyBtn", "Privacy Policy ",
            "隐私政策",
            "隱私政策");

        Add(popUpMessage, "NotEnoughGoldenBeans", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!",
            "观看视频广告可获得游玩金豆，请支持我们以开发更多免费游戏！非常感谢！",
            "觀看視頻廣告可獲得遊玩金豆，請支持我們以開發更多免費遊戲！非常感謝！");
    }

    private static void Add(Dictionary<string, string> table, string name, string en, string cn, string tw)
    {
        table.Add(LanguageCodes.En + "_" + name, en);
        table.Add(LanguageCodes.Cn + "_" + name, cn);
        table.Add(LanguageCodes.Tw + "_" + name, tw);
    }
}
