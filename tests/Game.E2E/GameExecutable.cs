namespace Game.E2E;

/// <summary>
/// Finds the built game (JewelLattice.dll) next to this test assembly's build output: the
/// usual bin/&lt;Configuration&gt;/net10.0 folders or a private artifacts folder
/// (BUILD_SLOT). JEWEL_LATTICE_EXE overrides the search.
/// </summary>
public static class GameExecutable
{
    public const string FileName = "JewelLattice.dll";
    static readonly Lazy<string?> path = new(Find);

    public static string? Path => path.Value;

    static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("JEWEL_LATTICE_EXE");
        if (!string.IsNullOrEmpty(env)) return File.Exists(env) ? System.IO.Path.GetFullPath(env) : null;

        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var candidates = new List<string>();
        // Artifacts layout: .../bin/Game.E2E/<config>/ beside .../bin/Game.Desktop/<config>/
        var segments = baseDir.FullName.TrimEnd(System.IO.Path.DirectorySeparatorChar).Split(System.IO.Path.DirectorySeparatorChar);
        int e2e = Array.LastIndexOf(segments, "Game.E2E");
        if (e2e > 0 && segments[e2e - 1] == "bin")
        {
            var s = (string[])segments.Clone();
            s[e2e] = "Game.Desktop";
            candidates.Add(System.IO.Path.Combine(string.Join(System.IO.Path.DirectorySeparatorChar, s), FileName));
        }
        var root = RepositoryRoot(baseDir);
        if (root != null)
        {
            // Classic layout: tests/Game.E2E/bin/<Config>/<tfm>/ and src/Game.Desktop/bin/<Config>/<tfm>/
            string tfm = baseDir.Name, config = baseDir.Parent?.Name ?? "Debug";
            candidates.Add(System.IO.Path.Combine(root, "src", "Game.Desktop", "bin", config, tfm, FileName));
            candidates.Add(System.IO.Path.Combine(root, "src", "Game.Desktop", "bin", "Debug", "net10.0", FileName));
            candidates.Add(System.IO.Path.Combine(root, "src", "Game.Desktop", "bin", "Release", "net10.0", FileName));
        }
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        if (root == null) return null;
        // Last resort: the newest build anywhere in the repository's output folders.
        string? newest = null;
        var newestTime = DateTime.MinValue;
        foreach (var dir in new[] { System.IO.Path.Combine(root, "src", "Game.Desktop", "bin"), System.IO.Path.Combine(root, "artifacts") })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, FileName, SearchOption.AllDirectories))
            {
                if (!f.Contains("Game.Desktop", StringComparison.Ordinal)) continue;
                var t = File.GetLastWriteTimeUtc(f);
                if (t > newestTime) { newestTime = t; newest = f; }
            }
        }
        return newest;
    }

    static string? RepositoryRoot(DirectoryInfo? d)
    {
        for (; d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "JewelLattice.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNoWindow(bool needsXdotool)
    {
        if (Path == null) return "the game executable (JewelLattice.dll) was not found";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display (DISPLAY is empty); run under xvfb-run";
        if (needsXdotool && !OnPath("xdotool")) return "xdotool is not installed";
        return null;
    }

    public static bool OnPath(string tool)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var d in dirs)
            if (File.Exists(System.IO.Path.Combine(d, tool))) return true;
        return false;
    }
}

/// <summary>A test that needs the game in a real window; skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The test drives the window with xdotool.</summary>
    public bool NeedsXdotool { get; set; }

    /// <summary>The test starts a display of its own (Xvfb) to take it away from the game.</summary>
    public bool NeedsXvfb { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? GameExecutable.WhyNoWindow(NeedsXdotool)
            ?? (NeedsXvfb && !GameExecutable.OnPath("Xvfb") ? "Xvfb is not installed" : null);
        set => base.Skip = value;
    }
}

/// <summary>Theory form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public bool NeedsXdotool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? GameExecutable.WhyNoWindow(NeedsXdotool);
        set => base.Skip = value;
    }
}

/// <summary>A test that runs the executable without opening a window (command-line errors).</summary>
public sealed class ExecutableFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (GameExecutable.Path == null ? "the game executable (JewelLattice.dll) was not found" : null);
        set => base.Skip = value;
    }
}

/// <summary>Theory form of <see cref="ExecutableFactAttribute"/>.</summary>
public sealed class ExecutableTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (GameExecutable.Path == null ? "the game executable (JewelLattice.dll) was not found" : null);
        set => base.Skip = value;
    }
}
