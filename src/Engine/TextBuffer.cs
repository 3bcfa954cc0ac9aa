using System.Globalization;

namespace Engine;

/// <summary>
/// A run of characters that is cleared and written again and again: text that is made every move
/// (the saved game, the preference file, a log line) is built here rather than in new strings, so
/// once the buffer has grown to its largest text it costs no allocation.
/// </summary>
public sealed class TextBuffer
{
    char[] chars;
    int length;

    public TextBuffer(int capacity = 256) => chars = new char[Math.Max(16, capacity)];

    public int Length => length;

    /// <summary>The text written so far; valid until the next change.</summary>
    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public TextBuffer Clear()
    {
        length = 0;
        return this;
    }

    public TextBuffer Append(char c)
    {
        if (length == chars.Length) Grow(1);
        chars[length++] = c;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<char> text)
    {
        if (length + text.Length > chars.Length) Grow(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
        return this;
    }

    public TextBuffer Append(string? text) => Append(text.AsSpan());

    /// <summary>A number in its invariant text form (as its ToString with the invariant culture would give).</summary>
    public TextBuffer Append<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, CultureInfo.InvariantCulture))
            Grow(64);
        length += written;
        return this;
    }

    void Grow(int more)
    {
        var next = new char[Math.Max(chars.Length * 2, length + more)];
        chars.AsSpan(0, length).CopyTo(next);
        chars = next;
    }

    public override string ToString() => new(Span);
}
