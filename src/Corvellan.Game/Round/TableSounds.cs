using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>The round engine's sound effects, played through the scene's sounder.</summary>
internal static class TableSounds
{
    /// <summary>A die hit something.</summary>
    public static void Impact(Component from) { _ = from; }

    /// <summary>The cup arrived.</summary>
    public static void CupHit(Component from) { _ = from; }
}
