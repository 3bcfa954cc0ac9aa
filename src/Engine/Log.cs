namespace Engine;

/// <summary>The platform log. Everything goes to stderr; tests may capture lines.</summary>
public static class Log
{
    /// <summary>Optional sink that also receives every line (tests use it to assert messages).</summary>
    public static Action<string, string>? Sink;

    public static bool Quiet;

    /// <summary>
    /// Longest line that reaches the log: a line that quotes outside input (a damaged file's record,
    /// a reply) is cut there, so a huge file can never flood the log.
    /// </summary>
    public const int MaxLine = 2000;

    /// <summary>The text, or its first <paramref name="max"/> characters and how many more there were.</summary>
    public static string Clip(string? text, int max = 80)
    {
        text ??= "";
        return text.Length <= max ? text : string.Concat(text.AsSpan(0, max), "... (", (text.Length - max).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters)");
    }

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>
    /// A line given as characters, for lines written every move: it reaches stderr without a string
    /// being made (a sink, when one listens, still gets it as a string).
    /// </summary>
    public static void Info(ReadOnlySpan<char> message)
    {
        if (message.Length > MaxLine)
        {
            Write("info", new string(message));
            return;
        }
        var sink = Sink;
        if (sink != null) sink("info", new string(message));
        if (!Quiet) WriteLine("info", message);
    }

    static void Write(string level, string message)
    {
        if (message.Length > MaxLine) message = Clip(message, MaxLine);
        Sink?.Invoke(level, message);
        if (!Quiet) WriteLine(level, message);
    }

    static readonly object lineLock = new();
    static readonly TextBuffer line = new(256);

    // One call per line, so lines of other threads never interleave with it.
    static void WriteLine(string level, ReadOnlySpan<char> message)
    {
        lock (lineLock)
        {
            line.Clear().Append('[').Append(level).Append("] ").Append(message);
            Console.Error.WriteLine(line.Span);
        }
    }
}
