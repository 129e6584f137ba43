namespace Corvellan.Game.Screens;

public sealed partial class LanguageMessage
{
    /// <summary>
    /// The alert shown when the game cannot save: "CannotSave" with "{0}" where the reason goes, and the
    /// reasons in a word: "DiskFull", "InUse", "NotWritable".
    /// </summary>
    public readonly Dictionary<string, string> saveMessage = SaveTexts();

    internal static Dictionary<string, string> SaveTexts()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        Add(table, "CannotSave", "The game cannot save right now ({0}). Play on: it saves as soon as it can.",
            "游戏暂时无法存档（{0}）。请继续游玩，能存档时会自动保存。",
            "遊戲暫時無法存檔（{0}）。請繼續遊玩，能存檔時會自動儲存。");
        Add(table, "DiskFull", "disk full",
            "磁盘已满",
            "磁碟已滿");
        Add(table, "InUse", "in use by another program",
            "被其他程序占用",
            "被其他程式佔用");
        Add(table, "NotWritable", "not writable",
            "无法写入",
            "無法寫入");
        return table;
    }
}
