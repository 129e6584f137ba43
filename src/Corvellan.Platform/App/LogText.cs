using System.Globalization;
using System.Text;

namespace Corvellan.Platform;

/// <summary>How a log line is written: one line per call, whatever the text holds.</summary>
internal static class LogText
{
    /// <summary>"2025-01-02T03:04:05.678Z WARN text", control characters shown as \n, \r, \t or \uXXXX.</summary>
    public static string Format(DateTime time, string level, string text) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
        + " " + level + " " + OneLine(text);

    /// <summary>The text with its control characters escaped, so a line cannot be split or forged.</summary>
    public static string OneLine(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var builder = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        return builder.ToString();
    }
}
