/*
 * Turns the command line into static fields that the rest of the program reads. Parse resets every
 * field, then walks the arguments once; each option fills its field through the local readers or
 * through Seconds, Pixels and Integer, which share one error text by reference. The first error
 * ends the walk and is returned, with the options before it already stored, so the fields are only
 * meaningful after a null result. Main parses before it builds the window settings, and on an
 * error prints the text with Usage and exits with 2.
 */
using System.Globalization;

namespace Game.Desktop;

/// <summary>What the command line asked for. Read by the host and by later tools (autoplay).</summary>
public static class Options
{
    /// <summary>
    /// Null when not given: Main then takes Platform.DefaultDataPath().
    /// </summary>
    public static string? DataDir;
    public static string? Screenshot;
    public static double ScreenshotAfter = 2;
    public static double QuitAfter;
    public static int Width = 540;
    public static int Height = 960;
    public static bool Fullscreen;
    public static string? Font;
    /// <summary>
    /// Nullable so that 0 counts as a real seed; on null Main leaves Rng.Source as it is.
    /// </summary>
    public static int? Seed;

    /// <summary>Folder that gets every finished game's record, one file each (proofs and benchmarks).</summary>
    public static string? RecordGames;
    /// <summary>
    /// Main passes Speed to the host only when this is set; otherwise it runs one step per frame.
    /// </summary>
    public static bool Autoplay;
    /// <summary>Games to autoplay before quitting; 0 = keep playing.</summary>
    public static int Games;
    /// <summary>Mode the autoplayer plays: 8, 10, 9 (time) or 11 (bomb).</summary>
    public static int Mode = 8;
    /// <summary>Game frames per drawn frame while autoplaying (1 = real time).</summary>
    public static int Speed = 1;
    /// <summary>Pieces the autoplayer places before it leaves the board standing still; -1 = no limit.</summary>
    public static int Moves = -1;
    /// <summary>The autoplayer plays today's challenge.</summary>
    public static bool Daily;
    /// <summary>After the last autoplayed game the window stays on its end dialog instead of quitting.</summary>
    public static bool Stay;
    /// <summary>Print the CPU time per frame, by what was on screen, when quitting (benchmarks).</summary>
    public static bool FrameStats;
    /// <summary>Present every frame, changed or not, as fast as possible (benchmarks).</summary>
    public static bool EveryFrame;
    public static bool Help;

    /// <summary>
    /// The defaults and ranges named here are typed by hand: change them together with the field
    /// initialisers, Reset and the checks in Parse.
    /// </summary>
    public const string Usage =
        """
        Usage: JewelLattice [options]
          --data-dir DIR            where preferences, saved games and screenshots live
                                    (default: $JEWEL_LATTICE_DATA, else the per-user app-data folder)
          --width W --height H      window size in pixels (default 540 x 960)
          --fullscreen              start full screen (F11 toggles)
          --font PATH               TTF font to draw text with (also $JEWEL_LATTICE_FONT)
          --seed N                  seed the random source (repeatable games)
          --screenshot PATH         write one screenshot after --screenshot-after seconds (default 2)
          --screenshot-after S
          --quit-after S            quit cleanly after S seconds
          --autoplay                let the computer play
          --games N                 quit after N autoplayed games (default: keep playing)
          --mode M                  mode to autoplay: 8, 10, 9 (time) or 11 (bomb); default 8
          --speed N                 autoplay N times faster than real time (1 to 16; default 1)
          --moves N                 the autoplayer places N pieces, then leaves the board still
          --daily                   the autoplayer plays today's challenge (classic 8x8 on the day's seed)
          --stay                    after the last of --games, stay on its end dialog instead of quitting
          --frame-stats             print CPU time per frame when quitting (benchmarks)
          --every-frame             draw every frame, changed or not, without a frame cap (benchmarks)
          --record-games DIR        write each finished game's record into DIR (proofs)
          --help                    this text
        """;

    /// <summary>Reset to defaults (tests parse several command lines in one process).</summary>
    public static void Reset()
    {
        // A new option needs a line in this method too, or its value from one Parse call carries
        // over into the next.
        DataDir = Screenshot = Font = RecordGames = null;
        ScreenshotAfter = 2;
        QuitAfter = 0;
        Width = 540;
        Height = 960;
        Fullscreen = Autoplay = Help = FrameStats = EveryFrame = Daily = Stay = false;
        Moves = -1;
        Seed = null;
        Games = 0;
        Mode = 8;
        Speed = 1;
    }

