using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Online;

/// <summary>
/// The maker's message on a text label, in the player's language, flashing white a few times when
/// its screen opens: ten steps a tenth of a second apart, ending on the plain text.
/// </summary>
public sealed class ServerMsgText : Component
{
    public string serverMessage = "";

    /// <summary>The steps of the flash: true is a white step, false a plain one.</summary>
    public static readonly bool[] FlashSteps = [false, true, false, true, false, true, false, false, true, false];

    private UiText? _label;

    public override void OnFirstTick()
    {
        _label = GetComponent<UiText>();
        // Checked again as it is read: a store edited by hand (or damaged) must not break the label either.
        serverMessage = ServerMessages.Sanitize(Preferences.GetString(PreferenceKeys.ServerMessage(LanguageCodes.Stored(Preferences))));
        FitLabel();
        StartSequence(Flash());
    }

    // A message may be long (280 characters): drawn at the label's size it would run out of its box, over
    // the buttons above it. It is drawn smaller instead, at the largest size whose lines fill the box's
    // height at most.
    private void FitLabel()
    {
        if (_label is null || !_label.WordWrap || serverMessage.Length == 0) return;
        if (GetComponent<UiRect>() is not { Size: { X: > 0, Y: > 0 } box }) return;
        var m = Engine.Ui.Measurer;
        var size = _label.FontSize;
        while (size > 1 && TextLayout.Measure(serverMessage, _label.Font, size, box.X, true, m, _label.RichText).Height > box.Y) size--;
        _label.FontSize = size;
    }

    private IEnumerable<Wait> Flash()
    {
        foreach (var white in FlashSteps)
        {
            yield return Wait.Seconds(0.1);
            if (_label is not null) _label.Text = white ? "<color=white>" + serverMessage + "</color>" : serverMessage;
        }
    }
}

/// <summary>
/// Writes the maker's messages that come with the remote settings ("En_ServerMessage",
/// "Cn_ServerMessage", "Tw_ServerMessage") into the preference store, where <see cref="ServerMsgText"/>
/// reads them. A message is shown as rich text, so only colour and bold markup in matched pairs is kept:
/// other markup, closing tags with nothing open and control characters (but line breaks) are dropped,
/// tags left open are closed, and the text is cut at <see cref="MaxLength"/> characters.
/// </summary>
public static class ServerMessages
{
    public const int MaxLength = 280;

    /// <summary>Stores each message the settings hold; keys they lack keep their stored text.</summary>
    public static void Store(RemoteValues? settings, IPreferences preferences)
    {
        if (settings is null) return;
        foreach (var code in LanguageCodes.All)
        {
            var key = PreferenceKeys.ServerMessage(code);
            if (!settings.Has(key)) continue;
            var text = Sanitize(settings.GetString(key, ""));
            if (preferences.GetString(key) != text || !preferences.HasKey(key)) preferences.SetString(key, text);
        }
    }

    /// <summary>The message with only the markup a message may carry.</summary>
    public static string Sanitize(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength) + 16);
        var open = new Stack<string>();
        var visible = 0;
        var i = 0;
        while (i < text.Length && visible < MaxLength)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var kind = TagKind(tag);
                    if (kind is not null)
                    {
                        if (kind == "color" || kind == "b")
                        {
                            open.Push(kind);
                            b.Append('<').Append(tag).Append('>');
                        }
                        else if (kind.StartsWith('/') && open.Count > 0 && open.Peek() == kind[1..])
                        {
                            open.Pop();
                            b.Append('<').Append(tag).Append('>');
                        }
                        // any other markup (and a closer with nothing to close) is dropped
                        i = close + 1;
                        continue;
                    }
                }
            }
            if (!char.IsControl(c) || c == '\n')
            {
                b.Append(c);
                if (!char.IsLowSurrogate(c)) visible++;
            }
            i++;
        }
        while (open.Count > 0) b.Append("</").Append(open.Pop()).Append('>');
        return b.ToString();
    }

    /// <summary>What the label's markup would make of a tag: "color", "b", "/color", "/b", "other", or null for plain text.</summary>
    private static string? TagKind(ReadOnlySpan<char> tag)
    {
        if (tag.Contains('<')) return null; // the first '<' is text; the tag may start at the next
        var rt = new RichText();
        var probe = "<" + tag.ToString() + ">";
        rt.Parse(probe);
        if (rt.Length == probe.Length) return null; // the label shows it as written
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) return "b";
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) return "/b";
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return "/color";
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return "color";
        return "other";
    }
}
