using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>How the window host starts and when it takes its scripted screenshot or quits.</summary>
public sealed class HostSettings
{
    public string Title = "Jewel Lattice";
    public int Width = 540;
    public int Height = 960;
    public bool Fullscreen;
    public string? FontPath;
    /// <summary>Scripted screenshot (tests, store pictures): where, and after how many seconds of running.</summary>
    public string? ScreenshotPath;
    public double ScreenshotAfter = 2;
    /// <summary>Quit cleanly after this many seconds (tests); 0 = never.</summary>
    public double QuitAfter;
    /// <summary>Folder for F12 screenshots.</summary>
    public string? ScreenshotFolder;
    /// <summary>Called once, with milliseconds since process start, when the first frame is on screen.</summary>
    public Action<double>? FirstFramePresented;
    /// <summary>The pointer is driven by the game itself (autoplay): the real mouse is not read.</summary>
    public bool ExternalPointer;
    /// <summary>Game frames run per drawn frame (autoplay at speed); each one a full frame of its own.</summary>
    public int StepsPerFrame = 1;
    /// <summary>Folder of the game's pictures, decoded while the window opens and ready before they are drawn.</summary>
    public string? PictureFolder;
    /// <summary>Where the pictures of the first frame are noted for the next start (see <see cref="FirstPictures"/>); null: nowhere.</summary>
    public string? FirstPicturesList;
    /// <summary>Where the first frame's pictures are kept decoded for the next start (see <see cref="PixelCache"/>); null: nowhere.</summary>
    public string? FirstPixelsFolder;
    /// <summary>Present every frame, changed or not, and do not hold to the frame rate (benchmarks).</summary>
    public bool PresentEveryFrame;
    /// <summary>Called after every frame: whether a picture was presented, its quads and their area in screens.</summary>
    public Action<bool, int, float>? FrameDone;
}

/// <summary>
/// The window: polls input into the engine, steps the frame, draws, presents. Minimised or
/// unfocused, the game stands still; closing or quitting raises the background event first so
/// the game saves.
/// </summary>
public sealed class RaylibHost
{
    readonly HostSettings settings;
    readonly Renderer renderer = new();
    IAudioBackend audio = new SilentAudio();
    readonly Stopwatch clock = new();
    readonly List<(string path, bool toast)> pendingShots = new(2);
    bool quit;
    bool backgrounded;
    bool everFocused;
    bool scriptedShotTaken;
    bool firstFrameDone;
    bool open;

    public DesktopPlatform Platform { get; }
    public IAudioBackend Audio => audio;

    static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    static readonly Key[] KeyByRaylibCode = BuildReverseMap();

    public RaylibHost(HostSettings settings)
    {
        this.settings = settings;
        Platform = new DesktopPlatform(this);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Alpha1, KeyboardKey.One),
            (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        return list.ToArray();
    }