    /// <summary>Read the command line; null when it is valid, else what is wrong.</summary>
    public static string? Parse(string[] args)
    {
        Reset();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits "--name=value" at the first '=', so "--font=a=b" gives the value "a=b". At
            // least one character must follow the dashes: in "--=x" the '=' is at 2, so the text
            // stays whole and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string? error = null;
            string Value()
            {
                // An inline value wins even when empty, so "--font=" never swallows the next
                // argument. It is also the way to pass a value that itself starts with "--".
                if (inline != null) return inline;
                if (i + 1 >= args.Length) { error = $"{a} needs a value"; return ""; }
                // "--data-dir --autoplay": the value was forgotten; the next option is not a value.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"{a} needs a value, not the option {args[i + 1]}"; return ""; }
                // Moves the outer loop's index as well, so the value is not read again as an
                // option.
                return args[++i];
            }
            string PathValue(string what)
            {
                var v = Value();
                // The earlier error is tested first, so a missing value keeps its own message. A
                // NUL is caught here because .NET's path functions refuse it.
                if (error == null && string.IsNullOrWhiteSpace(v)) error = $"{a} needs {what}, not an empty text";
                else if (error == null && v.IndexOf('\0') >= 0) error = $"{a} needs {what}, not a text with a NUL character";
                return v;
            }
            switch (a)
            {
                case "--data-dir": DataDir = PathValue("a folder"); break;
                case "--screenshot":
                    Screenshot = PathValue("a file name");
                    // A trailing slash means a folder even if none exists there yet.
                    if (error == null && (Screenshot.EndsWith('/') || Directory.Exists(Screenshot))) error = $"{a} needs a file name, not the folder {Screenshot}";
                    break;
                // Value() runs before the helper's body, so the helper already sees a
                // missing-value error through the reference and leaves it alone.
                case "--screenshot-after": ScreenshotAfter = Seconds(a, Value(), ref error); break;
                case "--quit-after": QuitAfter = Seconds(a, Value(), ref error); break;
                case "--width": Width = Pixels(a, Value(), ref error); break;
                case "--height": Height = Pixels(a, Value(), ref error); break;
                case "--fullscreen": Fullscreen = true; break;
                case "--font": Font = PathValue("a font file"); break;
                case "--seed": Seed = Integer(a, Value(), int.MinValue, ref error); break;
                case "--autoplay": Autoplay = true; break;
                case "--games": Games = Integer(a, Value(), 1, ref error); break;
                case "--speed":
                    Speed = Integer(a, Value(), 1, ref error);
                    if (error == null && Speed > 16) error = $"{a} takes 1 to 16";
                    break;
                case "--mode":
                    Mode = Integer(a, Value(), 8, ref error);
                    // The minimum of 8 stops 7 in Integer; 12 passes there and is stopped here.
                    if (error == null && Mode is not (8 or 9 or 10 or 11)) error = $"{a} takes 8, 9, 10 or 11";
                    break;
                // 0 is allowed and places no piece; "no limit" is only the default -1, which
                // cannot be typed.
                case "--moves": Moves = Integer(a, Value(), 0, ref error); break;
                case "--frame-stats": FrameStats = true; break;
                case "--daily": Daily = true; break;
                case "--stay": Stay = true; break;
                case "--record-games": RecordGames = PathValue("a folder"); break;
                case "--every-frame": EveryFrame = true; break;
                case "--help": case "-h": Help = true; break;
                // No value has been taken yet, so args[i] is still the option as typed, including
                // any "=value".
                default: return $"unknown option {args[i]}";
            }
            if (error != null) return error;
            // Without this, "--stay=false" would switch Stay on. A new option without a value
            // belongs in this list.
            if (inline != null && (a is "--fullscreen" or "--autoplay" or "--frame-stats" or "--every-frame" or "--daily" or "--stay")) return $"{a} takes no value";
        }
        return null;
    }

    static double Seconds(string name, string v, ref string? error)
    {
        if (error != null) return 0;
        // TryParse also accepts "Infinity" and "NaN": IsFinite drops the first, and NaN already
        // fails d >= 0. The invariant culture reads "0.5" alike under any system language.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)) return d;
        error = $"{name} needs a number of seconds, not '{v}'";
        return 0;
    }

    static int Pixels(string name, string v, ref string? error)
    {
        // Accepts 64 to 16384. After a failed read n is 0 and the error is set, so the upper check
        // cannot replace the message.
        int n = Integer(name, v, 64, ref error);
        if (error == null && n > 16384) error = $"{name} is too large: {n}";
        return n;
    }

    static int Integer(string name, string v, int min, ref string? error)
    {
        if (error != null) return 0;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        // Text, a number below min and one too big for an int all end here; int.MinValue stands
        // for "no lower bound", so the message leaves the bound out.
        error = min == int.MinValue ? $"{name} needs a whole number, not '{v}'" : $"{name} needs a whole number of at least {min}, not '{v}'";
        return 0;
    }
}
