using System.Diagnostics;
using Corvellan.Game.Online;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Online;

/// <summary>
/// An ad network that does what the test says: it has an interstitial or a rewarded video ready when
/// told, records what the game asks of it, and raises the events the test chooses, in the test's order.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public AdEvents Events { get; } = new();
    public string PluginVersion => "scripted 1";
    public event Action? InitializationCompleted;
    public bool IsInterstitialReady { get; set; }
    public bool IsRewardedVideoAvailable { get; set; }
    public bool IsShowingFullScreen { get; set; }

    public List<string> Calls { get; } = new();
    public int Count(string call) => Calls.Count(c => c == call);

    public void ValidateIntegration() => Calls.Add("validate");
    public void Init(string appKey)
    {
        Calls.Add("init " + appKey);
        InitializationCompleted?.Invoke();
    }
    public void LoadInterstitial() => Calls.Add("load interstitial");
    public void ShowInterstitial() => Calls.Add("show interstitial");
    public void ShowRewardedVideo() => Calls.Add("show rewarded");
    public void LoadBanner(BannerPosition position) => Calls.Add("banner " + position);
    public void DestroyBanner() => Calls.Add("destroy banner");
    public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    public void FollowLanguage() => Calls.Add("follow language");

    public static readonly AdInfo Info = new("rewardedVideo", "house", "0", "house-010");
    public static readonly AdPlacement Placement = new("DefaultRewardedVideo", "Golden beans", 10);

    // What a network raises, by the letters of the tests' tables.
    public void RewardedOpened() { Events.RaiseRewardedVideoOpened(); Events.RaiseRewardedAdOpened(Info); }
    public void RewardedRewarded() { Events.RaiseRewardedVideoRewarded(Placement); Events.RaiseRewardedAdRewarded(Placement, Info); }
    public void RewardedClosed() { Events.RaiseRewardedVideoClosed(); Events.RaiseRewardedAdClosed(Info); }
    public void InterstitialOpened() { Events.RaiseInterstitialOpened(); Events.RaiseInterstitialAdOpened(Info); }
    public void InterstitialShown() { Events.RaiseInterstitialShowSucceeded(); Events.RaiseInterstitialAdShowSucceeded(Info); }
    public void InterstitialClosed() { Events.RaiseInterstitialClosed(); Events.RaiseInterstitialAdClosed(Info); }
}

/// <summary>The whole game scene on the headless host, with a scripted ad network and a store set up front.</summary>
internal sealed class BeansFixture
{
    public BeansFixture(int beans = 5, string? language = "En", int width = 1080, int height = 2160, bool online = true,
        Action<VideoPlayer>? houseVideo = null, bool withNetwork = true)
    {
        Prefs = new MemoryPreferences();
        Prefs.SetInt("GoldenBeans", beans);
        if (language is not null) Prefs.SetString("Language", language);
        App = new FixedAppServices { IsInternetReachable = online };
        Host = new HeadlessHost(width, height, Prefs, log: Log, app: App, alert: Alert, frameSeconds: 0.02);
        if (withNetwork) E.SetService<IAdNetwork>(Network);
        E.SetService(BuildSettings.Default with { AdAppKey = "key-of-this-build" });
        GameScenes.Register(E.Scenes);
        Host.Load(GameScene.Name);
        houseVideo?.Invoke(Video.Player!);
        Host.Frame();
    }

    public MemoryPreferences Prefs { get; }
    public MemoryLog Log { get; } = new();
    public AlertService Alert { get; } = new();
    public FixedAppServices App { get; }
    public ScriptedAdNetwork Network { get; } = new();
    public HeadlessHost Host { get; }
    public Engine E => Host.Engine;
    public GoldenBeansScript Beans => E.FindComponent<GoldenBeansScript>()!;
    public AdNetworkScript Ads => E.FindComponent<AdNetworkScript>()!;
    public ZentaroRewardedVideo Video => E.FindComponent<ZentaroRewardedVideo>()!;
    public GameGUI Gui => E.FindComponent<GameGUI>()!;
    public UiButton VideoButton => E.FindObject("VideoButton")!.GetComponent<UiButton>()!;
    public AudioSource Music => E.FindObject("CrossScenesOjbect")!.GetComponent<AudioSource>()!;
    public int PerVideo => E.FindComponent<RemoteCfg>()!.goldenBeansPreVideo;

    /// <summary>Log lines written after the first <paramref name="from"/>, without their level.</summary>
    public IEnumerable<string> LinesSince(int from) => Log.Lines.Skip(from).Select(l => l[(l.IndexOf(' ') + 1)..]);

    /// <summary>How many lines are exactly <paramref name="line"/>.</summary>
    public int Count(string line) => LinesSince(0).Count(l => l == line);

    /// <summary>Runs frames until the house video is prepared (its file is read on a worker).</summary>
    public void UntilPrepared()
    {
        var clock = Stopwatch.StartNew();
        while (Video.Player is not { IsPrepared: true } && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Host.Frame();
            if (Video.Player is not { IsPrepared: true }) Thread.Sleep(2);
        }
        Assert.True(Video.Player!.IsPrepared, "the house video was never prepared");
    }

    /// <summary>Runs frames until the music has started (half a second after the table opens).</summary>
    public void UntilMusic() => Assert.True(Host.RunUntil(() => Music.IsPlaying, 2), "the music never started");

    /// <summary>A tap at the centre of the video button, as the mouse gives it.</summary>
    public void TapVideoButton()
    {
        var r = E.FindObject("VideoButton")!.GetComponent<UiRect>()!.ScreenRect;
        Host.TapGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}

/// <summary>
/// The video pictures' decoder, held by the test: nothing is decoded (so the video is not prepared) until
/// it is opened, and it fails every picture while <see cref="Fail"/> is set (a damaged file).
/// </summary>
internal sealed class GatedDecoder : IVideoFrameDecoder
{
    private readonly ManualResetEventSlim _open = new(false);
    private readonly PngFrameDecoder _png = new();

    public volatile bool Fail;

    public void Open() => _open.Set();

    public void Decode(ReadOnlySpan<byte> data, byte[] rgba, int width, int height)
    {
        if (!_open.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the test never opened the decoder");
        if (Fail) throw new InvalidDataException("a damaged picture");
        _png.Decode(data, rgba, width, height);
    }
}

internal static class TestVideos
{
    private static readonly object Gate = new();

    /// <summary>A small video file of <paramref name="seconds"/> (ten pictures a second) in the temp folder.</summary>
    public static string File(double seconds)
    {
        var frames = new (byte, byte, byte)[(int)Math.Round(seconds * 10)];
        for (var i = 0; i < frames.Length; i++) frames[i] = ((byte)(i * 2), 80, 120);
        var path = Path.Combine(Path.GetTempPath(), $"corvellan-house-{seconds:0.0}-{Environment.ProcessId}.avi");
        lock (Gate)
            if (!System.IO.File.Exists(path)) System.IO.File.WriteAllBytes(path, Corvellan.Tests.Fixtures.TestVideo.Make(16, 16, 10, frames));
        return path;
    }
}
