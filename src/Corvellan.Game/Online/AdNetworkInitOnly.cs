using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// Starts the ad network once, with the application key of the build. Its object lives across scenes,
/// so a scene opened again finds it and the network is not started twice.
/// </summary>
public sealed class AdNetworkInitOnly : Component
{
    private IAdNetwork? network;
    private bool listening;

    /// <summary>The engine's ad network; one that has nothing to show is registered when none is.</summary>
    public static IAdNetwork NetworkOf(Engine engine)
    {
        var network = engine.GetService<IAdNetwork>();
        if (network is not null) return network;
        network = new NoAdNetwork(engine);
        engine.SetService(network);
        return network;
    }

    public override void OnCreate()
    {
        Engine.KeepAcrossScenes(Owner);
        network = NetworkOf(Engine);
    }

    public override void OnEnabled()
    {
        if (listening || network is null) return;
        network.InitializationCompleted += SdkInitializationCompletedEvent;
        listening = true;
    }

    public override void OnDisabled() => StopListening();

    public override void OnDestroyed() => StopListening();

    public override void OnFirstTick()
    {
        if (network is null) return;
        network.ValidateIntegration();
        Log.Info("Ad network plug-in version: " + network.PluginVersion);
        var key = Engine.GetService<BuildSettings>()?.AdAppKey ?? BuildSettings.Default.AdAppKey;
        network.Init(key);
    }

    private void SdkInitializationCompletedEvent() => Log.Info("sdkInit");

    private void StopListening()
    {
        if (!listening || network is null) return;
        network.InitializationCompleted -= SdkInitializationCompletedEvent;
        listening = false;
    }
}

/// <summary>Asks for an interstitial when its scene starts; told when one that was displayed closes.</summary>
public sealed class IsAdsInterstitial : Component
{
    private AdNetworkScript? adNetworkScript;

    public override void OnFirstTick()
    {
        adNetworkScript = FindComponent<AdNetworkScript>();
        adNetworkScript?.ShowInterstitialButtonClicked();
    }

    public void dealwithInterstitialCallback(bool shown) =>
        Log.Info("IsAdsInterstitial ===> dealwithInterstitialCallback : " + (shown ? "True" : "False"));
}

/// <summary>The banner's companion: notes in the log what it is told.</summary>
public sealed class IsAdsBanner : Component
{
    public void dealwithBannerCallback(bool shown) =>
        Log.Info("IsAdsBanner ===> dealwithBannerCallback : " + (shown ? "True" : "False"));
}

/// <summary>The interstitial's companion for other scenes: notes in the log what it is told.</summary>
public sealed class InterstitialCallbackScript : Component
{
    public void dealwithInterstitialCallback(bool shown) =>
        Log.Info("InterstitialCallbackScript ===> dealwithInterstitialCallback : " + (shown ? "True" : "False"));
}
