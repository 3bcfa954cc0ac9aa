/*
 * Writes known text to disk, lets PlayerPrefs, LocalLeaderboard or a whole headless game read and
 * rewrite it, and compares what is then in the folder. Tests of the store alone use the private
 * folder dir: they write Plain or Secure, call Load, change a key and flush. Tests with a game use
 * the folder of their GameHost. Disk trouble is made by swapping PlayerPrefs.OpenTempFile for one
 * whose stream waits, breaks off or throws. The store, the platform and the log are static, so the
 * constructor and Dispose set them up and put them back around every test.
 */
using System.Text;
using Engine;
using Game.Services;
using Utilities;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// Nothing a player has earned is lost: not by a damaged or foreign file, not by the way a game is
/// left, not by a crash between two saves, not by a full or missing data folder.
/// </summary>
[Collection("Static state")]
public class NeverLoseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets a folder of its own and
    /// cannot read what another one left.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "jl-keep-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Silences the log, since damaged files and failing disks are the normal case here, and makes
    /// the folder the tests write into before any store is loaded.
    /// </summary>
    public NeverLoseTests()
    {
        Log.Quiet = true;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Undoes the static changes before the folder goes, so that the store no longer holds this
    /// test's values when the next one starts.
    /// </summary>
    public void Dispose()
    {
        Log.Sink = null;
        PlayerPrefs.Reset();
        Log.Quiet = false;
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch { }
    }

    string Plain => Path.Combine(dir, PlayerPrefs.PlainFileName);
    string Secure => Path.Combine(dir, PlayerPrefs.SecureFileName);

    /// <summary>
    /// Records are parted by " ; " and their fields (key, value, type tag) by " : ". A colon inside
    /// a value is written with a backslash before it, so the saved game here reads back as
    /// {"score": 5}.
    /// </summary>
    const string GoodPlain = "BEST0808 : 591 : System.Int32 ; BlockTessalyblock_tessaly_help : 4 : System.Int32 ; MapData0808 : {\"score\"\\: 5} : System.String";

    /// <summary>
    /// The path has to be set before the reset. The lookup's answer is not used: the call is there
    /// to make the store read the folder, and callers rely on that having happened on return.
    /// </summary>
    void Load()
    {
        Platform.PersistentDataPath = dir;
        PlayerPrefs.Reset();
        PlayerPrefs.HasKey("BEST0808");
    }

    static List<string> CaptureLog()
    {
        var lines = new List<string>();
        // Lines can arrive from the thread that writes in the background, so the list is locked
        // here. Tests that read it while a game may still be logging take the same lock.
        Log.Sink = (level, msg) => { lock (lines) lines.Add(level + ": " + msg); };
        return lines;
    }

    /// <summary>The value text of one record of the file on disk, or null.</summary>
    static string? RecordOnDisk(string file, string key)
    {
        // Reads the file itself, past the values the store holds in memory. The text is split
        // first and unescaped afterwards, because unescaping first would bring back separators
        // that belong to a value. Records with fewer than three fields are passed over, and of two
        // records with one key the first is returned.
        if (!File.Exists(file)) return null;
        foreach (var record in File.ReadAllText(file).Split(" ; "))
        {
            var f = record.Split(" : ");
            if (f.Length >= 3 && PlayerPrefs.DeEscapeNonSeperators(f[0]) == key) return PlayerPrefs.DeEscapeNonSeperators(f[1]);
        }
        return null;
    }

    // ---------------------------------------------------------------- the enciphered file

    public static TheoryData<string, Func<string>> UnreadableSecureFiles => new()
    {
        { "empty", () => "" },
        { "blank line", () => "\n" },
        { "not base64", () => "this is not a cipher text" },
        { "damaged cipher", () => Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 9 }) },
        { "another key", () => { PlayerPrefs.KeyPrefix = "Zz99"; var t = PlayerPrefs.Encrypt("BEST0808 : 7 : System.Int32"); PlayerPrefs.KeyPrefix = PlayerPrefs.DefaultKeyPrefix; return t; } },
        // What a damaged file or another key's deciphers to, about once in 256, when the padding happens to look right.
        { "deciphers to bytes that are no text", () => EncipherBytes(new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0x80, 0x81, 0xA0, 0x41, 0xF5, 0x90 }) },
        { "deciphers to text that holds no record", () => PlayerPrefs.Encrypt("q\u0007z!Qw") },
    };

    /// <summary>Bytes enciphered with this device's key, as the store enciphers its text.</summary>
    static string EncipherBytes(byte[] plain)
    {
        using var des = System.Security.Cryptography.DES.Create();
        // The key bytes also serve as the initialisation vector. The bytes are enciphered
        // directly, because the ones a test needs here are not valid text and would be changed on
        // the way through a string.
        var key = PlayerPrefs.KeyBytes();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(plain, key, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    [Theory]
    [MemberData(nameof(UnreadableSecureFiles))]
    public void An_unreadable_enciphered_file_never_costs_the_plain_file_and_is_kept_aside(string what, Func<string> secureText)
    {
        // The folder comes first, because some of the texts are enciphered with this device's key
        // and the device's id is kept in that folder.
        Platform.PersistentDataPath = dir;
        // Made once and kept, so that the file set aside can be compared with exactly what was
        // written.
        var text = secureText();
        File.WriteAllText(Plain, GoodPlain);
        File.WriteAllText(Secure, text);
        Load();

        Assert.Equal(591, PlayerPrefs.GetInt("BEST0808"));
        Assert.Equal(4, PlayerPrefs.GetInt("BlockTessalyblock_tessaly_help"));
        // A changed value followed by a flush makes the store rewrite its file, the moment at
        // which values it had failed to read would be lost.
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_sound", 1);
        PlayerPrefs.Flush();

        Assert.Equal("591", RecordOnDisk(Plain, "BEST0808"));
        // The saved game went through a read and a full rewrite, so this also shows that its
        // escaped colon survives both.
        Assert.Equal("{\"score\": 5}", RecordOnDisk(Plain, "MapData0808"));
        Assert.False(File.Exists(Secure), what);
        // The enciphered file is moved, not deleted: gone under its own name, and unchanged under
        // the name with the suffix.
        Assert.Equal(text, File.ReadAllText(Secure + PlayerPrefs.UnreadableSuffix));
    }

    // ---------------------------------------------------------------- bests and the ways out of a game

    public static TheoryData<string, Action<GameHost>> WaysOut => new()
    {
        { "restart from the settings", g => { Setting.instance.ReSetButton(); g.Seconds(3f); } },
        { "home from the settings", g => { Setting.instance.HomeButton(); g.Seconds(3f); } },
        { "quit (the trip to the background)", g => { Manager.instance.OnApplicationPause(true); g.Frames(2); } },
        { "game over and play again", g => { Manager.instance.GameOverFunction(); g.Seconds(4f); GameOver.instance.ReSetButton(); g.Seconds(3f); } },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_best_reached_in_a_game_is_stored_and_submitted_whatever_ends_the_game(string way, Action<GameHost> leave)
    {
        using var game = Start(8, prepare: _ => PlayerPrefs.SetInt("BEST0808", 591));
        // Raises the best from 591 to 988 in the running game. The test itself saves nothing, so a
        // stored 988 can come from nowhere but the way out being tried.
        Ctl.SetScore(988);
        Assert.Equal(988, Ctl.bestScore);

        leave(game);

        Assert.True(988 == LeaderBoard.ReadBest("BEST0808"), way);
        // The local board lists the highest score first, so row 0 has to be the new best.
        var rows = SocialManager.Instance.Board.Entries(GPGSIds.leaderboard_classic_8x8_mode);
        Assert.True(rows.Count > 0 && rows[0].score == 988, way + ": " + string.Join(",", rows.Select(r => r.score)));
        // Some ways out leave the play scene, and the manager may be gone by then.
        if (Manager.instance.Exists()) Assert.Equal(988, Manager.instance.bestScore);
    }

    /// <summary>
    /// The type tag does not decide how a best is read, the text does. Spaces are dropped,
    /// 99999999999 is held at int.MaxValue, and 23456.7 is cut to 23456 where rounding would give
    /// 23457.
    /// </summary>
    public static TheoryData<string, string, int> StoredBests => new()
    {
        // record of BEST0808, the best read from it (and submitted at sign-in)
        { "a number", "BEST0808 : 23456 : System.Int32", 23456 },
        { "text", "BEST0808 : 23456 : System.String", 23456 },
        { "text with spaces", "BEST0808 :  23456  : System.String", 23456 },
        { "too large for an Int32", "BEST0808 : 99999999999 : System.Int32", int.MaxValue },
        { "a 64-bit number", "BEST0808 : 23456 : System.Int64", 23456 },
        { "a fraction", "BEST0808 : 23456.7 : System.Double", 23456 },
        { "unknown tag", "BEST0808 : 23456 : System.Decimal", 23456 },
    };

    [Theory]
    [MemberData(nameof(StoredBests))]
    public void A_damaged_best_is_read_for_what_it_says_and_sign_in_never_lowers_it(string what, string record, int expected)
    {
        File.WriteAllText(Plain, record + " ; BlockTessalyblock_tessaly_help : 4 : System.Int32");
        // Started without QuietKit, so the usual sign-in at start takes place and submits the best
        // it reads from the damaged record.
        using var game = GameHost.Start(MenuScene.Name, dataDir: dir);
        game.Seconds(SocialManager.SignInDelay + 1f);
        PlayerPrefs.Flush();

        Assert.True(expected == LeaderBoard.ReadBest("BEST0808"), what);
        var rows = SocialManager.Instance.Board.Entries(GPGSIds.leaderboard_classic_8x8_mode);
        // The -1 stands for a board without rows, which keeps a best that was not submitted apart
        // from one submitted as 0.
        Assert.Equal(expected, rows.Count > 0 ? rows[0].score : -1);
        Assert.NotEqual("0", RecordOnDisk(Plain, "BEST0808"));
    }

    [Fact]
    public void A_best_that_says_no_number_is_kept_as_it_is_and_never_replaced_by_zero()
    {
        // Neither value is a number, and one of them even carries the Int32 tag. The third record
        // is sound, so the file as a whole is still readable.
        File.WriteAllText(Plain, "BEST0808 : lots : System.String ; BEST : abc : System.Int32 ; BlockTessalyblock_tessaly_help : 4 : System.Int32");
        using (var game = GameHost.Start(MenuScene.Name, dataDir: dir))
        {
            game.Seconds(SocialManager.SignInDelay + 1f);
            // The sign-in has passed by now. Changing a setting makes the flush rewrite the file,
            // unreadable bests included.
            PlayerPrefs.SetInt("BlockTessalyblock3d_key_sound", 0);
            PlayerPrefs.Flush();
        }
        // The game has been disposed at this point, so these lines see what stays in the folder.
        // The text must be kept word for word.
        Assert.Equal("lots", RecordOnDisk(Plain, "BEST0808"));
        Assert.Equal("abc", RecordOnDisk(Plain, "BEST"));
        // A fresh instance reads the board from disk. It must be empty: a best that cannot be read
        // is not submitted, not even as 0.
        Assert.Empty(new LocalLeaderboard(dir).Entries(GPGSIds.leaderboard_classic_8x8_mode));
    }

    [Fact]
    public void A_score_at_the_top_of_the_range_saturates_instead_of_wrapping()
    {
        // The saved score is 47 below int.MaxValue, so a few more points reach the end of the
        // range. A sum that wrapped round would come out negative.
        using var game = Start(8, prepare: _ => PlayerPrefs.SetString("MapData0808", "{\"score\":2147483600,\"cells\":[],\"blocks\":[{\"id\":0,\"idPosInBot\":0,\"idTypeJewel\":1},{\"id\":0,\"idPosInBot\":1,\"idTypeJewel\":1},{\"id\":0,\"idPosInBot\":2,\"idTypeJewel\":1}]}"));
        Assert.Equal(2147483600, Ctl.score);
        // Fills row 3 except for column 4, and the drop into that gap completes the row, so the
        // points of a cleared line are added close to the limit.
        FillRows(new[] { 3 }, 4);
        Assert.True(game.DragPiece(0, 3, 4));
        Ctl.SetScore(int.MaxValue);
        Assert.Equal(int.MaxValue, Ctl.score);
        Assert.Equal(int.MaxValue, Ctl.bestScore);
    }

    // ---------------------------------------------------------------- the game in progress after every move

    sealed class GatedStream(Stream inner, ManualResetEventSlim gate) : WriteOnlyStream(inner)
    {
        /// <summary>
        /// Holds the write back until the gate opens. The wait ends after 20 seconds whatever
        /// happens and the write then goes ahead, so a test that stops early does not leave the
        /// writer waiting for good.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The disk does not answer until the test opens the gate.
            gate.Wait(TimeSpan.FromSeconds(20));
            Inner.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void Each_settled_move_is_saved_in_the_background_and_the_newest_one_wins()
    {
        using var game = Start(8);
        SetTray(game, 0, 0, 0);
        using var gate = new ManualResetEventSlim(false);
        // From here on every temporary file of the store is opened through the gate. The game has
        // started before that, so its own start is not held up.
        PlayerPrefs.OpenTempFile = p => new GatedStream(new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None), gate);

        // The disk hangs, yet both moves are played and their frames end.
        Assert.True(game.DragPiece(0, 2, 2));
        var first = Ctl.BuildGameData(true).ToJson();
        Assert.True(game.DragPiece(1, 5, 5));
        var second = Ctl.BuildGameData(true).ToJson();
        // If the two moves gave the same text, the comparison with the file could not tell which
        // of them was written last.
        Assert.NotEqual(first, second);
        // A time of zero asks without waiting. False means that a write is still pending, which
        // shows that both drags returned while the disk was not answering.
        Assert.False(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.Zero), "a write should still be waiting on the disk");

        gate.Set();
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(20)));
        var file = Path.Combine(game.DataDir, PlayerPrefs.PlainFileName);
        // Two saves were asked for. Whatever order they were handled in, the file must end with
        // the board after the second move.
        Assert.Equal(second, RecordOnDisk(file, "MapData0808"));
        // No leftovers: a finished save has turned its temporary file into the real one or removed
        // it.
        Assert.Empty(Directory.GetFiles(game.DataDir, "*.tmp"));

        // What a restart after a crash finds: the board of the last move.
        var restored = PlayerPrefs.GetString("MapData0808");
        Assert.True(GameData.TryParse(restored!, out var data, out _));
        // Two single cells on the board and one of the three pieces left in the tray: the state
        // after two drops.
        Assert.Equal(2, data.cells.Count);
        Assert.Single(data.blocks);
    }

    /// <summary>
    /// A background save that fails half-way leaves the file of the save before it; once the disk
    /// answers again the next move's save writes the newest game whole, from buffers that the failed
    /// write handed back.
    /// </summary>
    [Fact]
    public void A_failed_background_save_keeps_the_last_good_file_and_the_next_save_writes_the_newest_whole()
    {
        using var game = Start(8);
        SetTray(game, 0, 0, 0);
        var file = Path.Combine(game.DataDir, PlayerPrefs.PlainFileName);
        Assert.True(game.DragPiece(0, 2, 2));
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(20)));
        // Read after the first save has finished, to have a complete file to compare with once the
        // next save fails.
        var good = File.ReadAllBytes(file);

        PlayerPrefs.OpenTempFile = p => new FailingStream(new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None), 10);
        // The move itself must succeed. A save that fails in the background does not take back
        // what the player did.
        Assert.True(game.DragPiece(1, 5, 5));
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(20)));
        // SaveProblem is set by a failed write and goes back to null with the next one that
        // succeeds, as the check further down shows.
        Assert.NotNull(PlayerPrefs.SaveProblem);
        // The failed write went to a temporary file, so the bytes of the earlier save are still
        // all there.
        Assert.Equal(good, File.ReadAllBytes(file));

        PlayerPrefs.OpenTempFile = p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None);
        Assert.True(game.DragPiece(2, 7, 7));
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(20)));
        Assert.Null(PlayerPrefs.SaveProblem);
        Assert.Equal(Ctl.BuildGameData(true).ToJson(), RecordOnDisk(file, "MapData0808"));
        // The file equals the current game, and that game has three cells. The second move, whose
        // own save failed, is therefore in it.
        Assert.Equal(3, Ctl.BuildGameData(true).cells.Count);
        Assert.Empty(Directory.GetFiles(game.DataDir, "*.tmp"));
    }

    [Fact]
    public void A_flush_after_a_background_write_is_never_overtaken_by_it()
    {
        Load();
        using var gate = new ManualResetEventSlim(false);
        PlayerPrefs.OpenTempFile = p => new GatedStream(new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None), gate);
        PlayerPrefs.SetString("MapData0808", "old");
        // Hands the value "old" to the background writer, which then hangs at the gate. The
        // changes below happen while that write is still open.
        PlayerPrefs.FlushInBackground();
        PlayerPrefs.DeleteKey("MapData0808");
        PlayerPrefs.SetInt("BEST0808", 1000);
        // Runs on its own thread because a flush may have to wait for the write in progress.
        // Called here directly, it would keep the test from ever reaching the line that opens the
        // gate.
        var flush = new Thread(PlayerPrefs.Flush);
        flush.Start();
        // Gives the flush time to get going while the older write is still held, which is the
        // overlap this test is about.
        Thread.Sleep(50);
        gate.Set();
        Assert.True(flush.Join(TimeSpan.FromSeconds(20)));
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(20)));
        // If the older write had landed after the flush, the deleted saved game would be back on
        // disk with "old" in it.
        Assert.Null(RecordOnDisk(Plain, "MapData0808"));
        Assert.Equal("1000", RecordOnDisk(Plain, "BEST0808"));
    }

    // ---------------------------------------------------------------- damaged records that used to cost good data

    public static TheoryData<string, string, int> DamagedTrays => new()
    {
        // what, blocks of the saved record, pieces kept from it (the tray is filled up to three)
        { "a piece id as text", "[{\"id\":\"x\",\"idPosInBot\":0,\"idTypeJewel\":1},{\"id\":4,\"idPosInBot\":1,\"idTypeJewel\":2},{\"id\":3,\"idPosInBot\":2,\"idTypeJewel\":3}]", 2 },
        { "a piece id too large", "[{\"id\":4,\"idPosInBot\":0,\"idTypeJewel\":2},{\"id\":99,\"idPosInBot\":1,\"idTypeJewel\":1},{\"id\":3,\"idPosInBot\":2,\"idTypeJewel\":3}]", 2 },
        { "a piece id beyond 32 bits", "[{\"id\":4,\"idPosInBot\":0,\"idTypeJewel\":2},{\"id\":3,\"idPosInBot\":1,\"idTypeJewel\":3},{\"id\":99999999999,\"idPosInBot\":2,\"idTypeJewel\":1}]", 2 },
        { "a piece that is not an object", "[{\"id\":4,\"idPosInBot\":0,\"idTypeJewel\":2},7,{\"id\":3,\"idPosInBot\":2,\"idTypeJewel\":3}]", 2 },
    };

    [Theory]
    [MemberData(nameof(DamagedTrays))]
    public void One_bad_tray_piece_keeps_the_board_and_the_good_pieces_and_deals_the_missing_one(string what, string blocks, int kept)
    {
        // The score, the two cells and the shape of the record are sound. The cases differ just in
        // the list of pieces, so a lost score or board would mean that one bad piece cost the
        // rest.
        var record = "{\"score\":350,\"countStep\":0,\"cells\":[{\"i\":0,\"j\":0,\"idSprite\":2,\"status\":1},{\"i\":0,\"j\":1,\"idSprite\":2,\"status\":1}],\"blocks\":" + blocks + "}";
        using var game = Start(8, prepare: _ => PlayerPrefs.SetString("MapData0808", record));

        Assert.Equal(350, Ctl.score);
        Assert.True(Board.IsActiveCell(0, 0) && Board.IsActiveCell(0, 1), what);
        Assert.Equal(3, Ctl.blocks.Count);
        // The dropped piece leaves its slot empty and the new one has to fill it. Sorting first
        // means the order in the list does not matter.
        Assert.Equal(new[] { 0, 1, 2 }, Ctl.blocks.Select(b => b.idPosInBot).OrderBy(s => s));
        // The good pieces in every case are id 4 with jewel 2 and id 3 with jewel 3, so counting
        // these pairs shows that they came from the record and were not dealt anew.
        Assert.Equal(kept, Ctl.blocks.Count(b => (b.id, b.idSprite) is (4, 2) or (3, 3)));
        Assert.False(Data.isGameOver);
        Assert.True(PlayerPrefs.HasKey("MapData0808"), what + ": the record was deleted");
    }

    public static TheoryData<string, string> DamagedLeaderboards => new()
    {
        { "a score as a word", "\"score\": \"lots\"" },
        { "a player name as a number", "\"player\": 12, \"score\": 5" },
        { "an entry that is not an object", "" },
        // No longer JSON: every whole entry before and after the damage is still read.
        { "a number with a letter in it", "\"player\": \"Zed\", \"score\": 5x" },
        { "a lost comma", "\"player\": \"Zed\" \"score\": 5" },
    };

    [Theory]
    [MemberData(nameof(DamagedLeaderboards))]
    public void One_wrong_typed_leaderboard_entry_drops_only_itself(string what, string badEntry)
    {
        // An empty text marks the case of an entry that is no object and becomes a small array.
        // The others are member lists that still need their braces.
        var bad = badEntry.Length == 0 ? "[1, 2]" : "{ " + badEntry + " }";
        // The bad entry sits between two good ones, and another board follows it, so a reader that
        // gave up at the damage would lose Bob and Cy. Bob's score is a string and has to be read
        // as 700.
        File.WriteAllText(Path.Combine(dir, LocalLeaderboard.FileName),
            "{ \"boards\": { \"leaderboard_classic_8x8_mode\": [ { \"player\": \"Ann\", \"score\": 900 }, " + bad + ", { \"player\": \"Bob\", \"score\": \"700\" } ],"
            + " \"leaderboard_bomb_mode\": [ { \"player\": \"Cy\", \"score\": 50 } ] }, \"player\": \"Ann\" }");
        var board = new LocalLeaderboard(dir);
        // Adds to a board the file does not have, which makes the leaderboard write its file again
        // after reading the damaged one.
        board.Submit("leaderboard_time_mode", "Ann", 10);

        // A second instance reads the rewritten file, so the checks cover what was saved and not
        // just what the first one held in memory.
        var again = new LocalLeaderboard(dir);
        Assert.Equal(new[] { "Ann:900", "Bob:700" }, again.Entries("leaderboard_classic_8x8_mode").Select(e => $"{e.player}:{e.score}"));
        Assert.Single(again.Entries("leaderboard_bomb_mode"));
        Assert.Single(again.Entries("leaderboard_time_mode"));
        // The damaged file is also kept under a name ending in ".bad".
        Assert.True(File.Exists(Path.Combine(dir, LocalLeaderboard.FileName + ".bad")), what);
    }

    [Fact]
    public void Stale_temporary_files_of_an_interrupted_flush_are_cleared_at_start()
    {
        Platform.PersistentDataPath = dir;
        // A real process that is still running supplies the id for a temporary file that has to
        // stay. The sleep lasts 30 seconds, longer than the test needs, and is ended in the
        // finally block.
        using var alive = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            string Tmp(int pid) => Path.Combine(dir, ".PlayerPrefs.txt." + pid + ".tmp");
            // The number in the name is the id of the process that wrote the file. 999999 and
            // 999998 are used as ids of processes that no longer run, while the file with the live
            // id belongs to one still at work.
            File.WriteAllText(Tmp(999999), new string('x', 4096));
            File.WriteAllText(Tmp(alive.Id), "another copy is writing this one");
            File.WriteAllText(Path.Combine(dir, ".leaderboards.json.999998.tmp"), "x");
            File.WriteAllText(Path.Combine(dir, "notes.tmp"), "not ours");
            File.WriteAllText(Plain, GoodPlain);
            Load();

            Assert.False(File.Exists(Tmp(999999)));
            Assert.False(File.Exists(Path.Combine(dir, ".leaderboards.json.999998.tmp")));
            Assert.True(File.Exists(Tmp(alive.Id)));
            // This name ends in ".tmp" but lacks the leading dot and the process id, so it is not
            // one of the store's own and is left alone.
            Assert.True(File.Exists(Path.Combine(dir, "notes.tmp")));
            Assert.Equal(591, PlayerPrefs.GetInt("BEST0808"));
        }
        finally { alive.Kill(); }
    }

    /// <summary>
    /// Every row contains GoodPlain, so the best of 591 and the saved game must come through each
    /// kind of damage. Of two records with one key the first that reads wins: 591 stands against a
    /// later 5, but is also taken when the earlier record says 5x.
    /// </summary>
    public static TheoryData<string, string, bool> RewrittenFiles => new()
    {
        // what, the file as read, whether a backup is kept when it is first rewritten
        { "a sound file", GoodPlain, false },
        { "a record with two fields", GoodPlain + " ; broken : 1", true },
        { "a value that does not parse", GoodPlain + " ; BlockTessalyblock3d_key_sound : yes : System.Int32", true },
        { "a second record of one key", GoodPlain + " ; BEST0808 : 5 : System.Int32", true },
        { "a second record of a key whose first does not read", "BEST0808 : 5x : System.Int32 ; " + GoodPlain, true },
        { "an empty first saved game", "MapData0808 :  : System.String ; " + GoodPlain, true },
        // Kept word for word, it would be written back with every move, and quoted whole in the log.
        { "a megabyte of padding in a record that does not read", GoodPlain + " ; Pad : 1 : System.Int32" + new string('x', 1 << 20), true },
    };

    /// <summary>The same key for every run of a test: a damaged enciphered file then garbles the same way each time.</summary>
    void FixDeviceId() => File.WriteAllText(Path.Combine(dir, "device.id"), "d00dfeedcafe4242");

    [Theory]
    [MemberData(nameof(RewrittenFiles))]
    public void A_damaged_file_is_backed_up_once_as_it_was_read_when_it_is_rewritten(string what, string file, bool backup)
    {
        // Both kinds of file go through the same checks. They share one folder, which is why it is
        // emptied at the start of each round.
        foreach (bool enciphered in new[] { false, true })
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            // The device id has to be in place before anything is enciphered or read, since the
            // key depends on it.
            FixDeviceId();
            Platform.PersistentDataPath = dir;
            PlayerPrefs.Reset();
            var read = enciphered ? Secure : Plain;
            var text = enciphered ? PlayerPrefs.Encrypt(file) : file;
            File.WriteAllText(read, text);
            var log = CaptureLog();
            Load();
            PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 1);
            PlayerPrefs.Flush();
            // A second save with another value. If the backup were made with every save, the count
            // at the end of the round would show more than one file.
            PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 0);
            PlayerPrefs.Flush();

            // The backup is named after the file that was read, so for an enciphered one it lies
            // beside the enciphered name, although the store now writes the plain file.
            var bak = read + PlayerPrefs.BackupSuffix;
            var how = what + (enciphered ? ", enciphered" : ", plain");
            Assert.True(backup == File.Exists(bak), how);
            if (backup) Assert.Equal(text, File.ReadAllText(bak));
            Assert.Equal("591", RecordOnDisk(Plain, "BEST0808"));
            Assert.Equal("{\"score\": 5}", RecordOnDisk(Plain, "MapData0808"));
            // The last case reads more than a megabyte of padding. A small file afterwards shows
            // that the padding went to the backup and is not carried along with every move.
            Assert.True(new FileInfo(Plain).Length < 4096, how + ": " + new FileInfo(Plain).Length + " bytes written with every save");
            // CaptureLog puts the level and a colon before each message, and the extra 10
            // characters make room for that.
            lock (log) Assert.All(log, l => Assert.True(l.Length <= Log.MaxLine + 10, how + ": a log line of " + l.Length));
            Assert.Equal(backup ? 1 : 0, Directory.GetFiles(dir, "*" + PlayerPrefs.BackupSuffix + "*").Length);
            Log.Sink = null;
        }
    }

    /// <summary>
    /// A disk too full for the copy of a damaged file is too full for the save as well: once it has
    /// room again, the next save keeps the copy before it replaces the file.
    /// </summary>
    [Fact]
    public void A_copy_of_a_damaged_file_that_could_not_be_kept_is_kept_by_the_next_save()
    {
        var damaged = GoodPlain + " ; broken : 1";
        File.WriteAllText(Plain, damaged);
        // The damaged text has to be read before the disk starts to fail, because the copy is due
        // at the first rewrite and not on loading.
        Load();
        var bak = Plain + PlayerPrefs.BackupSuffix;
        // Nothing can be written: a folder stands where the copy goes, and the save itself fails.
        Directory.CreateDirectory(bak);
        PlayerPrefs.OpenTempFile = p => new FailingStream(new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None), 10);
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 1);
        PlayerPrefs.Flush();
        Assert.NotNull(PlayerPrefs.SaveProblem);
        // Neither the copy nor the save could be written, so the damaged file must still stand as
        // it was. Replacing it now would lose the one copy there is.
        Assert.Equal(damaged, File.ReadAllText(Plain));

        // With the folder gone and the disk answering, the next flush can keep the copy first and
        // then replace the file.
        Directory.Delete(bak);
        PlayerPrefs.OpenTempFile = p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None);
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 0);
        PlayerPrefs.Flush();
        Assert.Null(PlayerPrefs.SaveProblem);
        // The copy equals the text as it was first read, not something written in between.
        Assert.Equal(damaged, File.ReadAllText(bak));
        Assert.Equal("591", RecordOnDisk(Plain, "BEST0808"));

        // Once the file is replaced, nothing else is kept as its copy.
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 1);
        PlayerPrefs.Flush();
        // The file replaced by this last save is already a sound one, so no further copy may
        // appear.
        Assert.Single(Directory.GetFiles(dir, "*" + PlayerPrefs.BackupSuffix + "*"));
    }

    /// <summary>
    /// The order of the records matters to the cases below. The saved game is long and in the
    /// middle, so damage at the half-way point falls inside it, while the sound setting comes last
    /// and is the first to suffer when the end is cut off.
    /// </summary>
    const string SecureTable = "BEST0808 : 5340 : System.Int32 ; BlockTessalyblock_tessaly_help : 4 : System.Int32 ; "
        + "MapData0808 : {\"score\"\\: 120, \"cells\"\\: [{\"i\"\\: 0, \"j\"\\: 0, \"idSprite\"\\: 1, \"status\"\\: 1}, {\"i\"\\: 3, \"j\"\\: 4, \"idSprite\"\\: 2, \"status\"\\: 1}]} : System.String ; "
        + "BEST1010 : 777 : System.Int32 ; BlockTessalyblock3d_key_sound : 1 : System.Int32";

    /// <summary>
    /// The cipher works on chained blocks of 8 bytes, where a block depends on itself and the
    /// cipher block before it. A flipped byte therefore spoils its own block and one byte of the
    /// next, and what follows reads again. That is why records after the damage are expected back,
    /// as are those before a cut.
    /// </summary>
    public static TheoryData<string, Func<byte[], string>, string[]> DamagedSecureFiles => new()
    {
        // what, the damage done to the cipher text, the keys that must come back with their values
        { "a byte flipped in the saved game's blocks", c => { c[c.Length / 2] ^= 0x5a; return Convert.ToBase64String(c); }, new[] { "BEST0808", "BlockTessalyblock_tessaly_help", "BEST1010", "BlockTessalyblock3d_key_sound" } },
        { "cut at a block boundary", c => Convert.ToBase64String(c, 0, c.Length - 8), new[] { "BEST0808", "BlockTessalyblock_tessaly_help", "MapData0808", "BEST1010" } },
        { "cut at a block boundary without its padding", c => Convert.ToBase64String(c, 0, c.Length - 16).TrimEnd('='), new[] { "BEST0808", "BlockTessalyblock_tessaly_help", "MapData0808" } },
        { "a stray character in the Base64", c => { var t = Convert.ToBase64String(c).ToCharArray(); t[t.Length / 2] = '*'; return new string(t); }, new[] { "BEST0808", "BlockTessalyblock_tessaly_help", "BEST1010", "BlockTessalyblock3d_key_sound" } },
    };

    [Theory]
    [MemberData(nameof(DamagedSecureFiles))]
    public void A_damaged_enciphered_file_gives_every_whole_record_and_is_kept_when_it_is_replaced(string what, Func<byte[], string> damage, string[] keys)
    {
        // The same key in every run makes the same garbled text, so the result does not change
        // from one run to the next.
        FixDeviceId();
        Platform.PersistentDataPath = dir;
        PlayerPrefs.Reset();
        // The damage is done to the raw cipher bytes, so the Base64 around them is taken off
        // first. A damage function returns the text for the file and puts the Base64 back itself.
        var whole = Convert.FromBase64String(PlayerPrefs.Encrypt(SecureTable));
        var damaged = damage(whole);
        File.WriteAllText(Secure, damaged);
        Load();

        // The expected values come from the table by plain splitting, without the store's reader,
        // which is the thing being tested.
        var expected = SecureTable.Split(" ; ").Select(r => r.Split(" : ")).ToDictionary(f => f[0], f => PlayerPrefs.DeEscapeNonSeperators(f[1]));
        // GetString is used for the number records too, so one comparison of texts serves all
        // keys.
        foreach (var key in keys) Assert.True(expected[key] == PlayerPrefs.GetString(key), what + ": " + key);
        PlayerPrefs.SetInt("BlockTessalyblock3d_key_music", 1);
        PlayerPrefs.Flush();

        Assert.Equal("5340", RecordOnDisk(Plain, "BEST0808"));
        Assert.False(File.Exists(Secure));
        // A file that gave at least some records is kept under the backup suffix, whereas one that
        // gives nothing gets the suffix for unreadable files.
        Assert.Equal(damaged, File.ReadAllText(Secure + PlayerPrefs.BackupSuffix));
    }

    // ---------------------------------------------------------------- a folder removed while the game runs

    public static TheoryData<string, string> RemovedFolders => new()
    {
        // what, the scene the folder is removed under
        { "in play, found by the next move's save", GamePlayScene.Name },
        { "on the menu, found by looking", MenuScene.Name },
    };

    [Theory]
    [MemberData(nameof(RemovedFolders))]
    public void A_data_folder_removed_while_the_game_runs_gets_every_file_back_and_the_player_is_told(string what, string scene)
    {
        var log = CaptureLog();
        // A hand-written settings file. It must come back character for character, not as a fresh
        // one with default values.
        const string settings = "{\"adsMode\": \"off\", \"rewardedSeconds\": 7}";
        using var game = GameHost.Start(scene: scene, mode: 8, prepare: h =>
        {
            File.WriteAllText(Path.Combine(h.DataDir, ServicesSettings.FileName), settings);
            PlayerPrefs.SetInt("BEST0808", 591);
            PlayerPrefs.Flush();
        });
        // Lets the game start and sign in first, so that the files it makes along the way exist
        // before the folder is taken away.
        game.Seconds(SocialManager.SignInDelay + 1f);
        // Puts known content in the platform prefs and the local board, so that a file that came
        // back empty is told from one that came back whole.
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Alice");
        PlatformPrefs.Save();
        SocialManager.Instance.Board.Submit(GPGSIds.leaderboard_bomb_mode, "Bob", 77);
        var device = Platform.DeviceUniqueIdentifier;
        // The names that must be there again. Temporary files come and go with saves and are left
        // out on both sides.
        var before = Directory.GetFiles(game.DataDir).Select(Path.GetFileName).Where(f => !f!.EndsWith(".tmp", StringComparison.Ordinal)).OrderBy(f => f).ToArray();

        Directory.Delete(game.DataDir, true);
        // In play the next save runs into the missing folder. On the menu nothing is saved, so the
        // loss has to be noticed by the regular check alone.
        if (scene == GamePlayScene.Name)
        {
            SetTray(game, 0, 0, 0);
            Assert.True(game.DragPiece(0, 2, 2));
            Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(10)));
        }
        game.Seconds(SaveProblemNotice.FolderCheckSeconds + 1f);

        var after = Directory.GetFiles(game.DataDir).Select(Path.GetFileName).Where(f => !f!.EndsWith(".tmp", StringComparison.Ordinal)).OrderBy(f => f).ToArray();
        // Additional files are allowed afterwards, missing ones are not.
        Assert.True(before.Except(after).Count() == 0, what + ": missing " + string.Join(", ", before.Except(after)));
        Assert.Equal(settings, File.ReadAllText(Path.Combine(game.DataDir, ServicesSettings.FileName)));
        Assert.Equal("591", RecordOnDisk(Path.Combine(game.DataDir, PlayerPrefs.PlainFileName), "BEST0808"));
        // The device id must be the same as before: with a new one the store's key would change
        // too.
        Assert.Equal(device, File.ReadAllText(Path.Combine(game.DataDir, "device.id")));
        Assert.Contains("Alice", File.ReadAllText(Path.Combine(game.DataDir, "platform-prefs.txt")));
        Assert.Equal(new[] { "Bob:77" }, new LocalLeaderboard(game.DataDir).Entries(GPGSIds.leaderboard_bomb_mode).Where(e => e.player == "Bob").Select(e => $"{e.player}:{e.score}"));
        // Exactly one notice. A second one for the same loss would fail as well.
        lock (log) Assert.Single(log, l => l.Contains("notice: " + SaveProblemNotice.RemadeText(game.DataDir), StringComparison.Ordinal));
    }

    [Fact]
    public void A_removed_data_folder_that_cannot_be_made_again_is_not_said_to_be_back()
    {
        var log = CaptureLog();
        using var game = GameHost.Start(scene: MenuScene.Name);
        Directory.Delete(game.DataDir, true);
        // A file where the folder was: the folder cannot be made again.
        File.WriteAllText(game.DataDir, "");
        // Waits past one folder check, so that the attempt to make the folder again has happened
        // and failed.
        game.Seconds(SaveProblemNotice.FolderCheckSeconds + 1f);
        // Done before the checks, so the file is gone even when one of them fails.
        File.Delete(game.DataDir);
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("cannot be made again", StringComparison.Ordinal));
            // Telling the player that the folder was made again would be wrong here, since the
            // attempt did not succeed.
            Assert.DoesNotContain(log, l => l.Contains(SaveProblemNotice.RemadeText(game.DataDir), StringComparison.Ordinal));
        }
    }

    // ---------------------------------------------------------------- a folder that cannot be written

    public static TheoryData<string, Func<string, Stream>> FailingDisks => new()
    {
        { "full", p => new FailingStream(new FileStream(p, FileMode.Create), 10) },
        { "read-only", _ => throw new UnauthorizedAccessException("Access to the path is denied.") },
        { "vanished", _ => throw new DirectoryNotFoundException("Could not find a part of the path.") },
    };

    [Theory]
    [MemberData(nameof(FailingDisks))]
    public void A_folder_that_cannot_be_written_is_told_once_in_the_window_with_its_place(string what, Func<string, Stream> open)
    {
        var log = CaptureLog();
        using var game = Start(8);
        // The disk is made to fail once the game is up, so the trouble begins with a save during
        // play.
        PlayerPrefs.OpenTempFile = open;
        SetTray(game, 0, 0, 0);
        Assert.True(game.DragPiece(0, 2, 2));
        // The notice depends on the outcome of the background write, so that has to be known
        // before frames are run to show it.
        Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(10)));
        game.Frames(3);
        // A second save fails in the same way. It must not bring a second notice, which the count
        // of one below would reveal.
        Manager.instance.SaveGameData();
        game.Frames(3);

        List<string> notices;
        // Copied out under the lock because the log may still grow while the checks run.
        lock (log) notices = log.Where(l => l.Contains("notice:", StringComparison.Ordinal)).ToList();
        Assert.True(notices.Count == 1, what + ": " + string.Join(" | ", notices));
        // The notice has to name the folder, so the player can tell which place cannot be written.
        Assert.Contains("Progress cannot be saved to " + game.DataDir, notices[0]);
    }
}
