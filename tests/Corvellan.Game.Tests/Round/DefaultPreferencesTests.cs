/*
 * Checks how default options reach the preference store, using an in-memory store in place of a
 * real one. Defaults get there by two routes: loading a scene that holds the DefaultPreferences
 * component, or calling Apply on the store directly. The last test repeats the first route for the
 * registered screens, so a player may enter through a different one and still find the options
 * set.
 */
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class DefaultPreferencesTests
{
    [Fact]
    public void A_fresh_store_gets_the_four_options_and_nothing_else()
    {
        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(1080, 2160, prefs);
        host.LoadScene(b => b.Create("Defaults").AddComponent<DefaultPreferences>());
        Assert.Equal(
            new Dictionary<string, object> { ["backgroundMusic"] = "1", ["IsSoundEffect"] = "True", ["Theme"] = "Black", ["IsTransparentCup"] = "True" },
            prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
        // GetInt gives 0 for a missing key, so the dictionary comparison above is what proves
        // GoldenBeans was not written.
        Assert.False(prefs.HasKey("Language"));
        Assert.Equal(0, prefs.GetInt("GoldenBeans"));
    }

    [Fact]
    public void Stored_values_are_never_overwritten_and_booleans_compare_exactly()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("backgroundMusic", "7");
        prefs.SetString("IsSoundEffect", "true");
        DefaultPreferences.Apply(prefs);
        Assert.Equal("7", prefs.GetString("backgroundMusic"));
        Assert.Equal("true", prefs.GetString("IsSoundEffect"));
        // Only the exact text "True" counts: the stored "true" is kept and reads as false, while
        // IsTransparentCup was missing, so Apply filled in "True".
        Assert.False(PreferenceKeys.IsTrue(prefs.GetString("IsSoundEffect")));
        Assert.True(PreferenceKeys.IsTrue(prefs.GetString("IsTransparentCup")));
        Assert.Equal("Player2Balance", PreferenceKeys.SeatBalance(Seats.Player2));
        Assert.Equal("TotalRooster", PreferenceKeys.Total(Pictures.Rooster));
        Assert.Equal("Tw_ServerMessage", PreferenceKeys.ServerMessage("Tw"));
    }

    public static TheoryData<string> FirstScreens()
    {
        // Names come from the real registration, so a newly registered screen is tested without
        // editing a list here.
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine.Scenes);
        var names = new TheoryData<string>();
        // The failed-to-start screen shows that the store cannot be used: it writes nothing to it.
        foreach (var name in host.Engine.Scenes.Names)
            if (name != SceneNames.FailedToStart) names.Add(name);
        return names;
    }

    [Theory]
    [MemberData(nameof(FirstScreens))]
    public void Whichever_screen_opens_first_on_a_fresh_store_writes_the_option_defaults(string scene)
    {
        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(1080, 2160, prefs, app: new FixedAppServices());
        GameScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.Load(scene);
        host.Frame();
        Assert.Equal(scene, host.Engine.Scenes.Current);
        // Reads the expected pairs from Defaults itself, so a new default is covered too.
        foreach (var (key, value) in DefaultPreferences.Defaults)
            Assert.True(prefs.GetString(key) == value, $"{scene}: \"{key}\" is \"{prefs.GetString(key)}\", not \"{value}\"");
    }
}
