using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The network watch: once armed by <see cref="StartConnectionTesting"/>, every physics tick while the
/// internet is unreachable asks for the no-network alert (the alert service shows one at a time); the
/// first tick that finds the network ends the watch.
/// </summary>
public sealed class CheckNeworkStatus : Component
{
    /// <summary>True: nothing to watch. The watch runs while it is false.</summary>
    public bool okTaggle = true;
    /// <summary>Arm the watch on the first tick (the screens where the network matters).</summary>
    public bool armOnStart;

    private string _noNetwork = "";

    public override void OnCreate()
    {
        var catalogue = FindComponent<LanguageMessage>();
        if (catalogue is not null) _noNetwork = catalogue.InStoredLanguage(catalogue.toastMessage, "NoNetwork");
    }

    public override void OnFirstTick()
    {
        if (armOnStart) StartConnectionTesting();
    }

    public void StartConnectionTesting() => okTaggle = false;

    public override void OnPhysicsTick()
    {
        if (okTaggle) return;
        if (!Engine.App.IsInternetReachable) Engine.Alert.Show("", _noNetwork, "OK");
        else okTaggle = true;
    }
}

/// <summary>
/// The version label: "Version " and the app's version; it shows the new-version panel when the app
/// is none of the versions the remote settings name.
/// </summary>
public sealed class VersionText : Component
{
    public SceneObject? newVersionPanel;

    private RemoteCfg? _remoteCfg;
    private bool _checkedFetched;

    /// <summary>Whether the last check found the app's version among the current ones.</summary>
    public bool IsCurrent { get; private set; } = true;

    public override void OnCreate() => _remoteCfg = FindComponent<RemoteCfg>();

    public override void OnFirstTick()
    {
        var label = GetComponent<UiText>();
        if (label is not null) label.Text = "Version " + Engine.App.Version;
        Check();
        _checkedFetched = _remoteCfg is null or { Applied: true };
    }

    // The settings usually arrive a moment after the screen opens: the versions they bring are
    // compared once more, so that an old app shows the panel on this visit.
    public override void OnTick()
    {
        if (_checkedFetched || _remoteCfg is not { Applied: true }) return;
        _checkedFetched = true;
        Check();
    }

    private void Check()
    {
        var app = Engine.App.Version;
        string play = _remoteCfg?.googlePlayVersion ?? app, apk = _remoteCfg?.apkVersion ?? app, dev = _remoteCfg?.devVersion ?? app;
        Log.Info("Version:" + app + " / " + play + " / " + apk + " / " + dev);
        IsCurrent = string.Equals(app, play, StringComparison.Ordinal)
                    || string.Equals(app, apk, StringComparison.Ordinal)
                    || string.Equals(app, dev, StringComparison.Ordinal);
        Log.Info(IsCurrent ? "Is Current Version" : "Is Old Version");
        newVersionPanel?.SetActive(!IsCurrent);
    }
}

/// <summary>The new-version panel's four texts, in the stored language, filled when the panel first shows.</summary>
public sealed class NewVersionMessage : Component
{
    public UiText? newVersionTitle;
    public UiText? updateMessages1;
    public UiText? updateMessages2;
    public UiText? updateMessages3;

    private LanguageMessage? _catalogue;
    private RemoteCfg? _remoteCfg;

    public override void OnCreate()
    {
        _catalogue = FindComponent<LanguageMessage>();
        _remoteCfg = FindComponent<RemoteCfg>();
    }

    public override void OnFirstTick()
    {
        if (_catalogue is null) return;
        var t = _catalogue.updateMessage;
        var app = Engine.App.Version;
        Set(newVersionTitle, _catalogue.InStoredLanguage(t, "updateTitle"), oneLine: true);
        Set(updateMessages1, _catalogue.InStoredLanguage(t, "update1") + app, oneLine: true);
        Set(updateMessages2, _catalogue.InStoredLanguage(t, "update2") + (_remoteCfg?.googlePlayVersion ?? app) + " / " + (_remoteCfg?.apkVersion ?? app), oneLine: true);
        Set(updateMessages3, _catalogue.InStoredLanguage(t, "update3"));
    }

    // The version lines stand close one under the other: a long version (the remote settings allow 64
    // characters) is drawn smaller on its own line rather than wrapped over the line above or below.
    private void Set(UiText? label, string text, bool oneLine = false)
    {
        if (label is null) return;
        label.Text = text;
        if (oneLine && label.GetComponent<UiRect>() is { } rect)
            label.FontSize = TextLayout.FitOneLine(text, label.Font, label.FontSize, 1, rect.Size.X, Engine.Ui.Measurer);
    }
}

/// <summary>Opens the page where the newest version is downloaded, on the maker's web site.</summary>
public sealed class DownloadPage : Component
{
    /// <summary>The download page's path on the maker's web site.</summary>
    public const string Path = "/download/Corvellan.html";

    /// <summary>The download page's address for these build settings.</summary>
    public static string Address(BuildSettings settings) => settings.WebSiteUrl.TrimEnd('/') + Path;

    public void OpenDownloadPage()
    {
        var settings = Engine.GetService<BuildSettings>() ?? BuildSettings.Default;
        Links.Open(Engine, Address(settings));
    }
}
