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

    static void Write(string level, string message)
    {
        Sink?.Invoke(level, message);
        if (!Quiet) Console.Error.WriteLine($"[{level}] {message}");
    }
}
