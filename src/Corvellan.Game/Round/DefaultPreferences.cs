using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// Writes the first-run defaults of the four option keys, on creation, each only when absent. Put it in
/// the first scene so that it runs before anything reads these keys.
/// </summary>
public sealed class DefaultPreferences : Component
{
    /// <summary>The option keys and their first-run values, in the order they are written.</summary>
    public static readonly IReadOnlyList<(string Key, string Value)> Defaults =
    [
        (PreferenceKeys.backgroundMusic, "1"),
        (PreferenceKeys.IsSoundEffect, PreferenceKeys.True),
        (PreferenceKeys.Theme, "Black"),
        (PreferenceKeys.IsTransparentCup, PreferenceKeys.True),
    ];

    public override void OnCreate() => Apply(Preferences);

    /// <summary>Fills the absent option keys of <paramref name="store"/>; present ones keep any value.</summary>
    public static void Apply(IPreferences store)
    {
        foreach (var (key, value) in Defaults)
            if (!store.HasKey(key)) store.SetString(key, value);
    }
}
