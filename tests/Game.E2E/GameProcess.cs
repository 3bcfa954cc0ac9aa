using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Game.E2E;

/// <summary>
/// The real game as a separate process under the display, driven through X11 with xdotool the
/// way a player would: wait for its window, move and press the mouse, press keys, take screenshots.
/// Each game gets an empty data folder of its own unless one is given.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string WindowTitle = "Jewel Lattice";
    readonly Process process;
    readonly List<string> stdout = new();
    readonly List<string> stderr = new();
    readonly bool ownsDataDir;
    public string DataDir { get; }
    public int Width { get; }
    public int Height { get; }
    public string? WindowId { get; private set; }

    GameProcess(Process process, string dataDir, bool ownsDataDir, int width, int height)
    {
        this.process = process;
        DataDir = dataDir;
        this.ownsDataDir = ownsDataDir;
        Width = width;
        Height = height;
    }

    /// <summary>Start the game with extra arguments (a --data-dir is added when none is given).</summary>
    public static GameProcess Start(params string[] args) => StartWith(null, args);

    /// <summary>Start the game with changes to its environment (a null value removes the variable).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string?>? environment, params string[] args) => StartWith(environment, null, args);

    /// <summary>Start the game under a file-creation mask (an octal text such as "000") through the shell.</summary>
    public static GameProcess StartWithUmask(string umask, params string[] args) => StartWith(null, umask, args);

    static GameProcess StartWith(IReadOnlyDictionary<string, string?>? environment, string? umask, string[] args)
    {
        var exe = GameExecutable.Path ?? throw new InvalidOperationException("the game executable was not found");
        var list = new List<string>(args);
        string dataDir;
        bool owns = false;
        int at = list.IndexOf("--data-dir");
        if (at >= 0 && at + 1 < list.Count) dataDir = list[at + 1];
        else
        {
            dataDir = NewTempDir("jl-e2e-data");
            owns = true;
            list.InsertRange(0, new[] { "--data-dir", dataDir });
        }
        int width = IntArg(list, "--width", 540), height = IntArg(list, "--height", 960);
        var psi = new ProcessStartInfo(umask == null ? "dotnet" : "sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (umask != null)
        {
            // The mask and the arguments travel as the shell's own arguments, never inside its script.
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("umask \"$0\" && exec dotnet \"$@\"");
            psi.ArgumentList.Add(umask);
        }
        psi.ArgumentList.Add(exe);
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment)
            {
                if (value == null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        var p = new Process { StartInfo = psi };
        var game = new GameProcess(p, dataDir, owns, width, height);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game.stdout) game.stdout.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game.stderr) game.stderr.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    static int IntArg(List<string> args, string name, int fallback)
    {
        int i = args.IndexOf(name);
        return i >= 0 && i + 1 < args.Count && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    public static string NewTempDir(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    public bool HasExited => process.HasExited;

    public int Id => process.Id;

    /// <summary>
    /// Ask the game to close the way the desktop does (SIGTERM): it saves its game, then quits.
    /// Without a window manager there is no close button to press.
    /// </summary>
    public void Terminate() => Signal("TERM");

    /// <summary>Send a signal by name (TERM, INT, HUP, KILL) to the game's process.</summary>
    public void Signal(string name)
    {
        if (process.HasExited) return;
        Signal(process.Id, name);
    }

    /// <summary>Send a signal by name (TERM, STOP, CONT, ...) to any process.</summary>
    public static void Signal(int pid, string name)
    {
        var psi = new ProcessStartInfo("kill") { UseShellExecute = false };
        psi.ArgumentList.Add("-" + name);
        psi.ArgumentList.Add(pid.ToString());
        using var k = Process.Start(psi)!;
        // Returns once the signal is on its way, however long a busy machine takes to start kill.
        k.WaitForExit(TimeSpan.FromMinutes(1));
    }

    public string[] StdoutLines { get { lock (stdout) return stdout.ToArray(); } }
    public string[] StderrLines { get { lock (stderr) return stderr.ToArray(); } }

    /// <summary>Everything the game printed, for failure messages.</summary>
    public string Transcript => "stdout:\n" + string.Join("\n", StdoutLines) + "\nstderr:\n" + string.Join("\n", StderrLines);

    /// <summary>Wait for the process to end; its exit code, or null on time-out.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Wait until a line of the game's log (stderr) or stdout contains the text.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Array.Exists(StderrLines, l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (Array.Exists(StdoutLines, l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) { process.WaitForExit(); return Array.Exists(StderrLines, l => l.Contains(text, StringComparison.Ordinal)) || Array.Exists(StdoutLines, l => l.Contains(text, StringComparison.Ordinal)); }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Wait for the game's scene to be loaded (the game logs every scene load).</summary>
    public bool WaitForScene(string scene, TimeSpan timeout) => WaitForOutput("scene loaded: " + scene, timeout);

    /// <summary>Wait for this process's window to be mapped; throws on time-out.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (process.HasExited) throw new InvalidOperationException("the game ended before its window appeared\n" + Transcript);
            // --all: this process's window of that name, not any window of that name (xdotool's default is either).
            var (code, output) = Xdotool(TimeSpan.FromSeconds(5), "search", "--all", "--onlyvisible", "--pid", process.Id.ToString(), "--name", "^" + Regex.Escape(WindowTitle) + "$");
            if (code == 0)
            {
                var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                if (!string.IsNullOrEmpty(id)) return WindowId = id;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("no game window appeared\n" + Transcript);
    }

    string Window => WindowId ?? throw new InvalidOperationException("call WaitForWindow first");

    /// <summary>
    /// Give this window the keyboard focus. Without a window manager a click does not move it, and
    /// the game takes presses only in the window that has it (the newest window, until told otherwise).
    /// </summary>
    public void Focus() => Run("windowfocus", "--sync", Window);

    /// <summary>Place the window's top-left corner at screen pixels (windows side by side on one display).</summary>
    public void MoveWindow(int x, int y) => Run("windowmove", "--sync", Window, x.ToString(), y.ToString());

    /// <summary>Move the pointer to window pixels (origin top-left).</summary>
    public void MoveTo(float x, float y) =>
        Run("mousemove", "--window", Window, ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString());

    public void MouseDown() => Run("mousedown", "1");

    public void MouseUp() => Run("mouseup", "1");

    /// <summary>Press and release over a window point, with a frame or two in between.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        MouseDown();
        Thread.Sleep(80);
        MouseUp();
    }

    /// <summary>A click with no hold at all (xdotool's own press and release), as a touchpad tap gives.</summary>
    public void QuickClick(float x, float y)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        Run("click", "1");
    }

    /// <summary>The pointer brought over a window point and clicked in one go, in less than a frame.</summary>
    public void MoveAndClick(float x, float y) =>
        Run("mousemove", "--window", Window, ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString(), "click", "1");

    /// <summary>Press at one window point, move in steps to another, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, int stepMs = 20)
    {
        MoveTo(from.X, from.Y);
        Thread.Sleep(60);
        MouseDown();
        Thread.Sleep(80);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(80);
        MouseUp();
    }

    /// <summary>
    /// A flick in one xdotool run, so that process start-up does not stretch it: press at one window
    /// point, reach another in <paramref name="moveMs"/> over a few steps, hold still for
    /// <paramref name="holdMs"/>, release there.
    /// </summary>
    public void Flick(Vector2 from, Vector2 to, int moveMs, int holdMs, int steps = 3)
    {
        var args = new List<string> { "mousemove", "--window", Window, Px(from.X), Px(from.Y), "sleep", "0.05", "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            args.AddRange(new[] { "sleep", Seconds(moveMs / (float)steps), "mousemove", "--window", Window, Px(p.X), Px(p.Y) });
        }
        args.AddRange(new[] { "sleep", Seconds(holdMs), "mouseup", "1" });
        Run(args.ToArray());
    }

    static string Px(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string Seconds(float ms) => (ms / 1000f).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A point of the UI canvas (reference 1080 × 1920, origin bottom-left, scaled to fit the window)
    /// as window pixels (origin top-left).
    /// </summary>
    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        float s = MathF.Min(Width / 1080f, Height / 1920f);
        return new Vector2(canvas.X * s, Height - canvas.Y * s);
    }

    /// <summary>A world point (camera at the origin, 100 px per unit at 1920 px height) as window pixels.</summary>
    public Vector2 WorldToWindow(Vector2 world, float orthographicSize = 9.6f)
    {
        float k = Height / (2 * orthographicSize);
        return new Vector2(Width / 2f + world.X * k, Height / 2f - world.Y * k);
    }

    /// <summary>
    /// On the menu, press a mode's button until the game opens (the buttons answer only once the
    /// menu's intro has played); fails with a screenshot when it does not.
    /// </summary>
    public void EnterMode(Vector2 button, TimeSpan timeout)
    {
        Assert.True(WaitForScene("Menu", timeout), Transcript);
        Thread.Sleep(2500);
        bool reached = false;
        for (int attempt = 0; attempt < 3 && !reached; attempt++)
        {
            ClickCanvas(button);
            reached = WaitForScene("GamePlay", TimeSpan.FromSeconds(8));
        }
        if (!reached) Assert.Fail("the mode button did not open the game; " + KeepScreenshot("mode") + "\n" + Transcript);
    }

    public void ClickCanvas(Vector2 canvas)
    {
        var p = CanvasToWindow(canvas);
        Click(p.X, p.Y);
    }

    /// <summary>Press a key (xdotool key names: Escape, Return, F12, a...) with the pointer over the window.</summary>
    public void Key(string name) => Run("key", "--clearmodifiers", name);

    /// <summary>Press F12 and wait for the screenshot it writes to the data folder; its path.</summary>
    public string ScreenshotWithF12(TimeSpan timeout)
    {
        var before = new HashSet<string>(Directory.GetFiles(DataDir, "screenshot-*.png"));
        Key("F12");
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            foreach (var f in Directory.GetFiles(DataDir, "screenshot-*.png"))
                if (!before.Contains(f) && WaitForOutput("screenshot: " + f, TimeSpan.FromSeconds(2))) return f;
            Thread.Sleep(50);
        }
        throw new TimeoutException("F12 wrote no screenshot\n" + Transcript);
    }

    /// <summary>For failure messages: an F12 screenshot copied out of the (deleted) data folder.</summary>
    public string KeepScreenshot(string label)
    {
        try
        {
            var shot = ScreenshotWithF12(TimeSpan.FromSeconds(10));
            var kept = Path.Combine(Path.GetTempPath(), $"jl-e2e-{label}-{Guid.NewGuid().ToString("N")[..8]}.png");
            File.Copy(shot, kept);
            return kept;
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            return "(no screenshot: " + e.Message.Split('\n')[0] + ")";
        }
    }

    void Run(params string[] args)
    {
        var (code, output) = Xdotool(TimeSpan.FromSeconds(10), args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    /// <summary>Run xdotool with an argument list (never a shell); exit code and output.</summary>
    public static (int code, string output) Xdotool(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderrTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            return (-1, "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, stdoutTask.Result + stderrTask.Result);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
