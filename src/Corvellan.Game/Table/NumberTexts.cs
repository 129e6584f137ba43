using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvellan.Game.Table;

/// <summary>
/// The HUD's numbers as text, one slot for each number a panel shows, so that a changed balance or win
/// is shown without making a string in any frame. Each slot writes its digits into strings of its own,
/// two of each length up to <see cref="MaxLength"/> made with the slot, and hands out the one it did
/// not hand out last, so a changed number is always a different string from the one before it
/// (a fitted label measures again when its text is another string). The strings are the slot's alone:
/// a text handed out is good until the slot's number changes twice, which holds within a frame, where
/// the GUI draws what it was handed; whatever keeps a text longer must compare its characters
/// (<see cref="FitLabel"/> does).
/// </summary>
internal sealed class NumberTexts
{
    /// <summary>The longest text: a sign, ten digits and a prefix of two characters.</summary>
    public const int MaxLength = 13;

    private readonly Slot[] _slots;

    public NumberTexts(int slots)
    {
        _slots = new Slot[slots];
        for (var i = 0; i < slots; i++) _slots[i] = new Slot();
    }

    /// <summary><paramref name="prefix"/> then <paramref name="value"/> in invariant digits.</summary>
    public string Text(int slot, int value, string prefix = "") => _slots[slot].Text(value, prefix);

    private sealed class Slot
    {
        public Slot()
        {
            for (var i = 0; i < _strings.Length; i++) _strings[i] = new string('\0', i / 2);
        }

        private readonly string[] _strings = new string[(MaxLength + 1) * 2];
        private string? _shown;
        private int _value;
        private string? _prefix;

        public string Text(int value, string prefix)
        {
            if (_shown is { } t && _value == value && ReferenceEquals(_prefix, prefix)) return t;
            Span<char> chars = stackalloc char[MaxLength + 11];
            prefix.AsSpan().CopyTo(chars);
            value.TryFormat(chars[prefix.Length..], out var digits, default, CultureInfo.InvariantCulture);
            var length = prefix.Length + digits;
            if (length > MaxLength) return Remember(value, prefix, new string(chars[..length]));
            // The one of the two strings of this length that was not handed out last.
            var i = length * 2;
            if (ReferenceEquals(_strings[i], _shown)) i++;
            var s = _strings[i];
            // Written in place: the string was made here and is handed out by this slot alone.
            chars[..length].CopyTo(MemoryMarshal.AsMemory(s.AsMemory()).Span);
            return Remember(value, prefix, s);
        }

        private string Remember(int value, string prefix, string s)
        {
            _value = value;
            _prefix = prefix;
            return _shown = s;
        }
    }
}
