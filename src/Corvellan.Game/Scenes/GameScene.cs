using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>The game scene "Game": the table, the round and its HUD, built as scene data.</summary>
public static partial class GameScene
{
    public const string Name = "Game";

    public static void Build(SceneBuilder b)
    {
        BuildRound(b);
        BuildTable(b);
        BuildOptions(b);
        BuildControl(b);
        BuildBeans(b);
        BuildSaving(b);
    }
}

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    public static void Register(SceneManager m)
    {
        m.Register(GameScene.Name, GameScene.Build);
        m.Register(GameScene.OutlinesName, GameScene.BuildWithHudOutlines);
        HelpScenes.Register(m);
        RoadScenes.Register(m);
    }

    /// <summary>
    /// The picture files that <paramref name="scene"/> shows on its first frame, where they are known
    /// before it is built (the window's backend reads them while the window opens); none otherwise.
    /// Without <paramref name="preferences"/> (the store is still opening), those it shows whatever is
    /// stored; with them, those it shows given what they hold.
    /// </summary>
    public static IReadOnlyList<string> FirstPictures(string scene, IPreferences? preferences = null) =>
        scene == SceneNames.SelectLanguage ? RoadScenes.SelectLanguagePictures(preferences is not null && Screens.SelectLanguage.Asks(preferences)) : [];
}
