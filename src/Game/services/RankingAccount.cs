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

    /// <summary>The account stored for <paramref name="server"/>, or null (none, another service's, or damaged).</summary>
    public static RankingAccount? Load(string folder, string server)
    {
        var path = PathIn(folder);
        try
        {
            if (!File.Exists(path)) return null;
            var a = JsonSerializer.Deserialize<RankingAccount>(File.ReadAllText(path), Options);
            if (a == null || !RankingClient.IsId(a.id) || string.IsNullOrEmpty(a.token))
            {
                Log.Warning($"services: ranking account file {path} does not read; the player registers again");
                return null;
            }
            return string.Equals(a.server, server, StringComparison.Ordinal) ? a : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"services: ranking account file {path} does not read ({e.GetType().Name}); the player registers again");
            return null;
        }
    }

    /// <summary>Write the account (whole or not at all, owner-only where the system has such modes).</summary>
    public bool Save(string folder)
    {
        var path = PathIn(folder);
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, Options), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"services: could not write the ranking account file {path}: {e.Message}");
            return false;
        }
    }
}
