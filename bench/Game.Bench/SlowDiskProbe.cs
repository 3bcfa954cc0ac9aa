using System.Diagnostics;
using System.Globalization;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// The longest frame of a headless autoplayed game while the disk takes a long time for every
/// write: the game is saved after every settled move, and no frame may wait for that.
/// <c>dotnet run -c Release --project bench/Game.Bench -- slow-disk [ms per write = 200] [games = 1]</c>
/// </summary>
public static class SlowDiskProbe
{
    sealed class SlowStream(Stream inner, int delayMs) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            Thread.Sleep(delayMs);
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    public static int Run(string[] args)
    {
        int delay = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        int games = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        Console.WriteLine($"disk: {delay} ms per write; {games} autoplayed classic 8x8 game(s) per run; 1/60 s frames");
        Measure("normal disk, saves in the background", 0, games, syncEachSave: false);
        Measure("slow disk, saves in the background", delay, games, syncEachSave: false);
        Measure("slow disk, each save waited for (for comparison)", delay, games, syncEachSave: true);
        return 0;
    }

    static void Measure(string label, int delay, int games, bool syncEachSave)
    {
        int saves = 0;
        Log.Sink = (_, msg) =>
        {
            if (!msg.StartsWith("autosave ", StringComparison.Ordinal)) return;
            saves++;
            // What the frame would cost if the save were written on the spot.
            if (syncEachSave) PlayerPrefs.Flush();
        };
        using var game = GameHost.Start(scene: "Menu", seed: 7, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        if (delay > 0) PlayerPrefs.OpenTempFile = p => new SlowStream(new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None), delay);
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mode = 8;
        player.gamesWanted = games;
        var sw = new Stopwatch();
        double longestMove = 0, longestOther = 0, total = 0;
        int frames = 0, slow = 0;
        // The first second holds the scene loads and the first calls of everything (JIT).
        game.Seconds(1);
        for (int f = 0; f < 60 * 3000 && player.GamesDone < games; f++)
        {
            int before = saves;
            sw.Restart();
            game.Frame();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (saves > before) longestMove = Math.Max(longestMove, ms);
            else longestOther = Math.Max(longestOther, ms);
            if (ms > 1000.0 / 60) slow++;
            total += ms;
            frames++;
        }
        PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(30));
        Log.Sink = null;
        Console.WriteLine($"{label}: {saves} saves over {frames} frames; longest frame with a save {longestMove:0.00} ms, "
            + $"longest other frame {longestOther:0.00} ms, frames over 16.7 ms {slow}, mean {total / Math.Max(frames, 1):0.000} ms");
    }
}
