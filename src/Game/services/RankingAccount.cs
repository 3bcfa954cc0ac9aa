using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Services;

/// <summary>
/// This computer's player on the ranking service: the id and secret token it was given, kept in the
/// kit's own file "ranking-account.json" in the data folder (never in the game's preference file or
/// the log). On Linux and macOS the file is readable by its owner only.
/// </summary>
public sealed class RankingAccount
{
    public const string FileName = "ranking-account.json";

    /// <summary>The service that issued the account; another address means another account.</summary>
    [JsonPropertyName("server")] public string server { get; set; } = "";
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("token")] public string token { get; set; } = "";
    /// <summary>The name the service knows the player by.</summary>
    [JsonPropertyName("name")] public string name { get; set; } = "";

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Where an account that gave way to another is kept, so that it can be taken up again.</summary>
    public const string KeptSuffix = ".old";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The account stored for <paramref name="server"/>, or null. The file's account is taken when it
    /// names the same service however spelled (localhost and 127.0.0.1 are one machine), or when its
    /// "server" no longer reads as an address (the id and token still do); the sign-in then checks
    /// that the service still knows it. Otherwise an account kept aside for that service is taken.
    /// An account of another service is never sent to this one: its token is that service's secret.
    /// </summary>
    public static RankingAccount? Load(string folder, string server)
    {
        var main = Read(PathIn(folder), warn: true);
        if (main != null && (SameService(main.server, server) || !IsAddress(main.server))) return main;
        foreach (var kept in KeptFiles(folder))
        {
            var a = Read(kept, warn: false);
            if (a != null && SameService(a.server, server)) return a;
        }
        return null;
    }

    static RankingAccount? Read(string path, bool warn)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var a = JsonSerializer.Deserialize<RankingAccount>(File.ReadAllText(path), Options);
            if (a == null || !RankingClient.IsId(a.id) || string.IsNullOrEmpty(a.token))
            {
                if (warn) Log.Warning($"services: ranking account file {path} does not read; the player registers again");
                return null;
            }
            a.server ??= "";
            a.name ??= "";
            return a;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (warn) Log.Warning($"services: ranking account file {path} does not read ({e.GetType().Name}); the player registers again");
            return null;
        }
    }

    static IEnumerable<string> KeptFiles(string folder)
    {
        for (int n = 1; n < 100; n++)
        {
            var path = KeptPath(folder, n);
            if (!File.Exists(path)) yield break;
            yield return path;
        }
    }

    static string KeptPath(string folder, int n) => PathIn(folder) + KeptSuffix + (n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static bool IsAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Two addresses of one service: same scheme, port and path, and the same host or both this computer.</summary>
    public static bool SameService(string? a, string? b)
    {
        if (!Uri.TryCreate(a, UriKind.Absolute, out var x) || !Uri.TryCreate(b, UriKind.Absolute, out var y)) return false;
        if (!string.Equals(x.Scheme, y.Scheme, StringComparison.OrdinalIgnoreCase) || x.Port != y.Port) return false;
        if (!string.Equals(x.AbsolutePath.TrimEnd('/'), y.AbsolutePath.TrimEnd('/'), StringComparison.Ordinal)) return false;
        return string.Equals(x.IdnHost, y.IdnHost, StringComparison.OrdinalIgnoreCase) || (x.IsLoopback && y.IsLoopback);
    }

    /// <summary>
    /// Write the account (whole or not at all, owner-only where the system has such modes). Another
    /// account in the file, or a file that does not read (its token may still be found in it by
    /// hand), is kept aside first, never overwritten.
    /// </summary>
    public bool Save(string folder)
    {
        var path = PathIn(folder);
        try
        {
            var before = Read(path, warn: false);
            if (before != null ? before.id != id || before.token != token : File.Exists(path)) KeepAside(folder, path);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, Options), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"services: could not write the ranking account file {path}: {e.Message}");
            return false;
        }
    }

    static void KeepAside(string folder, string path)
    {
        var aside = AtomicFile.KeepAside(KeptPath(folder, 1), File.ReadAllBytes(path), ownerOnly: true);
        Log.Info($"services: the previous ranking account is kept as {aside}");
    }

    /// <summary>The account files are readable by their owner only, whatever mode they were found with.</summary>
    public static void TightenModes(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var path in KeptFiles(folder).Prepend(PathIn(folder)))
        {
            try
            {
                if (!File.Exists(path) || File.GetUnixFileMode(path) == OwnerOnly) continue;
                File.SetUnixFileMode(path, OwnerOnly);
                Log.Info($"services: {path} is now readable by its owner only");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"services: could not make {path} readable by its owner only: {e.Message}");
            }
        }
    }
}
