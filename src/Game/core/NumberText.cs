using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Numbers for labels without a new string per frame: small values (clock seconds, bomb and
/// add-time counts, popup points) come from a cache, and a label that already spells the value
/// keeps its own string, so a count or a tick that lands on the shown value makes nothing.
/// </summary>
public static class NumberText
{
    internal const int Cached = 1024;
    // Filled up front (about 32 KB): the first tick of each clock second must not make its string either.
    static readonly string[] small = MakeSmall();

    static string[] MakeSmall()
    {
        var s = new string[Cached];
        for (int i = 0; i < Cached; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>The invariant decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value) =>
        (uint)value < Cached ? small[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text of <paramref name="value"/>, reusing <paramref name="current"/> when it already says that.</summary>
    public static string Of(int value, string? current) => current != null && Spells(current, value) ? current : Of(value);

    /// <summary>
    /// The text a float shows in invariant form; whole non-negative seconds share the integer strings
    /// (they print the same).
    /// </summary>
    public static string Of(float value, string? current)
    {
        if (value >= 0 && value < 1e7f && value == MathF.Floor(value) && !float.IsNegative(value)) return Of((int)value, current);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when <paramref name="text"/> is exactly the invariant decimal form of <paramref name="value"/>.</summary>
    public static bool Spells(string text, int value)
    {
        if (value == int.MinValue) return text == "-2147483648";
        int len = text.Length;
        if (len == 0) return false;
        int start = 0;
        long v = value;
        if (v < 0)
        {
            if (text[0] != '-') return false;
            start = 1;
            v = -v;
        }
        int i = len - 1;
        do
        {
            if (i < start || text[i] != (char)('0' + (int)(v % 10))) return false;
            v /= 10;
            i--;
        } while (v != 0);
        return i == start - 1;
    }
}

/// <summary>
/// A label's counting number (a score counting up to a new value): above the shared cache it is
/// spelled into one of this label's own strings, one per length, rewritten in place, so that a
/// count over large values makes no string per frame. Only the label may hold these strings:
/// they change under it (the renderer compares what it draws by content, not by reference).
/// </summary>
public sealed class CountingText
{
    // Up to "2147483647": ten digits. Values the shared cache holds (three digits or fewer) come from it.
    readonly string[] byLength = new string[11];

    /// <summary>Every length it may spell (four digits and up) made now, not while a count runs.</summary>
    public CountingText()
    {
        for (int n = 4; n < byLength.Length; n++) byLength[n] = new string('0', n);
    }

    /// <summary>The text of <paramref name="value"/>, reusing <paramref name="current"/> when it already says that.</summary>
    public string Spell(int value, string? current)
    {
        if (current != null && NumberText.Spells(current, value)) return current;
        if (value < NumberText.Cached) return NumberText.Of(value);
        int length = 0;
        for (int v = value; v != 0; v /= 10) length++;
        var s = byLength[length];
        ref char first = ref MemoryMarshal.GetReference(s.AsSpan());
        var chars = MemoryMarshal.CreateSpan(ref Unsafe.AsRef(in first), length);
        for (int i = length - 1, v = value; i >= 0; i--, v /= 10) chars[i] = (char)('0' + v % 10);
        return s;
    }
}
