using System.Text;
using CsCheck;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// Damaged and mutated preference files: loading never throws, every good record survives,
/// the file on disk is untouched until a deliberate save, and an interrupted save loses nothing.
/// </summary>
[Collection("Static state")]
public class DamagedPrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "jl-fuzz-" + Guid.NewGuid().ToString("N"));

    public DamagedPrefsTests()
    {
        Log.Quiet = true;
        Platform.PersistentDataPath = dir;
        PlayerPrefs.Reset();
    }

    public void Dispose()
    {
        PlayerPrefs.Reset();
        Log.Quiet = false;
        // A directory that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(dir, true); } catch { }
    }

    string PrefsFile => Path.Combine(dir, "PlayerPrefs.txt");

    /// <summary>
    /// The alphabet leans on characters that matter to the format, such as spaces, semicolons,
    /// colons, backslashes and line breaks, so that damage often looks almost like a record.
    /// </summary>
    static readonly Gen<string> Junk = Gen.String[Gen.Char[" ;:\\\n\rabcXYZ019.-{}\"é\0"], 0, 40];

    static readonly (string key, int value)[] Good =
    {
        ("BEST", 1234), ("BEST0808", 99), ("BlockTessalyblock3d_key_sound", 0), ("BlockTessalyblock_tessaly_help", 4),
    };

    /// <summary>
    /// Records are joined by " ; " and hold key, value and type joined by " : ". The colon inside
    /// the MapData value is escaped with a backslash, so that it is not taken for a field
    /// separator.
    /// </summary>
    static string GoodFile()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in Good)
        {
            if (sb.Length > 0) sb.Append(" ; ");
            sb.Append(k).Append(" : ").Append(v).Append(" : System.Int32");
        }
        sb.Append(" ; MapData : {\"score\"\\: 5} : System.String");
        return sb.ToString();
    }

    /// <summary>The keys a text names as records (what comes before its first " : "), and a few the game reads.</summary>
    static string[] KeysOf(string text) =>
        text.Split(" ; ").Select(r => r.Split(" : ")[0]).Where(k => k.Length > 0).Take(6)
            .Concat(new[] { "BEST", "MapData", "BlockTessalyblock_tip_time" }).Distinct().ToArray();

    /// <summary>What the store answers for these keys, read without storing any default.</summary>
    static string Answers(string[] keys) => string.Join("\n", keys.Select(k =>
        $"{k}: {PlayerPrefs.HasKey(k)} {(PlayerPrefs.TryGetInt(k, out int v) ? v.ToString() : "-")} {PlayerPrefs.GetString(k) ?? "null"}"));

    // Any text at all, text made of the file's own signs, and a good file with a piece cut out and junk put in.
    static readonly Gen<string> AnyFile = Gen.OneOf(
        Gen.String[0, 300],
        Gen.String[Gen.Char[" ;:\\\n\rabBEST019.-{}\"é\0"], 0, 300],
        Gen.Select(Gen.Int[0, GoodFile().Length], Gen.Int[0, 30], Junk).Select((at, cut, junk) =>
        {
            var good = GoodFile();
            return good[..at] + junk + good[Math.Min(good.Length, at + cut)..];
        }));

    [Fact]
    public void Random_files_never_throw_are_left_untouched_by_reading_and_lose_nothing_on_the_next_save()
    {
        AnyFile.Sample(text =>
        {
            File.WriteAllText(PrefsFile, text);
            File.Delete(PrefsFile + PlayerPrefs.BackupSuffix);
            var before = File.ReadAllBytes(PrefsFile);
            PlayerPrefs.Reset();
            var keys = KeysOf(text);
            string answers = Answers(keys);
            // A key that is missing reads as the default, whatever the file held.
            if (!PlayerPrefs.HasKey("BEST")) Assert.Equal(0, PlayerPrefs.GetInt("BEST"));
            Assert.Equal(answers, Answers(keys));
            // Reading writes nothing.
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));

            // The next save keeps every answer, and a file that did not read whole is kept as it was.
            PlayerPrefs.SetInt("ProbeKey", 7);
            PlayerPrefs.Flush();
            var backup = PrefsFile + PlayerPrefs.BackupSuffix;
            bool keptAside = File.Exists(backup) && File.ReadAllBytes(backup).AsSpan().SequenceEqual(before);
            Assert.True(keptAside || !File.Exists(backup), "the copy kept of a damaged file is not the file as it was");
            var rewritten = File.ReadAllText(PrefsFile);
            PlayerPrefs.Reset();
            Assert.Equal(7, PlayerPrefs.GetInt("ProbeKey"));
            Assert.Equal(answers, Answers(keys));
            // What was written reads back whole: written again, it comes out the same.
            PlayerPrefs.SetInt("ProbeKey", 8);
            PlayerPrefs.Flush();
            Assert.Equal(rewritten.Replace("ProbeKey : 7 :", "ProbeKey : 8 :"), File.ReadAllText(PrefsFile));
        }, iter: 300, threads: 1);
    }

    /// <summary>A record that does not read and ends in a line end keeps it through saves, also once it is written last.</summary>
    [Theory]
    [InlineData("Odd : 0 : ;\nx\n ; BEST : 5 : System.Int32")]
    [InlineData("Odd : 0 : ;\nx\r\n ; BEST : 5 : System.Int32")]
    public void A_kept_record_ending_in_a_line_end_reads_back_as_it_was(string text)
    {
        File.WriteAllText(PrefsFile, text);
        PlayerPrefs.Reset();
        PlayerPrefs.SetInt("ProbeKey", 7);
        PlayerPrefs.Flush();
        var written = File.ReadAllText(PrefsFile);
        PlayerPrefs.Reset();
        PlayerPrefs.SetInt("ProbeKey", 8);
        PlayerPrefs.Flush();
        Assert.Equal(written.Replace("ProbeKey : 7 :", "ProbeKey : 8 :"), File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Junk_records_between_good_ones_leave_every_good_record_readable_and_the_file_untouched()
    {
        Gen.Select(Junk, Junk, Gen.Int[0, Good.Length]).Sample((junkA, junkB, at) =>
        {
            var records = GoodFile().Split(" ; ").ToList();
            // Junk that contains or touches the record separator would split or merge records; keep it one record.
            junkA = OneRecord(junkA);
            junkB = OneRecord(junkB);
            // The position runs from 0 to 4, so this junk lands before one of the four integer
            // records or just before MapData. The other junk then becomes the first record.
            records.Insert(at, junkA);
            records.Insert(0, junkB);
            var text = string.Join(" ; ", records);
            File.WriteAllText(PrefsFile, text);
            var before = File.ReadAllBytes(PrefsFile);
            // A key is skipped below when a junk record begins with that same key, since the junk
            // could then supply its value.
            PlayerPrefs.Reset();
            foreach (var (k, v) in Good)
                if (!(junkA.StartsWith(k + " :") || junkB.StartsWith(k + " :")))
                    Assert.Equal(v, PlayerPrefs.GetInt(k));
            PlayerPrefs.Flush(); // nothing changed: nothing written
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// For example "a ; b" becomes "a;b". The ends are trimmed because a loose space or semicolon
    /// there could run into the separator added by the join.
    /// </summary>
    static string OneRecord(string junk) => junk.Replace(" ; ", ";").Trim(' ', ';');

    [Fact]
    public void A_save_interrupted_at_any_byte_keeps_the_previous_file()
    {
        File.WriteAllText(PrefsFile, GoodFile());
        var previous = File.ReadAllBytes(PrefsFile);
        PlayerPrefs.Reset();
        // The long value spreads the file over hundreds of bytes, giving the cuts many places to
        // fall, and its tail holds characters that need escaping.
        PlayerPrefs.SetString("MapData0808", new string('x', 500) + " : ; \\");
        PlayerPrefs.SetInt("BEST", 5000);
        Gen.Int[0, 700].Sample(cut =>
        {
            // Each sample swaps in a temporary-file stream with its own cut, so Flush meets the
            // failure at a different point.
            PlayerPrefs.OpenTempFile = path => new FailingStream(new FileStream(path, FileMode.Create, FileAccess.Write), cut);
            PlayerPrefs.Flush();
            var now = File.ReadAllBytes(PrefsFile);
            // Either the old file or (when the cut lies past the end) the complete new one; never a torn mix.
            if (!now.AsSpan().SequenceEqual(previous))
            {
                Assert.Contains("BEST : 5000 : System.Int32", Encoding.UTF8.GetString(now));
                // The old bytes go back so that the next sample is compared with the same starting
                // file.
                File.WriteAllBytes(PrefsFile, previous);
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }, iter: 150, threads: 1);
    }
}
