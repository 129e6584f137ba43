using System.Diagnostics;
using System.Reflection;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Ads;

/// <summary>
/// The ad client on the headless host against the loopback ad server, with every event it raises
/// recorded in order ("InterstitialOpened", "RewardedAdRewarded", ...) with its arguments as text.
/// </summary>
internal sealed class AdRig : IDisposable
{
    /// <summary>Short limits, so that a hang costs a test half a second.</summary>
    public static readonly AdClientLimits Quick = new()
    {
        Answer = TimeSpan.FromSeconds(0.5),
        PictureDownload = TimeSpan.FromSeconds(0.5),
        VideoDownload = TimeSpan.FromSeconds(0.5),
    };

    private readonly List<(string Name, string Args)> _events = new();

    public AdRig(bool server = true, AdClientLimits? limits = null, bool reachable = true, string? url = null, string serverKey = "9f4a2c60e",
        FaultPolicy faults = FaultPolicy.Rethrow)
    {
        Log = new MemoryLog();
        App = new FixedAppServices { IsInternetReachable = reachable };
        Host = new HeadlessHost(540, 1080, log: Log, app: App, faults: faults);
        Server = new LoopbackAdServer(serverKey);
        var address = url ?? (server ? Server.Url : null);
        Network = new HttpAdNetwork(Host.Engine, address is null ? null : new Uri(address), limits ?? AdClientLimits.Default);
        Record(Network.Events);
        Network.InitializationCompleted += () => _events.Add(("InitializationCompleted", ""));
        Host.LoadScene(_ => { });
    }

    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public FixedAppServices App { get; }
    public LoopbackAdServer Server { get; }
    public HttpAdNetwork Network { get; }
    public AdvertOverlay Overlay => Host.Engine.Adverts;

    /// <summary>Runs when the named event is raised, before the next one (to look at the world at that moment).</summary>
    public Dictionary<string, Action> At { get; } = new();

    public IReadOnlyList<string> Names => _events.Select(e => e.Name).ToArray();
    public IReadOnlyList<(string Name, string Args)> Events => _events;
    public string Args(string name) => _events.Last(e => e.Name == name).Args;

    /// <summary>Runs frames until the condition holds, for at most <paramref name="seconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Init() => Network.Init("9f4a2c60e");

    /// <summary>Initialises, then waits for the first rewarded load to end either way.</summary>
    public void InitAndSettle()
    {
        Init();
        Assert.True(Until(() => Network.IsRewardedVideoAvailable || Names.Contains("RewardedVideoLoadFailedDemandOnly")), Explain());
    }

    public void LoadInterstitial()
    {
        Network.LoadInterstitial();
        Assert.True(Until(() => Names.Contains("InterstitialAdReady") || Names.Contains("InterstitialAdLoadFailed")), Explain());
    }

    /// <summary>A tap at a point of the screen from the top-left.</summary>
    public void TapAt(float x, float yFromTop) => Host.TapGui(x, yFromTop);

    /// <summary>A tap at a point of the screen from the top-left (the overlay's coordinates).</summary>
    public void Tap(System.Numerics.Vector2 gui) => Host.TapGui(gui.X, gui.Y);

    public string Explain() => $"events: {string.Join(", ", Names)}\nlog:\n{string.Join("\n", Log.Lines)}\nserver:\n{Server}";

    private void Record(AdEvents events)
    {
        foreach (var e in typeof(AdEvents).GetEvents())
        {
            var args = e.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
            var name = e.Name;
            var make = args.Length switch
            {
                0 => typeof(AdRig).GetMethod(nameof(Handler0), BindingFlags.NonPublic | BindingFlags.Instance)!,
                1 => typeof(AdRig).GetMethod(nameof(Handler1), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(args),
                _ => typeof(AdRig).GetMethod(nameof(Handler2), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(args),
            };
            e.AddEventHandler(events, (Delegate)make.Invoke(this, [name])!);
        }
    }

    private void Seen(string name, string args)
    {
        _events.Add((name, args));
        if (At.TryGetValue(name, out var action)) action();
    }

    private Action Handler0(string name) => () => Seen(name, "");
    private Action<T> Handler1<T>(string name) => a => Seen(name, $"{a}");
    private Action<T1, T2> Handler2<T1, T2>(string name) => (a, b) => Seen(name, $"{a} | {b}");

    public void Dispose()
    {
        Network.Dispose();
        Server.Dispose();
    }
}
