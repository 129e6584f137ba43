using System.Diagnostics.CodeAnalysis;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The game's three languages by their codes: what the store keeps under "Language", what the language
/// buttons pass to <c>pickLanguage</c>, and the prefix of the catalogue's keys ("En_NoNetwork"), of the
/// server messages ("Cn_ServerMessage") and of the language-dependent pictures. The strings are stored
/// and must stay as they are, byte for byte.
/// </summary>
public static class LanguageCodes
{
    /// <summary>English.</summary>
    public const string En = "En";
    /// <summary>Simplified Chinese.</summary>
    public const string Cn = "Cn";
    /// <summary>Traditional Chinese.</summary>
    public const string Tw = "Tw";

    /// <summary>The three codes, English first.</summary>
    public static readonly IReadOnlyList<string> All = [En, Cn, Tw];

    /// <summary>True when <paramref name="code"/> is exactly one of the three codes.</summary>
    public static bool IsLanguage([NotNullWhen(true)] string? code) => code is En or Cn or Tw;

    /// <summary><paramref name="code"/> when it is one of the three, else English.</summary>
    public static string OrEnglish(string? code) => IsLanguage(code) ? code : En;

    /// <summary>
    /// The language the game speaks with <paramref name="preferences"/>: the stored one, or English while
    /// the store holds none of the three (nothing yet when the table is opened straight from the command
    /// line, or a value written by hand).
    /// </summary>
    public static string Stored(IPreferences preferences) => OrEnglish(preferences.GetString(PreferenceKeys.Language));

    /// <summary>
    /// How a web request names <paramref name="code"/> (its Accept-Language): "en", "zh-CN" or "zh-TW";
    /// English for any other value.
    /// </summary>
    public static string WebTag(string? code) => code switch { Cn => "zh-CN", Tw => "zh-TW", _ => "en" };
}
