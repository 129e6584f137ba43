using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The information screen's jingle: the background music pauses while the screen is up, the jingle
/// plays once (unless music is switched off), and <see cref="ReleaseMusic"/> lets the music go on
/// when the player leaves.
/// </summary>
public sealed class Information : Component
{
    public AudioClip? Zentaro;
    public AudioSource? audioSource;
    public BackgroundMusicScript? musicPlayer;

    public override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        musicPlayer = FindComponent<BackgroundMusicScript>();
    }

    public override void OnFirstTick()
    {
        musicPlayer?.Pause();
        if (audioSource is null) return;
        audioSource.Loop = false;
        audioSource.Volume = 1f;
        audioSource.Clip = Zentaro;
        if (Preferences.GetString(PreferenceKeys.backgroundMusic) != "0") audioSource.Play();
    }

    public void ReleaseMusic() => musicPlayer?.UnPause();

    // Leaving the screen, by any button or key, releases the music.
    public override void OnDestroyed() => ReleaseMusic();
}

/// <summary>The maker's three addresses: its web site, its privacy policy and a mail to it.</summary>
public sealed record Constants
{
    /// <summary>The privacy policy's path on the maker's web site.</summary>
    public const string PrivacyPolicyPath = "/privacy-policy/008-001-en.html";

    public Constants(BuildSettings settings)
    {
        webSiteUrl = settings.WebSiteUrl.TrimEnd('/');
        privacyPolicyUrl = webSiteUrl + PrivacyPolicyPath;
        contactMailUrl = "mailto:" + settings.ContactMail;
    }

    public string webSiteUrl { get; }
    public string privacyPolicyUrl { get; }
    public string contactMailUrl { get; }
}

/// <summary>Buttons that open the maker's web site, a mail to the maker and the privacy policy.</summary>
public sealed class OpenURL : Component
{
    public readonly Constants links;
    public Sounder? sounder;

    public OpenURL() => links = new Constants(Engine.GetService<BuildSettings>() ?? BuildSettings.Default);

    public override void OnCreate() => sounder = FindComponent<Sounder>();

    public void GoToZentaro() => Open(links.webSiteUrl);
    public void EmailZentaro() => Open(links.contactMailUrl);
    public void GoToPrivacyPolicy() => Open(links.privacyPolicyUrl);

    private void Open(string address)
    {
        sounder?.PlayClickSound();
        Links.Open(Engine, address);
    }
}

/// <summary>
/// Opens an address for the player in the browser or mail program. When none takes it, an alert in the
/// stored language says so and shows the address, so that the player can open it by hand.
/// </summary>
public static class Links
{
    public static void Open(Engine engine, string address) =>
        engine.WhenDone(engine.App.OpenUrlAsync(address), opening =>
        {
            if (opening.IsCompletedSuccessfully && opening.Result) return;
            engine.Log.Warn($"The address {address} was not opened; the player is shown it.");
            ShowNotOpened(engine, address);
        });

    /// <summary>The alert that shows the player an address no browser or mail program took.</summary>
    public static void ShowNotOpened(Engine engine, string address) =>
        engine.Alert.Show("", LanguageMessage.Notice(engine.Preferences, "LinkNotOpened", address), "OK");
}

/// <summary>Fills the privacy-policy button's label on its own object in the stored language.</summary>
public sealed class PolicyText : Component
{
    public override void OnFirstTick()
    {
        var catalogue = FindComponent<LanguageMessage>();
        var label = GetComponent<UiText>();
        if (catalogue is null || label is null) return;
        var text = catalogue.InStoredLanguage(catalogue.mixMessage, "PrivacyPolicyBtn");
        if (text.Length > 0) label.Text = text;
    }
}