    static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        foreach (var (key, rk) in KeyMap) map[(int)rk] = key;
        map[(int)KeyboardKey.KpEnter] = Key.Enter;
        map[(int)KeyboardKey.Kp1] = Key.Alpha1;
        map[(int)KeyboardKey.Kp2] = Key.Alpha2;
        map[(int)KeyboardKey.Kp3] = Key.Alpha3;
        return map;
    }

    static readonly (PadButton pad, GamepadButton raylib)[] PadMap =
    {
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    };

    /// <summary>The first gamepad, when one is plugged in: its buttons and left stick.</summary>
    static void FillGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        for (int i = 0; i < PadMap.Length; i++) Input.SetPadButton(PadMap[i].pad, Raylib.IsGamepadButtonDown(0, PadMap[i].raylib));
        // The library's stick y points down.
        Input.SetPadStick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    /// <summary>Open the window, the font and the sound device. Call before the first scene.</summary>
    public void Open()
    {
        // The window library started without a display fails and then dies of a bad pointer.
        var noDisplay = X11Guard.WhyNoDisplay();
        if (noDisplay != null) throw new InvalidOperationException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The library's own messages join the game's log on standard error; standard output
        // keeps only the lines the game prints for tools.
        unsafe { Raylib.SetTraceLogCallback(&OnLibraryLog); }
        // The font's glyphs and the pictures are made ready on worker threads while the window opens;
        // finding them and starting on them happens beside the opening too.
        double spare = SpareCores.Now();
        var loading = Task.Run(() =>
        {
            Log.Info($"start-up: {spare:0.#} spare cores");
            var pictures = PictureFiles(settings.PictureFolder);
            firstPictures = FirstPictures.Read(settings.FirstPicturesList, settings.PictureFolder);
            // Only the first frame's pictures are decoded before it, when they are known, or none with few
            // cores: their few large blocks are best handed back once on the GPU, not left in the heap.
            if (firstPictures.Count > 0 || spare < 2) NativeHeap.HandBackLargeBlocks();
            renderer.BeginLoad(settings.FontPath, pictures, firstPictures, spare, settings.FirstPixelsFolder);
        });
        // The sound device needs no window: it opens on another core meanwhile, or, with no core to
        // spare, once the first frame is up (nothing sounds before a player has seen the window).
        var sound = spare >= 2 ? Task.Run(RaylibAudio.Create) : null;
        // AlwaysRun: we decide ourselves what happens while minimised (the library would block).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(settings.Width, 64), Math.Max(settings.Height, 64), settings.Title);
        X11Guard.ReleaseProbe();
        loading.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            if (sound?.GetAwaiter().GetResult() is RaylibAudio opened) opened.Close();
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        open = true;
        X11Guard.Install(SaveBeforeLosingTheDisplay);
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host keeps the frame rate itself (see Pace): frames it does not present wait too.
        Raylib.SetTargetFPS(0);
        if (!settings.ExternalPointer)
        {
            buttonEdges = X11ButtonEdges.Open();
            onButtonEdge = OnButtonEdge;
            ignoreButtonEdge = static _ => { };
            Log.Info(buttonEdges != null ? "pointer: every press and release (X input)" : "pointer: button state per frame");
        }
        if (settings.Fullscreen) ToggleFullscreen();
        renderer.Load(settings.FontPath);
        Log.Info($"font: {renderer.text.Source}");
        if (sound != null) audio = sound.GetAwaiter().GetResult();
        else soundLater = true;
        Engine.Audio.Backend = audio;
        Engine.Platform.Services = Platform;
        UpdateScreenSize();
    }

    static IEnumerable<string> PictureFiles(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return Array.Empty<string>();
        try { return Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories); }
        catch (Exception e)
        {
            Log.Warning($"pictures not read ahead from {folder}: {e.Message}");
            return Array.Empty<string>();
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void OnLibraryLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            if (SoundDeviceLog.Holding) SoundDeviceLog.Hold(level, message);
            else LibraryLog.Write(level, message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    string? toastAfterShots;

    /// <summary>
    /// A toast asked for while a screenshot is waiting (the share of a screenshot says where it
    /// went) comes up once the picture is taken, so the picture never shows it.
    /// </summary>
    public void ShowToast(string message)
    {
        lock (pendingShots)
        {
            if (pendingShots.Count > 0) { toastAfterShots = message; return; }
        }
        renderer.ShowToast(message, clock.Elapsed.TotalSeconds);
    }

    public void ShowToast(string message, double seconds) => renderer.ShowToast(message, clock.Elapsed.TotalSeconds, seconds);

    public void RequestQuit() => quit = true;

    public void RequestScreenshot(string path, bool toast)
    {
        lock (pendingShots) pendingShots.Add((path, toast));
    }

    static void ToggleFullscreen()
    {
        // Borderless over the monitor: no video mode change, quick to switch back.
        Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.height = Math.Max(1, Raylib.GetRenderHeight());
    }

    int failedFrames;
    bool failed;
    readonly FixedStepClock steps60 = new();
    const int FailedFramesBeforeGivingUp = 30;

    /// <summary>
    /// One game frame. A fault inside it is logged and the game goes on; a game that fails frame
    /// after frame is saved (the trip to the background) and closed rather than left spinning.
    /// </summary>
    bool SafeStep(float dt)
    {
        try
        {
            EngineLoop.Step(dt);
            failedFrames = 0;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("a frame failed: " + e);
            return ++failedFrames < FailedFramesBeforeGivingUp;
        }
    }

    /// <summary>Frames until the window closes or the game quits. Returns the process exit code.</summary>
    public int Run()
    {
        if (!open) throw new InvalidOperationException("Open the host first");
        clock.Start();
        double lastStep = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || quit || Engine.Platform.QuitRequested || X11Guard.WindowLost) break;
            if (opening is { IsCompleted: true }) TakeSoundDevice();
            UpdateBackground();
            UpdateScreenSize();
            double t = clock.Elapsed.TotalSeconds;
            if (settings.QuitAfter > 0 && t >= settings.QuitAfter) break;
            if (!scriptedShotTaken && settings.ScreenshotPath != null && t >= settings.ScreenshotAfter)
            {
                scriptedShotTaken = true;
                RequestScreenshot(settings.ScreenshotPath, toast: false);
            }

            if (!backgrounded)
            {
                // Input is gathered every frame; presses and releases wait in it for the next step.
                FillInput();
                // The game runs in whole steps of 1/60 s whatever the frames take, so that a game plays
                // the same again from its record; faster than real time: more steps, nothing skipped.
                int steps = steps60.StepsFor(Math.Clamp(t - lastStep, 0, 0.1)) * settings.StepsPerFrame;
                for (int k = 0; k < steps && !Engine.Platform.QuitRequested; k++)
                    if (!SafeStep(FixedStepClock.Seconds)) { failed = true; break; }
                if (failed) break;
            }
            else steps60.Reset();
            lastStep = t;
            if (audio is RaylibAudio ra) ra.Update();
            Platform.ShowLaterToasts();

            bool presented = Present(clock.Elapsed.TotalSeconds);
            var firstDrawn = firstFrameDone ? null : renderer.StopNotingPictures();
            settings.FrameDone?.Invoke(presented, renderer.QuadCount, renderer.CoveredScreens);
            // Pictures not drawn yet go to the GPU a few at a time, in the frame's spare time.
            if (uploadsLeft) uploadsLeft = renderer.UploadAhead(presented ? 1 : 4);

            if (!firstFrameDone)
            {
                firstFrameDone = true;
                NativeHeap.HandBackLargeBlocks();
                renderer.AfterFirstFrame();
                if (soundLater) opening = Task.Run(RaylibAudio.Create);
                uploadsLeft = true;
                var started = Process.GetCurrentProcess().StartTime;
                settings.FirstFramePresented?.Invoke((DateTime.Now - started).TotalMilliseconds);
                FirstPictures.Write(settings.FirstPicturesList, settings.PictureFolder, firstDrawn!, firstPictures);
            }
            // Standing still in the background: a few pictures a second are enough.
            if (backgrounded) Raylib.WaitTime(0.1);
            Pace();
        }
        // Leaving is a trip to the background: the game saves.
        if (!backgrounded)
        {
            try { World.RaiseApplicationPause(true); }
            catch (Exception e) { Log.Error("saving on the way out failed: " + e); }
        }
        backgrounded = true;
        return failed ? 1 : 0;
    }

    bool uploadsLeft = true;
    bool soundLater;
    Task<IAudioBackend>? opening;

    /// <summary>The sound device opened after the first frame takes over from the silent one between frames.</summary>
    void TakeSoundDevice()
    {
        var opened = opening!.GetAwaiter().GetResult();
        opening = null;
        audio = opened;
        // The music the first frames started on the silent device goes on in this one.
        Engine.Audio.TakeOver(audio);
        if (backgrounded && audio is RaylibAudio ra) ra.Suspend(true);
    }

    /// <summary>The pictures the first frame drew at the last start (full paths).</summary>
    IReadOnlySet<string> firstPictures = new HashSet<string>();
    ulong shownFingerprint;
    double shownAt = double.NegativeInfinity;
    double nextFrameAt;
    /// <summary>An unchanged picture is still presented this often, in case the window was uncovered.</summary>
    const double RepresentEvery = 0.5;

    /// <summary>
    /// Record the frame and put it on screen only when it differs from the picture already there.
    /// A skipped frame still polls input, so input, music and animations keep their pace.
    /// </summary>
    bool Present(double now)
    {
        lock (pendingShots) renderer.hideToast = pendingShots.Count > 0;
        ulong fingerprint = renderer.Record(Screen.width, Screen.height, now);
        bool show = settings.PresentEveryFrame || !firstFrameDone || pendingShots.Count > 0
            || fingerprint != shownFingerprint || now - shownAt >= RepresentEvery;
        if (!show)
        {
            Raylib.PollInputEvents();
            return false;
        }
        Raylib.BeginDrawing();
        renderer.DrawRecorded();
        WritePendingScreenshots();
        Raylib.EndDrawing();
        shownFingerprint = fingerprint;
        shownAt = now;
        return true;
    }

    /// <summary>Wait for the next frame at the game's frame rate, presented or not.</summary>
    void Pace()
    {
        int fps = Engine.Platform.TargetFrameRate;
        double now = clock.Elapsed.TotalSeconds;
        if (settings.PresentEveryFrame || fps <= 0) { nextFrameAt = now; return; }
        double period = 1.0 / fps;
        nextFrameAt += period;
        // Far behind (a long frame, a pause): start counting again from now rather than rush.
        if (nextFrameAt < now - period) nextFrameAt = now;
        int ms = (int)((nextFrameAt - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>The display is gone and the process ends in the X library's callback: save first.</summary>
    void SaveBeforeLosingTheDisplay()
    {
        if (backgrounded) return;
        backgrounded = true;
        World.RaiseApplicationPause(true);
    }

    void UpdateBackground()
    {
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        // Without a window manager a window may never be given focus; only a loss of focus counts.
        bool bg = Raylib.IsWindowMinimized() || (everFocused && !focused);
        if (bg == backgrounded) return;
        backgrounded = bg;
        if (audio is RaylibAudio ra) ra.Suspend(bg);
        if (bg) ReleaseHeldInput();
        // Clicks made elsewhere while away are not this window's.
        else buttonEdges?.Drain(ignoreButtonEdge!);
        World.RaiseApplicationPause(bg);
    }

    void ReleaseHeldInput()
    {
        // A drag that was under way ends where it was; keys are let go.
        var p = Input.mousePosition;
        pointerHeld = false;
        Input.SetMouse(new Vector2(p.X, p.Y), false);
        for (int i = 0; i < KeyMap.Length; i++) Input.SetKey(KeyMap[i].key, false);
        for (int i = 0; i < PadMap.Length; i++) Input.SetPadButton(PadMap[i].pad, false);
        Input.SetPadStick(Vector2.Zero);
    }

    X11ButtonEdges? buttonEdges;
    Action<X11ButtonEdges.Edge>? onButtonEdge, ignoreButtonEdge;
    bool pointerHeld;
    Vector2 pointerPos;

    /// <summary>
    /// The pointer for this frame. Where every press and release can be heard, each one is passed
    /// on in order (the engine spreads them over frames); else the button state of this poll is.
    /// </summary>
    void FeedPointer(Vector2 pos)
    {
        if (buttonEdges == null)
        {
            Input.SetMouse(pos, Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        pointerPos = pos;
        buttonEdges.Drain(onButtonEdge!);
        // The window's own state settles every press and release within a frame or two. Where it
        // keeps disagreeing, the raw events are not this window's (a desktop whose windows are not
        // X windows): its state is taken, and after a second time the raw events are given up.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != pointerHeld && ++pointerDisagreements >= 3)
        {
            pointerDisagreements = 0;
            pointerHeld = down;
            if (++pointerMismatches >= 2)
            {
                buttonEdges.Dispose();
                buttonEdges = null;
                Log.Info("pointer: the raw button events do not match the window's; button state per frame");
            }
        }
        else if (down == pointerHeld) pointerDisagreements = 0;
        Input.SetMouse(pos, pointerHeld);
    }

    int pointerDisagreements, pointerMismatches;

    void OnButtonEdge(X11ButtonEdges.Edge edge)
    {
        bool press = edge.press;
        // The raw events are the whole desktop's: a press counts only over this window.
        if (press && !(Raylib.IsCursorOnScreen() && (Raylib.IsWindowFocused() || !everFocused))) return;
        if (press == pointerHeld) return;
        pointerHeld = press;
        if (edge.placed)
        {
            // Where the pointer was at the press or release, in this window's pixels, as FillInput reads the window's own.
            var at = Raylib.GetWindowPosition();
            float sx = Raylib.GetScreenWidth() > 0 ? (float)Screen.width / Raylib.GetScreenWidth() : 1;
            float sy = Raylib.GetScreenHeight() > 0 ? (float)Screen.height / Raylib.GetScreenHeight() : 1;
            var was = new Vector2((edge.x - at.X) * sx, Screen.height - (edge.y - at.Y) * sy);
            Input.SetMouse(was, press);
            return;
        }
        Input.SetMouse(pointerPos, press);
    }

    void FillInput()
    {
        var m = Raylib.GetMousePosition();
        float sx = Raylib.GetScreenWidth() > 0 ? (float)Screen.width / Raylib.GetScreenWidth() : 1;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)Screen.height / Raylib.GetScreenHeight() : 1;
        var pos = new Vector2(m.X * sx, Screen.height - m.Y * sy);
        if (!settings.ExternalPointer) FeedPointer(pos);

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            Input.SetKey(key, Raylib.IsKeyDown(rk));
            if (Raylib.IsKeyPressedRepeat(rk)) Input.PressKey(key);
        }
        FillGamepad();
        // The queue keeps presses that were already released again by the time of this frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = code > 0 && code < KeyByRaylibCode.Length ? KeyByRaylibCode[code] : Key.None;
            if (key == Key.None) continue;
            Input.PressKey(key);
            if (key == Key.F11) ToggleFullscreen();
            else if (key == Key.F12) RequestScreenshot(NextScreenshotPath(), toast: true);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) Input.TypeChar((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                Input.TypeChar(s[0]);
                Input.TypeChar(s[1]);
            }
        }
    }

    string NextScreenshotPath()
    {
        var dir = settings.ScreenshotFolder ?? Engine.Platform.PersistentDataPath;
        for (int n = 1; ; n++)
        {
            var p = Path.Combine(dir, $"screenshot-{n}.png");
            bool queued = false;
            foreach (var s in pendingShots) queued |= s.path == p;
            if (!File.Exists(p) && !queued) return p;
        }
    }

    /// <summary>Read back the finished picture before it is presented and write it as a PNG.</summary>
    void WritePendingScreenshots()
    {
        if (pendingShots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // Opaque RGB: the premultiplied blend leaves the alpha channel meaningless.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        lock (pendingShots)
        {
            foreach (var (path, toast) in pendingShots)
            {
                var full = Path.GetFullPath(path);
                try
                {
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    bool ok = Raylib.ExportImage(image, full);
                    if (ok) Log.Info($"screenshot: {full}");
                    else Log.Warning($"screenshot not written: {full}");
                    if (toast) ShowToast(ok ? "Screenshot saved: " + full : "Screenshot could not be saved");
                }
                catch (Exception e)
                {
                    Log.Warning($"screenshot not written: {full}: {e.Message}");
                }
            }
            pendingShots.Clear();
        }
        Raylib.UnloadImage(image);
        string? after;
        lock (pendingShots) { after = toastAfterShots; toastAfterShots = null; }
        if (after != null) ShowToast(after);
    }

    /// <summary>Release the GPU and sound resources and close the window.</summary>
    public void Close()
    {
        if (!open) return;
        open = false;
        renderer.Unload();
        buttonEdges?.Dispose();
        if (opening != null) TakeSoundDevice();
        if (audio is RaylibAudio ra) ra.Close();
        Raylib.CloseWindow();
    }
}
