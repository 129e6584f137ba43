namespace Corvellan.Game.Screens;

public sealed partial class LanguageMessage
{
    /// <summary>
    /// Texts of the screens between the start and the table: the quit confirmation, the welcome,
    /// download, adverts-wall and failed-to-start screens' labels and buttons, and why the game could
    /// not start. Keys as in the other tables ("En_QuitTitle").
    /// </summary>
    public readonly Dictionary<string, string> screenText = ScreenTexts();

    /// <summary>The screens' texts, a fresh table.</summary>
    internal static Dictionary<string, string> ScreenTexts()
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        Add(t, "QuitTitle", "Quit Corvellan?", "退出游戏？", "退出遊戲？");
        Add(t, "QuitYes", "Quit", "退出", "退出");
        Add(t, "QuitNo", "Keep playing", "继续游戏", "繼續遊戲");
        Add(t, "DownloadBtn", "Download", "下载", "下載");
        Add(t, "DownloadMessage", "The download page opens in your browser. Install the new version there, then start the game again.",
            "下载页面会在浏览器中打开。请在那里安装新版本，然后重新启动游戏。",
            "下載頁面會在瀏覽器中開啟。請在那裡安裝新版本，然後重新啟動遊戲。");
        Add(t, "OpenPageBtn", "Open the page again", "再次打开页面", "再次開啟頁面");
        Add(t, "BackBtn", "Back", "返回", "返回");
        Add(t, "ContinueBtn", "Continue", "继续", "繼續");
        Add(t, "WelcomeKeys", "Enter: play    Esc: quit", "Enter：开始    Esc：退出", "Enter：開始    Esc：退出");
        Add(t, "DataDirUnusable", "Corvellan cannot start: the folder where it keeps your game cannot be used.",
            "游戏无法启动：保存游戏资料的文件夹无法使用。",
            "遊戲無法啟動：保存遊戲資料的資料夾無法使用。");
        Add(t, "DataDirAdvice", "Choose another folder with --data-dir DIR.",
            "请用 --data-dir DIR 另选文件夹。",
            "請用 --data-dir DIR 另選資料夾。");
        Add(t, "AlreadyRunning", "Corvellan is already running on this data folder. Close the other window first.",
            "游戏已在使用这个资料文件夹。请先关闭另一个窗口。",
            "遊戲已在使用這個資料夾。請先關閉另一個視窗。");
        return t;
    }
}
