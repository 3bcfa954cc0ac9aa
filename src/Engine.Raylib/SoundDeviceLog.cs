using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Keeps the sound stack's own complaints out of the log when there is no sound device. Linux's
/// sound library prints a few dozen lines of its configuration search straight to standard error,
/// and the window library adds its own failure line; the player needs only the game's one line
/// ("no sound device"). Lines the window library writes while the device opens are held back and
/// passed on only when the device does open.
/// </summary>
public static class SoundDeviceLog
{
    const string LibAsound = "libasound.so.2";

    [DllImport(LibAsound)] static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [ThreadStatic] static List<(int level, string message)>? held;

    /// <summary>Whether the calling thread is opening the device (its library lines are held).</summary>
    internal static bool Holding => held != null;

    /// <summary>Silence the sound library's printer and start holding this thread's library lines.</summary>
    public static void BeginOpen()
    {
        SilenceSoundLibrary();
        held = new List<(int, string)>(8);
    }

    /// <summary>Pass the held lines on when the device opened; drop them when it did not.</summary>
    public static void EndOpen(bool opened)
    {
        var lines = held;
        held = null;
        if (!opened || lines == null) return;
        foreach (var (level, message) in lines) LibraryLog.Write(level, message);
    }

    internal static void Hold(int level, string message) => held?.Add((level, message));

    static bool silenced;

    static unsafe void SilenceSoundLibrary()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library here: nothing of it can print either.
        }
    }

    // The library's handler takes a format and its arguments (variadic); the arguments are the
    // caller's to clean up, so a handler that reads none of them is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }
}

/// <summary>The window library's messages, as they join the game's log.</summary>
internal static class LibraryLog
{
    public static void Write(int level, string message)
    {
        if (level >= (int)Raylib_cs.TraceLogLevel.Error) Log.Error(message);
        else if (level >= (int)Raylib_cs.TraceLogLevel.Warning) Log.Warning(message);
        else Log.Info(message);
    }
}
