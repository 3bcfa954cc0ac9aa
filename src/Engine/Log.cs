namespace Engine;

/// <summary>The platform log. Everything goes to stderr; tests may capture lines.</summary>
public static class Log
{
    /// <summary>Optional sink that also receives every line (tests use it to assert messages).</summary>
    public static Action<string, string>? Sink;

    public static bool Quiet;

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>
    /// A line given as characters, for lines written every move: it reaches stderr without a string
    /// being made (a sink, when one listens, still gets it as a string).
    /// </summary>
    public static void Info(ReadOnlySpan<char> message)
    {
        var sink = Sink;
        if (sink != null) sink("info", new string(message));
        if (!Quiet) WriteLine("info", message);
    }

    static void Write(string level, string message)
    {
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
