using System.Numerics;
using System.Text;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// What a player would see and hear of seeded autoplayed games, written to a file, for comparing two
/// builds: <c>play-trace OUT [--mode M] [--seed N] [--seconds S]</c>. Each frame adds a hash of every
/// sprite, label and UI text (name, shown or not, place, size, colour, picture, words) and the count of
/// objects and tweens; then come the sound log (with each source's creation order), the games' summaries
/// and the saved preference file. Keys move the menu's focus before the games start.
/// </summary>
public static class PlayTraceProbe
{
    public static int Run(string[] args)
    {
        string output = args.Length > 1 ? args[1] : "play-trace.txt";
        int mode = Program.Option(args, "--mode", 8), seed = Program.Option(args, "--seed", 7), seconds = Program.Option(args, "--seconds", 240);
        var dataDir = Path.Combine(Path.GetTempPath(), "jl-trace-" + Guid.NewGuid().ToString("N"));
        var text = new StringBuilder();
        var texts = new List<UIText>();
        using (var game = GameHost.Start(scene: "Menu", seed: seed, dataDir: dataDir, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        }))
        {
            int frame = 0;
            void Step()
            {
                game.Frame();
                text.Append(frame++).Append(' ').Append(Hash(texts).ToString("x16")).Append('\n');
            }
            for (int k = 0; k < 30; k++) Step();
            foreach (var key in new[] { Key.Down, Key.Down, Key.Right, Key.Tab, Key.Up, Key.Left })
            {
                Input.PressKey(key);
                for (int k = 0; k < 6; k++) Step();
            }
            var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mode = mode;
            player.gamesWanted = 2;
            for (int k = 0; k < seconds * 60 && player.GamesDone < 2; k++) Step();
            foreach (var e in game.Audio.log)
                text.Append($"sound {e.time:R} {e.action} {e.clip} {e.volume:R} {e.source}\n");
            foreach (var s in player.summaries) text.Append("game ").Append(s).Append('\n');
            PlayerPrefs.Flush();
        }
        foreach (var file in Directory.GetFiles(dataDir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            // The kit's files carry the wall clock; the game's own files are compared whole.
            if (!name.StartsWith("PlayerPrefs", StringComparison.Ordinal)) continue;
            text.Append("file ").Append(name).Append('\n').Append(File.ReadAllText(file)).Append('\n');
        }
        Directory.Delete(dataDir, true);
        File.WriteAllText(output, text.ToString());
        Console.WriteLine($"play-trace mode {mode} seed {seed}: {output}");
        return 0;
    }

    static ulong h;

    static void Mix(ulong v) => h = (h ^ v) * 0x100000001b3UL;
    static void Mix(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f));
    static void Mix(bool b) => Mix(b ? 1UL : 2UL);
    static void Mix(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
    static void Mix(Color32 c) => Mix((ulong)(c.r | c.g << 8 | c.b << 16 | c.a << 24));
    static void Mix(string? s)
    {
        if (s == null) { Mix(3UL); return; }
        foreach (char ch in s) Mix(ch);
        Mix(4UL);
    }

    static ulong Hash(List<UIText> texts)
    {
        h = 0xcbf29ce484222325UL;
        Mix((ulong)World.ObjectCount);
        Mix((ulong)Tweens.ActiveCount);
        foreach (var s in Registry.sprites)
        {
            Mix(s.name);
            Mix(s.Visible);
            Mix(s.transform.position);
            Mix(s.transform.lossyScale);
            Mix(s.color);
            Mix(s.sprite?.name);
            Mix((ulong)s.sortingOrder);
        }
        foreach (var l in Registry.labels)
        {
            Mix(l.name);
            Mix(l.isActiveAndEnabled);
            Mix(l.text);
            Mix(l.transform.position);
        }
        texts.Clear();
        World.FindAll(texts);
        foreach (var t in texts)
        {
            Mix(t.name);
            Mix(t.isActiveAndEnabled);
            Mix(t.text);
            Mix(t.color);
        }
        return h;
    }
}
