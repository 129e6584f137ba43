namespace Corvellan.Platform;

/// <summary>
/// The settings of a build that the maker chooses, in one place: the maker's web site, its contact
/// mail address, the ad network's application key and the servers the game talks to. The executable
/// fills them (defaults, then its settings file and command line) and registers them as an engine
/// service; components read them from there and never hold such values as literals.
/// </summary>
public sealed record BuildSettings
{
    /// <summary>The maker's web site: scheme and host, no trailing slash.</summary>
    public string WebSiteUrl { get; init; } = "https://www.zentaro.example";

    /// <summary>The maker's contact mail address (without "mailto:").</summary>
    public string ContactMail { get; init; } = "hello@zentaro.example";

    /// <summary>The ad network's application key.</summary>
    public string AdAppKey { get; init; } = "9f4a2c60e";

    /// <summary>The ad server's base address (http or https), or null for none: nothing to show, so the house video plays.</summary>
    public string? AdServerUrl { get; init; }

    /// <summary>The remote settings server's base address, or null for none: the embedded defaults stand.</summary>
    public string? RemoteSettingsUrl { get; init; }

    /// <summary>
    /// These settings pointed at one maker's server (<c>--server URL</c>): its address is the web site
    /// and the remote settings server, and its "/ads" the ad server. Null leaves them as they are.
    /// </summary>
    public BuildSettings ForServer(string? server)
    {
        if (server is null) return this;
        var s = server.TrimEnd('/');
        return this with { WebSiteUrl = s, RemoteSettingsUrl = s, AdServerUrl = s + "/ads" };
    }

    /// <summary>Why <paramref name="value"/> cannot be a server's address (absolute http or https, a host, no query, fragment or user), or null when it can.</summary>
    public static string? ServerAddressProblem(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Host.Length == 0)
            return "it is not an absolute http or https address";
        if (u.Query.Length > 0 || u.Fragment.Length > 0 || u.UserInfo.Length > 0 || value.Any(char.IsControl) || value != value.Trim())
            return "it has a query, a fragment, a user or white space";
        return null;
    }

    /// <summary>The defaults of this build.</summary>
    public static BuildSettings Default { get; } = new();
}
