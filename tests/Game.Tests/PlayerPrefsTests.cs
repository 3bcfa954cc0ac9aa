/*
 * Tests the key-value store that keeps settings and saved games in a text file, each record
 * holding a key, a value and a type name. The tests work in a temporary folder owned by a sandbox:
 * they set values or write a file by hand, flush, make the store forget what it loaded, and read
 * again. The store, the data path and the log sink are static, so a sandbox must exist before the
 * first store call, and classes in the collection run one after another. An enciphered file may
 * take the place of the plain one, and several tests settle which of the two is read, written or
 * deleted.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// A private data folder for one test: points the platform at it, starts the store unloaded,
/// captures log lines, and removes everything again on dispose.
/// </summary>
internal sealed class PrefsSandbox : IDisposable
{
    public readonly string Dir;
    public readonly List<(string Level, string Message)> Logs = new();
    /// <summary>
    /// Kept so that Dispose can hand the log back. Nested sandboxes must therefore be disposed
    /// innermost first, or the log would end up with a sink that is already finished.
    /// </summary>
    readonly Action<string, string>? previousSink;
    readonly bool previousQuiet;

    public PrefsSandbox()
    {
        // A fresh GUID in the name keeps files left by another run out of this test.
        Dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
        // The path has to be set before the next store call, because that call loads from the
        // folder named at that moment.
        Platform.PersistentDataPath = Dir;
        PlayerPrefs.ResetForTests();
        previousSink = Log.Sink;
        previousQuiet = Log.Quiet;
        Log.Sink = (level, message) => Logs.Add((level, message));
        Log.Quiet = true;
    }

    public string PlainPath => Path.Combine(Dir, "PlayerPrefs.txt");
    public string SecurePath => Path.Combine(Dir, "AdvancedPlayerPrefs.txt");

    /// <summary>
    /// No byte order mark is written, so the file begins with the bytes of the first key.
    /// </summary>
    public void WritePlain(string content) => File.WriteAllText(PlainPath, content, new UTF8Encoding(false));
    public string ReadPlain() => File.ReadAllText(PlainPath, Encoding.UTF8);

    /// <summary>Next store call loads the file again, as a new run would.</summary>
    public void Reload() => PlayerPrefs.ResetForTests();

    public bool Logged(string level, string message) => Logs.Contains((level, message));

    public void Dispose()
    {
        // Drops what the test loaded, so the next user of the store starts unloaded.
        // PersistentDataPath is not put back and still names the folder deleted below.
        PlayerPrefs.ResetForTests();
        Log.Sink = previousSink;
        Log.Quiet = previousQuiet;
        // Clean-up must not fail a test: a folder that is missing or still in use raises an
        // IOException, one without access rights the other exception.
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection("Static state")]
public class PlayerPrefsTests
{
    /// <summary>
    /// In a raw literal the doubled backslash stays two characters. Both separators, backslashes
    /// and line breaks thus meet in one value, as a saved game may hold them.
    /// </summary>
    const string SavedGameJson = """
        {
            "score": 1234,
            "cells": [ { "x": 0, "y": 3, "status": 1, "color": 4 }, { "x": 7, "y": 7, "status": 3, "count": 5 } ],
            "blocks": [ { "id": 12, "slot": 0 } ],
            "note": "a ; b : c \\ d"
        }
        """;

    [Fact]
    public void WorkedExampleEscapesBothSeparatorsInKeyAndValue()
    {
        using var box = new PrefsSandbox();
        PlayerPrefs.SetString("a:b", "x;y");
        PlayerPrefs.Flush();

        Assert.Equal(@"a\:b : x\;y : System.String", box.ReadPlain());
    }

    /// <summary>
    /// The backslash is escaped as well as the two separators, or the reverse step could not tell
    /// an added backslash from one in the text. For example \; becomes \\\; with the backslash
    /// doubled first and the semicolon then marked.
    /// </summary>
    [Theory]
    [InlineData(@"\", @"\\")]
    [InlineData(";", @"\;")]
    [InlineData(":", @"\:")]
    [InlineData(@"\;", @"\\\;")]
    [InlineData(@"a\\:b", @"a\\\\\:b")]
    [InlineData(" ; : ", @" \; \: ")]
    public void EscapeProtectsSeparatorsAndBackslashAndIsUndone(string raw, string escaped)
    {
        using var box = new PrefsSandbox();
        Assert.Equal(escaped, PlayerPrefs.EscapeNonSeperators(raw));
        Assert.Equal(raw, PlayerPrefs.DeEscapeNonSeperators(escaped));
    }

    /// <summary>
    /// Some of these texts look exactly like the gaps between fields or records, and a key ending
    /// in a backslash stands right before a separator, where a wrong unescape would join two
    /// fields.
    /// </summary>
    public static TheoryData<string, string> AwkwardPairs => new()
    {
        { "semi;colon", "va;lue" },
        { "co:lon", "va:lue" },
        { @"back\slash", @"\" },
        { " ; ", " : " },
        { @"\;", @"\:" },
        { @"ends with \", @"\\" },
        { @"\\;\\:", @";\;\\;" },
        { " padded ", "  " },
        { "MapData0808", SavedGameJson },
        { "line\nbreaks\r\n", "value\r\n" },
        { "unicode ✓ ü", "ß 日本" },
        { "", "empty key" },
    };

    [Theory]
    [MemberData(nameof(AwkwardPairs))]
    public void KeysAndValuesSurviveFlushAndReload(string key, string value)
    {
        using var box = new PrefsSandbox();
        // The records on either side show whether a badly escaped one swallows or shifts its
        // neighbours.
        PlayerPrefs.SetInt("before", 1);
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.SetInt("after", 2);
        PlayerPrefs.Flush();

        box.Reload();
        Assert.Equal(value, PlayerPrefs.GetString(key));
        Assert.Equal(1, PlayerPrefs.GetInt("before"));
        Assert.Equal(2, PlayerPrefs.GetInt("after"));
        // A warning or error would mean that loading had skipped or questioned a record, even if
        // the three values came back right.
        Assert.DoesNotContain(box.Logs, l => l.Level != "info");
    }

    /// <summary>
    /// Setters and getters are delegates because the rows are built before the test body runs. The
    /// calls themselves must wait until the sandbox has set the folder.
    /// </summary>
    public static TheoryData<Action, string, Func<object>, object> TypedValues => new()
    {
        { () => PlayerPrefs.SetInt("k", -42), "k : -42 : System.Int32", () => PlayerPrefs.GetInt("k"), -42 },
        { () => PlayerPrefs.SetBool("k", true), "k : True : System.Boolean", () => PlayerPrefs.GetBool("k"), true },
        { () => PlayerPrefs.SetBool("k", false), "k : False : System.Boolean", () => PlayerPrefs.GetBool("k"), false },
        { () => PlayerPrefs.SetFloat("k", 1.5f), "k : 1.5 : System.Single", () => PlayerPrefs.GetFloat("k"), 1.5f },
        { () => PlayerPrefs.SetFloat("k", 0.1f), "k : 0.1 : System.Single", () => PlayerPrefs.GetFloat("k"), 0.1f },
        { () => PlayerPrefs.SetLong("k", long.MinValue), "k : -9223372036854775808 : System.Int64", () => PlayerPrefs.GetLong("k"), long.MinValue },
        { () => PlayerPrefs.SetDouble("k", 1e-300), "k : 1E-300 : System.Double", () => PlayerPrefs.GetDouble("k"), 1e-300 },
        { () => PlayerPrefs.SetString("k", ""), "k :  : System.String", () => PlayerPrefs.GetString("k")!, "" },
        // A setter of another type replaces the type along with the value.
        { () => { PlayerPrefs.SetInt("k", 5); PlayerPrefs.SetString("k", "5"); }, "k : 5 : System.String", () => PlayerPrefs.GetString("k")!, "5" },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void EachTypeIsWrittenWithItsTagAndReadBackAsThatType(Action set, string record, Func<object> get, object expected)
    {
        using var box = new PrefsSandbox();
        set();
        PlayerPrefs.Flush();
        Assert.Equal(record, box.ReadPlain());

        box.Reload();
        Assert.True(PlayerPrefs.HasKey("k"));
        Assert.Equal(expected, get());
    }

    [Theory]
    [InlineData("  tRUe ", true)]
    [InlineData("FALSE", false)]
    public void BooleanTextIsReadInAnyCaseWithWhiteSpace(string text, bool expected)
    {
        using var box = new PrefsSandbox();
        box.WritePlain($"b : {text} : System.Boolean");
        // The default is the opposite of the expected value, so a record that failed to parse
        // could not pass by luck.
        Assert.Equal(expected, PlayerPrefs.GetBool("b", !expected));
    }

    /// <summary>
    /// One \n or \r\n may follow the last record. A second line end, or a \r alone, costs that last
    /// record, while the one before it still loads.
    /// </summary>
    [Theory]
    [InlineData("\n", true)]
    [InlineData("\r\n", true)]
    [InlineData("", true)]
    [InlineData("\n\n", false)]
    [InlineData("\r\n\r\n", false)]
    [InlineData("\r", false)]
    public void OneTrailingLineEndIsIgnoredButNotTwo(string ending, bool lastRecordLoads)
    {
        using var box = new PrefsSandbox();
        box.WritePlain("a : 1 : System.Int32 ; b : 2 : System.Int32" + ending);

        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.Equal(lastRecordLoads, PlayerPrefs.HasKey("b"));
        if (lastRecordLoads) Assert.Equal(2, PlayerPrefs.GetInt("b"));
    }

    [Fact]
    public void DefaultingGettersInsertTheirDefaultAndTheNextFlushWritesIt()
    {
        // A getter called with a default stores that default under a missing key, which also
        // counts as a change. That is why Flush has something to write although no setter was
        // called.
        using var box = new PrefsSandbox();
        Assert.Equal(7, PlayerPrefs.GetInt("int", 7));
        Assert.True(PlayerPrefs.GetBool("bool", true));
        Assert.Equal("", PlayerPrefs.GetString("text", ""));
        Assert.True(PlayerPrefs.HasKey("int") && PlayerPrefs.HasKey("bool") && PlayerPrefs.HasKey("text"));

        PlayerPrefs.Flush();
        // Sorted before comparing, so the test does not depend on the order in which records are
        // written.
        var records = box.ReadPlain().Split(" ; ").Order().ToArray();
        Assert.Equal(new[] { "bool : True : System.Boolean", "int : 7 : System.Int32", "text :  : System.String" }, records);
    }

    [Fact]
    public void PlainGettersOfMissingKeysReturnZeroValuesStoreNothingAndFlushWritesNoFile()
    {
        using var box = new PrefsSandbox();
        Assert.Equal(0, PlayerPrefs.GetInt("m"));
        Assert.False(PlayerPrefs.GetBool("m"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("m"));
        Assert.Equal(0L, PlayerPrefs.GetLong("m"));
        Assert.Equal(0d, PlayerPrefs.GetDouble("m"));
        Assert.Null(PlayerPrefs.GetString("m"));
        Assert.False(PlayerPrefs.HasKey("m"));

        // The getters without a default stored nothing, so there is no change to write and neither
        // file comes into being.
        PlayerPrefs.Flush();
        Assert.False(File.Exists(box.PlainPath));
        Assert.False(File.Exists(box.SecurePath));
    }

    [Fact]
    public void FlushWithoutChangeLeavesAnExistingFileByteForByte()
    {
        using var box = new PrefsSandbox();
        // A layout Flush would never produce (trailing line end), so any rewrite would show.
        const string content = "sound : 0 : System.Int32 ; tip : True : System.Boolean\n";
        box.WritePlain(content);

        // The stored 0 wins over the default 1. As the key exists, the getter inserts nothing and
        // the store stays unchanged.
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.True(PlayerPrefs.GetBool("tip", false));
        Assert.Null(PlayerPrefs.GetString("missing"));
        PlayerPrefs.Flush();

        Assert.Equal(content, box.ReadPlain());
    }

    [Fact]
    public void ChangedStateOutlivesFlushSoEveryLaterFlushRewrites()
    {
        using var box = new PrefsSandbox();
        // Deleting a key that does not exist already marks the store as changed, so an empty store
        // gets its file.
        PlayerPrefs.DeleteKey("never there");
        PlayerPrefs.Flush();
        Assert.True(File.Exists(box.PlainPath));

        File.Delete(box.PlainPath);
        // Nothing was changed since the last flush, yet the file comes back: a successful flush
        // does not clear the mark.
        PlayerPrefs.Flush();
        Assert.True(File.Exists(box.PlainPath));
    }

    [Fact]
    public void DeleteAllThenFlushWritesAZeroByteFileThatLoadsEmpty()
    {
        using var box = new PrefsSandbox();
        box.WritePlain("a : 1 : System.Int32 ; b : x : System.String");
        // This first read makes the store load the file, so DeleteAll has real records to remove.
        Assert.True(PlayerPrefs.HasKey("a"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Flush();
        Assert.Equal(0, new FileInfo(box.PlainPath).Length);

        box.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        // An empty file must load as no records at all, not as one record with an empty key.
        Assert.False(PlayerPrefs.HasKey(""));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        using var box = new PrefsSandbox();
        box.WritePlain("a : 1 : System.Int32 ; b : 2 : System.Int32");
        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Flush();

        Assert.Equal("b : 2 : System.Int32", box.ReadPlain());
    }

    /// <summary>
    /// Builds an enciphered file the way the store expects it: DES in CBC mode over the UTF-8 text,
    /// then Base64. The same eight bytes serve as key and initial vector. DES takes exactly eight,
    /// so with four characters from the device identifier the prefix must have four as well.
    /// </summary>
    static string Encipher(string plain, string prefix)
    {
        var key = Encoding.ASCII.GetBytes(prefix + Platform.DeviceUniqueIdentifier[..4]);
        using var des = DES.Create();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(plain), key, PaddingMode.PKCS7));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Zz9Q")]
    public void EncipheredFileIsPreferredAndReplacedByThePlainFileOnFirstFlush(string? prefix)
    {
        using var box = new PrefsSandbox();
        // A null prefix keeps the store's own. A custom one has to be set before the first read,
        // which is when the file is deciphered.
        if (prefix != null) PlayerPrefs.KeyPrefix = prefix;
        File.WriteAllText(box.SecurePath, Encipher(@"name : Ann\:a : System.String ; n : 3 : System.Int32", PlayerPrefs.KeyPrefix));
        // The different value for n shows which file was read: 3 comes from the enciphered one, 99
        // would come from this one.
        box.WritePlain("n : 99 : System.Int32");

        Assert.Equal("Ann:a", PlayerPrefs.GetString("name"));
        Assert.Equal(3, PlayerPrefs.GetInt("n"));
        Assert.True(PlayerPrefs.WasReadPlayerPrefsFileEncrypted());

        PlayerPrefs.Flush();
        Assert.True(File.Exists(box.SecurePath), "no change yet, so nothing is touched");

        // Only a change makes Flush write. It then writes the plain file with everything that was
        // loaded, and the enciphered file goes; otherwise the next load would prefer the old
        // values.
        PlayerPrefs.SetInt("n", 4);
        PlayerPrefs.Flush();
        Assert.False(File.Exists(box.SecurePath));
        box.Reload();
        Assert.False(PlayerPrefs.WasReadPlayerPrefsFileEncrypted());
        Assert.Equal("Ann:a", PlayerPrefs.GetString("name"));
        Assert.Equal(4, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void EnabledEncryptionWritesAFileThatReadsBack()
    {
        using var box = new PrefsSandbox();
        box.WritePlain("old : 1 : System.Int32");
        // With encryption on, a flush goes the other way: it writes the enciphered file and
        // removes the plain one.
        PlayerPrefs.EnableEncryption(true);
        PlayerPrefs.SetString("k", "v;1");
        PlayerPrefs.Flush();
        Assert.False(File.Exists(box.PlainPath));
        Assert.DoesNotContain("v;1", File.ReadAllText(box.SecurePath));

        box.Reload();
        Assert.True(PlayerPrefs.WasReadPlayerPrefsFileEncrypted());
        Assert.Equal("v;1", PlayerPrefs.GetString("k"));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAECAwQFBg==")] // decodes to 7 bytes: not a whole number of cipher blocks
    public void UndecipherableFileFallsBackToThePlainFile(string secureContent)
    {
        // The two inputs fail at different steps, the first in Base64 decoding and the second in
        // deciphering. Both must end in the plain file being read.
        using var box = new PrefsSandbox();
        File.WriteAllText(box.SecurePath, secureContent);
        box.WritePlain("n : 5 : System.Int32");

        // The first getter triggers the load, so the flag and the log entry below can only be
        // checked after it.
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
        Assert.False(PlayerPrefs.WasReadPlayerPrefsFileEncrypted());
        Assert.Contains(box.Logs, l => l.Level == "error" && l.Message.Contains(box.SecurePath));
    }

    [Fact]
    public void DamagedRecordsAreSkippedAndTheRestIsKept()
    {
        using var box = new PrefsSandbox();
        // Nine records, of which only the first and the last are regular. 99999999999 does not fit
        // an Int32, whose largest value is 2147483647, and is dropped rather than cut down.
        box.WritePlain(string.Join(" ; ",
            "good : 1 : System.Int32",
            "short : x",
            "lonely",
            "notint : twelve : System.Int32",
            "overflow : 99999999999 : System.Int32",
            "char : c : System.Char",
            "good : 2 : System.Int32",
            "four : a : System.String : extra",
            "tail : hi : System.String"));

        // For a repeated key the first record wins, so 1 stays and the later 2 is ignored.
        Assert.Equal(1, PlayerPrefs.GetInt("good"));
        Assert.Equal("hi", PlayerPrefs.GetString("tail"));
        // A record with too many fields is kept: its first three fields are used and the extra one
        // only brings a warning.
        Assert.Equal("a", PlayerPrefs.GetString("four"));
        foreach (var bad in new[] { "short", "lonely", "notint", "overflow", "char" })
            Assert.False(PlayerPrefs.HasKey(bad), bad);

        Assert.True(box.Logged("warn", "PlayerPrefs::Deserialize() parameterContent has 4 elements"));
        Assert.True(box.Logged("error", "Unsupported type: System.Char"));
        // The count equals the number of irregular records: short, lonely, notint, overflow, char,
        // the second good, and four.
        Assert.Equal(7, box.Logs.Count(l => l.Level != "info"));

        // What survives is written back cleanly.
        PlayerPrefs.SetInt("x", 0);
        // The SetInt before this is what makes Flush write, since an unchanged store leaves its
        // file alone.
        PlayerPrefs.Flush();
        box.Reload();
        Assert.Equal(new[] { "four", "good", "tail", "x" }, new[] { "four", "good", "short", "char", "tail", "x" }.Where(PlayerPrefs.HasKey).ToArray());
        Assert.Equal(1, PlayerPrefs.GetInt("good"));
    }

    [Fact]
    public void ReadingAValueAsAnotherTypeLogsAndGivesTheDefaultWithoutLosingTheValue()
    {
        using var box = new PrefsSandbox();
        PlayerPrefs.SetBool("b", true);

        Assert.Equal(0, PlayerPrefs.GetInt("b"));
        // The default is returned but not stored, because the key exists. Storing it would replace
        // the boolean, which the reads below rule out.
        Assert.Equal(5, PlayerPrefs.GetInt("b", 5));
        Assert.Equal(0L, PlayerPrefs.GetLong("b"));
        Assert.Equal(3, box.Logs.Count(l => l.Level == "error"));

        Assert.True(PlayerPrefs.GetBool("b"));
        // Text is the exception to the type check: GetString gives a value of another type in its
        // written form.
        Assert.Equal("True", PlayerPrefs.GetString("b"));
        Assert.Equal("True", PlayerPrefs.GetString("b", ""));
    }

    /// <summary>Lets the first few bytes through, then fails like a full disk.</summary>
    [Fact]
    public void FailedWriteLeavesBothFilesIntactKeepsTheChangeAndALaterFlushSucceeds()
    {
        // Shows the order of steps in a flush: write a temporary file, put it in place of the old
        // one, and only then delete the enciphered file. A failure in the first step must leave
        // the later ones undone.
        using var box = new PrefsSandbox();
        PlayerPrefs.SetString("MapData", SavedGameJson);
        PlayerPrefs.Flush();
        var before = box.ReadPlain();
        // Dropped in after loading, so only the delete step could reach it.
        File.WriteAllText(box.SecurePath, "left from earlier");

        // The new content, MapData : {} : System.String, is 28 bytes long, so a stream that fails
        // after the first few breaks off in the middle of the write.
        PlayerPrefs.OpenTempFile = path => new FailingStream(new FileStream(path, FileMode.Create), 10);
        PlayerPrefs.SetString("MapData", "{}");
        PlayerPrefs.Flush();

        Assert.True(box.Logged("warn", "PlayerPrefs::Flush() opening file for writing failed: " + box.PlainPath));
        Assert.Equal(before, box.ReadPlain());
        Assert.True(File.Exists(box.SecurePath));
        // No half-written temporary file may stay behind. The device.id file is left out of the
        // comparison because it is not the store's own.
        Assert.Equal(new[] { "AdvancedPlayerPrefs.txt", "PlayerPrefs.txt" },
            Directory.GetFiles(box.Dir).Select(Path.GetFileName).Where(n => n != "device.id").Order().ToArray());
        Assert.Equal("{}", PlayerPrefs.GetString("MapData"));

        PlayerPrefs.OpenTempFile = path => new FileStream(path, FileMode.Create);
        // No setter runs in between: the change from before the failure is still pending, and this
        // flush alone brings it to disk.
        PlayerPrefs.Flush();
        Assert.Equal("MapData : {} : System.String", box.ReadPlain());
        Assert.False(File.Exists(box.SecurePath));
    }

    [Fact]
    public void UnwritableFolderLogsTheWarningAndTheGameGoesOn()
    {
        using var box = new PrefsSandbox();
        Directory.CreateDirectory(box.Dir);
        var blocker = Path.Combine(box.Dir, "a-file");
        File.WriteAllText(blocker, "");
        // A path below an ordinary file can never become a folder, so opening a file there fails
        // on any system and without touching access rights.
        var impossible = Path.Combine(blocker, "data");
        Platform.PersistentDataPath = impossible;
        // The sandbox has already reset the store for its own folder; resetting again makes the
        // next read use the impossible one.
        PlayerPrefs.ResetForTests();

        Assert.Equal(1, PlayerPrefs.GetInt("sound", 1));
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Flush();

        Assert.True(box.Logged("warn", "PlayerPrefs::Flush() opening file for writing failed: " + impossible + "/PlayerPrefs.txt"));
        // The default here is 1, so a result of 0 proves that the value set before the failed
        // flush is still held in memory.
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
    }

    [Fact]
    public void ResetReloadsFromTheCurrentDataFolder()
    {
        using var first = new PrefsSandbox();
        PlayerPrefs.SetInt("here", 1);
        PlayerPrefs.Flush();

        // The inner sandbox moves the data path to its own folder and resets the store, so the key
        // saved in the first folder is out of sight.
        using (new PrefsSandbox())
            Assert.False(PlayerPrefs.HasKey("here"));

        // Disposing the inner sandbox leaves the path on its deleted folder, so the test has to
        // point it back before the reset.
        Platform.PersistentDataPath = first.Dir;
        PlayerPrefs.ResetForTests();
        Assert.Equal(1, PlayerPrefs.GetInt("here"));
    }

    [Fact]
    public void ReadingExistingIntsAndBoolsAllocatesNothing()
    {
        using var box = new PrefsSandbox();
        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetBool("b", true);
        // A warm-up round: the first calls load the file and compile the getters, which allocates
        // and must not be counted.
        int sum = PlayerPrefs.GetInt("i") + PlayerPrefs.GetInt("i", 0) + (PlayerPrefs.GetBool("b", false) ? 1 : 0) + (PlayerPrefs.GetBool("b") ? 1 : 0);

        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++)
            sum += PlayerPrefs.GetInt("i") + PlayerPrefs.GetInt("i", 0) + (PlayerPrefs.GetBool("b", false) ? 1 : 0) + (PlayerPrefs.GetBool("b") ? 1 : 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds 3 + 3 + 1 + 1 = 8, and there are 1001 rounds with the warm-up, which
        // makes 8008.
        Assert.Equal(8 * 1001, sum);
    }
}
