using System.Numerics;
using Engine;

namespace Game;

/// <summary>Random draws that tests can script: queued answers first, then a seeded generator.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<int> ints = new();
    readonly Queue<float> floats = new();
    readonly SeededRandom fallback;

    public ScriptedRandom(int seed = 1) => fallback = new SeededRandom(seed);

    /// <summary>Queue answers for integer draws, in order.</summary>
    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) ints.Enqueue(v);
        return this;
    }

    public ScriptedRandom Floats(params float[] values)
    {
        foreach (var v in values) floats.Enqueue(v);
        return this;
    }

    public int PendingInts => ints.Count;

    public int Range(int min, int max) => ints.Count > 0 ? ints.Dequeue() : fallback.Range(min, max);

    public float Range(float min, float max) => floats.Count > 0 ? floats.Dequeue() : fallback.Range(min, max);
}

/// <summary>
/// The game without a window, for tests and benchmarks: the same scene builders, fixed 1/60 s frames,
/// injected touches and keys, its own temporary data directory, and a full reset on dispose.
/// </summary>
public sealed class GameHost : IDisposable
{
    public readonly string DataDir;
    readonly bool ownsDataDir;
    public readonly RecordingAudio Audio = new();
    public readonly ScriptedRandom Random;

    GameHost(string dataDir, bool ownsDir, int seed)
    {
        DataDir = dataDir;
        ownsDataDir = ownsDir;
        Random = new ScriptedRandom(seed);
    }

    /// <summary>
    /// Start a host on <paramref name="scene"/>. For "GamePlay" the mode is set and derived first,
    /// as the menu does. <paramref name="prepare"/> runs after the reset and before the scene loads
    /// (write preferences, script random draws, set the tutorial progress...).
    /// </summary>
    public static GameHost Start(string scene = GamePlayScene.Name, int mode = 8, int seed = 1, string? dataDir = null, Action<GameHost>? prepare = null, int tutorialDone = 4)
    {
        World.Reset();
        ReplayRecorder.Reset();
        Manager.ReplayFeed = null;
        Manager.OfferChoice = null;
        bool owns = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "jl-test-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(dataDir, owns, seed);
        Platform.PersistentDataPath = dataDir;
        // A folder of its own is removed with the host: its files need not wait for the disk.
        Platform.SyncWrites = !owns;
        Engine.Audio.Backend = host.Audio;
        Rng.Source = host.Random;
        Screen.width = 1080;
        Screen.height = 1920;
        Log.Quiet = true;
        EnsureResources();
        GameApp.Boot();
        if (scene == GamePlayScene.Name)
        {
            // What the menu does before it loads the play scene.
            Data.InitStatic();
            if (tutorialDone >= 0) Data.countHelp = tutorialDone;
            Data.idTypeGame = mode;
            Data.Init();
        }
        prepare?.Invoke(host);
        SceneManager.LoadNow(scene);
        return host;
    }

    /// <summary>
    /// Hosts built into another folder (benchmark runners make their own) may lack the copied
    /// resources: fall back to the repository's own folder.
    /// </summary>
    static void EnsureResources()
    {
        if (Directory.Exists(Path.Combine(Resources.Root, "Sprites"))) return;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "Resources");
            if (Directory.Exists(Path.Combine(candidate, "Sprites")))
            {
                Resources.Root = candidate;
                Resources.ClearCache();
                return;
            }
        }
    }

    public void Frames(int n) => HeadlessRunner.Frames(n);

    public void Frame() => HeadlessRunner.Frame();

    public void Seconds(float s) => HeadlessRunner.Seconds(s);

    /// <summary>Put the pointer at a world point, pressed or not, and run one frame.</summary>
    public void Touch(Vector3 world, bool down)
    {
        Input.SetMouse(HeadlessRunner.WorldToScreen(world), down);
        Frame();
    }

    public void TouchScreen(Vector2 screen, bool down)
    {
        Input.SetMouse(screen, down);
        Frame();
    }

    /// <summary>Press the back key for one frame.</summary>
    public void Back()
    {
        Input.PressKey(Engine.Key.Escape);
        Frame();
    }

    public void Key(Engine.Key k)
    {
        Input.PressKey(k);
        Frame();
    }

    public void Click(UIRect rect) => HeadlessRunner.ClickUI(rect);

    /// <summary>The tray piece in <paramref name="slot"/>, or null.</summary>
    public Block? Piece(int slot)
    {
        var m = Manager.instance;
        if (m == null) return null;
        foreach (var b in m.blocks) if (b.IsAlive && b.idPosInBot == slot) return b;
        return null;
    }

    /// <summary>
    /// Drag the piece of a tray slot so that its first square lands on cell (row, col), the way a player does:
    /// press on the piece, wait for the lift, move, release.
    /// </summary>
    public bool DragPiece(int slot, int row, int col)
    {
        var piece = Piece(slot);
        if (piece == null) return false;
        var start = piece.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        Frame();
        Frames(10);
        var target = Data.MatrixToPos(row, col);
        var finger = Camera.main!.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, 0));
        if (!piece.IsAlive) return false;
        var anchor = piece.trans.Length > 0 ? piece.trans[0].position : piece.transform.position;
        var offset = new Vector3(anchor.X - finger.X, anchor.Y - finger.Y, 0);
        var to = new Vector3(target.X - offset.X, target.Y - offset.Y, 0);
        const int steps = 6;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(new Vector3(finger.X, finger.Y, 0), to, i / (float)steps);
            Input.SetMouse(HeadlessRunner.WorldToScreen(p), true);
            Frame();
        }
        Input.SetMouse(HeadlessRunner.WorldToScreen(to), false);
        Frame();
        return true;
    }

    public void Dispose()
    {
        World.Reset();
        Log.Quiet = false;
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch { }
        }
    }
}
