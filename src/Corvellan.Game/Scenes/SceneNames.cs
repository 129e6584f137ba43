namespace Corvellan.Game.Scenes;

/// <summary>The names of the game's scenes, as buttons, the "GoTo" preference and --scene name them.</summary>
public static class SceneNames
{
    /// <summary>The first screen: the language choice and the wait for the network.</summary>
    public const string SelectLanguage = "SelectLanguage";
    public const string Welcome = "Welcome";
    /// <summary>The maker's adverts wall, opened instead of the welcome screen when the remote settings ask.</summary>
    public const string ZentaroAds = "ZentaroAds";
    /// <summary>The help menu: its two buttons open the game help and the golden-bean help.</summary>
    public const string HelpMain = "HelpMain";
    /// <summary>The pages that explain a round.</summary>
    public const string HelpGame = "HelpGame";
    /// <summary>The pages that explain golden beans.</summary>
    public const string HelpRegister = "HelpRegister";
    public const string RewardTips = "RewardTips";
    public const string Loading = "Loading";
    public const string Information = "Information";
    public const string Download = "Download";
    public const string FailedToStart = "FailedToStart";
    /// <summary>The lifetime picture totals against the fair share, and the seats' balances.</summary>
    public const string Statistics = "Statistics";
    /// <summary>The table.</summary>
    public const string Game = GameScene.Name;

    /// <summary>
    /// The screens a player is sent to from another one (the loading screen goes on only to these): not
    /// the loading screen itself, nor the failed-to-start screen, which needs a reason, nor the
    /// table drawn with its layout's outlines, nor the executable's own scenes.
    /// </summary>
    public static readonly IReadOnlyList<string> Screens =
        [SelectLanguage, Welcome, ZentaroAds, HelpMain, HelpGame, HelpRegister, RewardTips, Information, Download, Statistics, Game];
}
