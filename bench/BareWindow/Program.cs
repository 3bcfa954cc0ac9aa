using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The plainest window that draws what a game frame draws: N textured quads covering the same area,
// in a window of the same size, with the game's settings (no multisampling, bilinear filtering,
// premultiplied alpha). The window benchmark runs it beside the game and compares CPU per frame.
//
//   BareWindow --quads N --screens A --seconds S [--fps F] [--width W --height H] [--art-scale K] [--textures T]
//
// --fps 0 draws as fast as it can; otherwise the library holds the frame rate, redrawing every frame.
// --art-scale 1 (the plain window) draws the small quads from a small picture; 2 draws every quad
// from a picture twice its size on screen, as the game's art, made for a 1080-pixel-wide screen,
// is shown in a 540-pixel window. --textures T cycles the small quads through T pictures (default 1).
// Prints "first-frame-ms", "frame-stats" and "frame-kind bare" lines like the game's --frame-stats.
// --pictures DIR also holds every PNG under DIR as a texture, loaded before the first frame the way
// the game loads its pictures, and at exit prints "peak-working-set-mb" as the game does.

var inv = CultureInfo.InvariantCulture;
int quads = 17, width = 540, height = 960, fps = 0, artScale = 1, textureCount = 1;
double screens = 2, seconds = 8;
string? pictureFolder = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--quads": quads = Math.Max(1, int.Parse(args[i + 1], inv)); break;
        case "--screens": screens = double.Parse(args[i + 1], inv); break;
        case "--seconds": seconds = double.Parse(args[i + 1], inv); break;
        case "--fps": fps = int.Parse(args[i + 1], inv); break;
        case "--width": width = int.Parse(args[i + 1], inv); break;
        case "--height": height = int.Parse(args[i + 1], inv); break;
        case "--textures": textureCount = Math.Clamp(int.Parse(args[i + 1], inv), 1, 256); break;
        case "--art-scale": artScale = Math.Clamp(int.Parse(args[i + 1], inv), 1, 4); break;
        case "--pictures": pictureFolder = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(fps);

Texture2D Make(int w, int h, Color inner, Color outer)
{
    var img = Raylib.GenImageGradientRadial(w, h, 0.3f, inner, outer);
    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
    Raylib.ImageAlphaPremultiply(ref img);
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    return tex;
}

// A full-window background, then the rest.
var background = Make(width * artScale, height * artScale, new Color(60, 40, 120, 255), new Color(20, 10, 50, 255));
int rest = quads - 1;
float side = rest > 0 ? MathF.Sqrt((float)Math.Max(0, screens - 1) / rest * width * height) : 0;
int spriteSize = artScale == 1 ? 128 : Math.Clamp((int)(side * artScale), 8, 2048);
var sprites = new Texture2D[textureCount];
for (int k = 0; k < textureCount; k++) sprites[k] = Make(spriteSize, spriteSize, new Color(240, 200, 80 + k % 100, 255), new Color(0, 0, 0, 0));
int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(rest)));
var held = new List<Texture2D>();
if (pictureFolder != null)
    foreach (var file in Directory.GetFiles(pictureFolder, "*.png", SearchOption.AllDirectories))
    {
        var img = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(img)) continue;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        held.Add(tex);
    }

var wall = Stopwatch.StartNew();
double lastCpu = -1, cpuAtStart = -1, wallAtStart = 0;
var cpuPerFrame = new List<double>(8192);
int frames = 0;
bool first = true;
while (!Raylib.WindowShouldClose() && wall.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    Raylib.DrawTexturePro(background, new Rectangle(0, 0, background.Width, background.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    for (int k = 0; k < rest; k++)
    {
        float x = (k % perRow + 0.5f) * width / perRow, y = (k / perRow + 0.5f) * height / perRow;
        var sprite = sprites[k % textureCount];
        Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, sprite.Width, sprite.Height), new Rectangle(x, y, side, side), new Vector2(side / 2, side / 2), 0, Color.White);
    }
    Raylib.EndBlendMode();
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine("first-frame-ms " + ((long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds).ToString(inv));
    }
    double cpu = CpuMs(), t = wall.Elapsed.TotalSeconds;
    if (t >= 2)
    {
        if (cpuAtStart < 0) { cpuAtStart = lastCpu; wallAtStart = t; }
        else cpuPerFrame.Add(cpu - lastCpu);
        frames++;
    }
    lastCpu = cpu;
}
double total = CpuMs() - cpuAtStart, span = wall.Elapsed.TotalSeconds - wallAtStart;
Raylib.UnloadTexture(background);
foreach (var t in sprites) Raylib.UnloadTexture(t);
foreach (var t in held) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
if (pictureFolder != null) Console.WriteLine("peak-working-set-mb " + PeakMb().ToString(inv));
cpuPerFrame.Sort();
Console.WriteLine(string.Format(inv, "frame-stats frames {0} presented {0} cpu-ms {1:0} seconds {2:0.00} cpu-percent {3:0.0}", frames, total, span, 100 * total / (span * 1000)));
if (cpuPerFrame.Count > 0)
    Console.WriteLine(string.Format(inv, "frame-kind bare frames {0} cpu-ms-median {1:0.000} quads-median {2} screens-median {3:0.00}", cpuPerFrame.Count, cpuPerFrame[cpuPerFrame.Count / 2], quads, screens));
return 0;

static long PeakMb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
    return -1;
}

static double CpuMs()
{
    if (OperatingSystem.IsLinux() && Native.clock_gettime(2, out var t) == 0) return t.sec * 1000.0 + t.nsec / 1e6;
    return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
}

static class Native
{
    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec { public long sec, nsec; }

    // CLOCK_PROCESS_CPUTIME_ID = 2: all threads of the process.
    [DllImport("libc")]
    public static extern int clock_gettime(int clock, out TimeSpec t);
}
