/*
 * Times writing and rereading a filled preference store in a folder of its own under the temp
 * path. Setup points the data path at that folder, fills the store and flushes it once, so both
 * benchmarks start from the same content. Cleanup resets the store and then removes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Utilities;

namespace Game.Bench;

/// <summary>
/// The preference file at its largest in play: a dozen settings and best scores plus one 4 KB
/// saved game for each of the four modes.
/// </summary>
[MemoryDiagnoser]
public class PrefsBench
{
    string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each setup a new folder, and the path is set before the reset and the
        // first value.
        dir = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        Platform.PersistentDataPath = dir;
        Log.Quiet = true;
        PlayerPrefs.ResetForTests();

        PlayerPrefs.SetInt("BlockTessalyblock3d_key_sound", 1);
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 0);
        PlayerPrefs.SetInt("BlockTessalyblock_tessaly_help", 4);
        PlayerPrefs.SetBool("BlockTessalyblock_tip_boomb", true);
        PlayerPrefs.SetBool("BlockTessalyblock_tip_time", false);
        foreach (var key in new[] { "BEST0808", "BEST", "BEST0808R", "BEST0808B" })
            PlayerPrefs.SetInt(key, 12345);
        PlayerPrefs.SetString("extra_a", "x");
        PlayerPrefs.SetInt("extra_b", 2);
        PlayerPrefs.SetBool("extra_c", true);
        foreach (var key in new[] { "MapData0808", "MapData", "MapData0808R", "MapData0808B" })
            PlayerPrefs.SetString(key, SavedGame(4096));
        PlayerPrefs.Flush();
    }

    /// <summary>Pretty-printed record text like a saved game: many ":" to escape.</summary>
    static string SavedGame(int size)
    {
        // Rows of 53 characters are added until fewer than 40 remain: for 4096, a 54-character
        // head and 76 rows make 4082, and the closing 7 give 4089.
        var sb = new StringBuilder("{\n    \"score\": 4810,\n    \"time\": 87.5,\n    \"cells\": [\n");
        for (int n = 0; sb.Length < size - 40; n++)
            sb.Append("        { \"x\": ").Append(n % 8).Append(", \"y\": ").Append(n / 8 % 8)
              .Append(", \"status\": 1, \"color\": ").Append(n % 6).Append(" },\n");
        sb.Append("    ]\n}");
        return sb.ToString();
    }

    [Benchmark]
    public void Flush() => PlayerPrefs.Flush();

    [Benchmark]
    public bool Load()
    {
        PlayerPrefs.ResetForTests();
        return PlayerPrefs.HasKey("MapData");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.ResetForTests();
        // An IOException here is ignored, which at worst leaves the folder behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
