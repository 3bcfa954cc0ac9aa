using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// How the C library's allocator keeps the memory the window library asks for. Decoded pictures are
/// large blocks made on worker threads and freed once on the GPU; left to its defaults the allocator
/// keeps such blocks in a heap of their own per thread and hands little of them back, so a picture's
/// pixels stayed resident after their upload (about 50 MB with the game's art). All threads share one
/// heap instead, where the space one picture frees is taken by the next; and large blocks get pages of
/// their own, handed back to the system when freed: from the start when only the first frame's pictures
/// are decoded before it, else once the first frame is on screen (with every picture decoded ahead, the
/// fresh pages would cost the start-up some 50 ms).
/// </summary>
public static class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    /// <summary>Blocks from this size up get pages of their own (the allocator's starting value, kept fixed).</summary>
    const int LargeBlock = 128 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    /// <summary>Call first thing, before other threads allocate. Does nothing where the C library is not glibc's.</summary>
    public static void ShareOneHeap() => Set(M_ARENA_MAX, 1);

    /// <summary>From now on large blocks are handed back to the system when freed.</summary>
    public static void HandBackLargeBlocks() => Set(M_MMAP_THRESHOLD, LargeBlock);

    static void Set(int param, int value)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (MallOpt(param, value) != 1) Log.Info("native heap: the C library kept its own settings");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"native heap: left as it is ({e.Message})");
        }
    }
}
