using Corvellan.Platform;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>
/// Adverts from an ad server (the tests' loopback one, given by <c>--ad-server URL</c>) over a table
/// whose whole screen is a GUI button. The scene shows an interstitial at 1 s of game time and shoots it
/// at 1.5 s (before its close button) and 4.2 s (after); the input script closes it with a tap on its
/// button; then it plays the rewarded video, shoots it at 1 s of playback, and quits when it has closed.
/// Probe lines: each ad event with its game time, and a "table-tap" whenever the table took a tap.
/// </summary>
internal static class AdScenes
{
    public static string? ServerUrl;

    public static readonly Dictionary<string, Action<SceneBuilder>> All = new(StringComparer.Ordinal)
    {
        ["ads"] = b => b.Create("Adverts").AddComponent<AdvertShow>(),
    };
}

internal sealed class AdvertShow : Component
{
    private readonly GuiStyle _table = UiScenes.Solid("table", new Color(0.05f, 0.35f, 0.18f));
    private HttpAdNetwork? _network;

    public override void OnFirstTick()
    {
        _network = new HttpAdNetwork(Engine, new Uri(AdScenes.ServerUrl ?? throw new InvalidOperationException("--ad-server is needed")));
        var e = _network.Events;
        e.InterstitialAdReady += _ => Probe("ev-InterstitialAdReady");
        e.InterstitialOpened += () => Probe("ev-InterstitialOpened");
        e.InterstitialAdShowSucceeded += _ => Probe("ev-InterstitialAdShowSucceeded");
        e.InterstitialClosed += () => Probe("ev-InterstitialClosed");
        e.InterstitialAdLoadFailed += err => { Console.WriteLine("interstitial load failed: " + err); Probe("ev-InterstitialAdLoadFailed"); };
        e.RewardedAdAvailable += _ => Probe("ev-RewardedAdAvailable");
        e.RewardedVideoOpened += () => Probe("ev-RewardedVideoOpened");
        e.RewardedAdRewarded += (_, _) => Probe("ev-RewardedAdRewarded");
        e.RewardedVideoClosed += () => Probe("ev-RewardedVideoClosed");
        _network.Init("9f4a2c60e");
        _network.LoadInterstitial();
        StartSequence(Run(_network));
    }

    private IEnumerable<Wait> Run(HttpAdNetwork network)
    {
        yield return Wait.Until(() => network.IsInterstitialReady && Time.Now >= 1.0);
        network.ShowInterstitial();
        Probe("interstitial-shown");
        yield return Wait.Seconds(0.5);
        Shot("interstitial-wait");
        yield return Wait.Seconds(2.7);
        Shot("interstitial-close");
        yield return Wait.Until(() => !network.IsShowingFullScreen);
        Probe("interstitial-closed");
        yield return Wait.Until(() => network.IsRewardedVideoAvailable);
        network.ShowRewardedVideo();
        yield return Wait.Until(() => Engine.Adverts.Current?.Player is { IsPlaying: true, PlaybackTime: >= 1.0 });
        Shot("video");
        Probe("video-shot", (float)Engine.Adverts.Current!.Player!.PlaybackTime);
        yield return Wait.Until(() => !network.IsShowingFullScreen);
        yield return Wait.Seconds(0.3);
        TestScenes.Probe?.Host.Quit();
    }

    public override void OnGui(Gui gui)
    {
        gui.Depth = 50;
        if (gui.Button(new Rect(0, 0, Screen.Width, Screen.Height), "", _table)) Probe("table-tap");
    }

    public override void OnDestroyed() => _network?.Dispose();

    /// <summary>The run is over (the window closes without tearing the scene down).</summary>
    public static void End(Engine engine)
    {
        foreach (var show in engine.FindComponents<AdvertShow>()) show._network?.Dispose();
    }

    private void Probe(string key, params float[] more) => TestScenes.Probe?.Line(key, [(float)Time.Now, .. more]);

    private static void Shot(string name)
    {
        var probe = TestScenes.Probe;
        if (probe is null) return;
        probe.Host.Screenshot(Path.Combine(Path.GetDirectoryName(probe.Path)!, name + ".png"));
    }
}
