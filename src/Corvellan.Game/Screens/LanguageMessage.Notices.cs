using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

public sealed partial class LanguageMessage
{
    /// <summary>
    /// Short notices about what the desktop did for the player: a screenshot saved or not, a link no
    /// browser could open. "{0}" is where the path or the address goes.
    /// </summary>
    public readonly Dictionary<string, string> noticeMessage = NoticeTexts();

    internal static Dictionary<string, string> NoticeTexts()
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        Add(t, "ScreenshotSaved", "Screenshot saved: {0}",
            "屏幕图片已保存：{0}",
            "螢幕圖片已儲存：{0}");
        Add(t, "ScreenshotFailed", "The screenshot could not be saved: {0}",
            "无法保存屏幕图片：{0}",
            "無法儲存螢幕圖片：{0}");
        Add(t, "LinkNotOpened", "No browser or mail program could open this link. Please open it yourself:\n{0}",
            "无法用浏览器打开以下连结，请手动打开：\n{0}",
            "無法用瀏覽器開啟以下連結，請手動開啟：\n{0}");
        return t;
    }

    private static readonly Dictionary<string, string> Notices = NoticeTexts();

    /// <summary>The notice <paramref name="name"/> in the language stored in <paramref name="preferences"/> (English when none is), with <paramref name="argument"/> in it.</summary>
    public static string Notice(IPreferences preferences, string name, string argument)
    {
        return Text(Notices, LanguageCodes.Stored(preferences), name).Replace("{0}", argument, StringComparison.Ordinal);
    }
}
