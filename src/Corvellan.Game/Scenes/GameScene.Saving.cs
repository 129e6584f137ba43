using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The alert that tells the player when the game cannot save.</summary>
    private static void BuildSaving(SceneBuilder b) => CannotSaveAlert.AddTo(b);
}
