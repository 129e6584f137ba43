namespace Corvellan.Platform;

/// <summary>
/// Resolves the per-user base directories of the XDG layout: the variable's value when it is an
/// absolute path, otherwise the fallback below the home directory. Relative or empty values are
/// ignored, as the XDG layout asks.
/// </summary>
internal static class XdgDirectory
{
    public static string? Resolve(string variable, string fallbackBelowHome, Func<string, string?> environment)
    {
        var value = environment(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathFullyQualified(value))
        {
            return Path.GetFullPath(value);
        }
        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathFullyQualified(home))
        {
            return Path.GetFullPath(Path.Combine(home, fallbackBelowHome));
        }
        return null;
    }
}
