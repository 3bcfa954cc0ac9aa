/*
 * Checks that a game in progress is stored as JSON under Data.KEY_GAME_DATA, restored from it and
 * deleted with the game. The play tests start a GameHost, with a record put in the store by its
 * prepare step or a board set up by hand, and let game time run until the board is dealt before
 * they look. Manager.BuildGameData then gives the live game as a GameData, which is compared with
 * the one saved. Other tests need no host: they hold GameData's own writer and parser against
 * JsonSerializer, text for text.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// The hosts, PlayerPrefs, Data and Log.Sink are static, so two of these tests at once would
/// overwrite each other's game. xUnit runs the classes of one collection one after the other.
/// </summary>
[Collection("Static state")]
public class SavedGameTests
{
    /// <summary>
    /// Counts over the whole MATRIX_N square of the live board, so it needs a running host whose
    /// board has been dealt.
    /// </summary>
    static int Filled()
    {
        int n = 0;
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if (Game.Cells.instance.IsActiveCell(i, j)) n++;
        return n;
    }

    /// <summary>
    /// Joined to one string so that a failed comparison shows the entries themselves. The order of
    /// the cells counts too: the same cells listed otherwise are a failure.
    /// </summary>
    static string CellsOf(GameData d) => string.Join(";", d.cells.Select(c => $"{c.i},{c.j},{c.idSprite},{c.status},{c.count},{c.addTime}"));

    static string Tray(GameData d) => string.Join(";", d.blocks.Select(b => $"{b.id},{b.idPosInBot},{b.idTypeJewel}"));

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void SaveThenLoadGivesTheSameGame(int mode)
    {
        // Both hosts below get this same directory, which is how the second finds what the first
        // stored. The GUID keeps each run and mode apart.
        var dir = Path.Combine(Path.GetTempPath(), "jl-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameData saved;
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: _ => { Data.isTipTime = true; Data.isTipBoomb = true; }))
            {
                // The board is not dealt at once after the start. Changes made before that would
                // be made to a game not yet loaded.
                game.Seconds(3f);
                var m = Manager.instance;
                var cells = Game.Cells.instance;
                // The arguments after the flag are colour, status, row and column: this fills row
                // 1, columns 0 to 4, with colours 0 to 4. The rocket below goes on one of these
                // cells, (1, 2).
                for (int j = 0; j < 5; j++) cells.SetActiveCell(true, j, 1, 1, j);
                cells.SetActiveCell(true, 3, 1, 4, 4);
                cells.CreateRocket(1, 2);
                if (mode == 11) { cells.SetActiveCell(true, 2, 3, 5, 5); cells.CreateBomb(5, 5, 6); }
                // 87 is a clock no new game would be confused with by rounding, and the cell at
                // (6, 0) is filled before the add-time is put on it.
                if (mode == 9) { cells.SetActiveCell(true, 1, 1, 6, 0); cells.CreateAddTime(6, 0, 8); TimeCount.instance.countTimeLeft = 87; }
                m.SetScore(345);
                m.countStep = 4;
                m.SaveGameData();
                // Taken while the first host still runs, since the live game it is built from ends
                // with that host.
                saved = m.BuildGameData(true);
            }
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: _ => { Data.isTipTime = true; Data.isTipBoomb = true; }))
            {
                game.Seconds(3f);
                var m = Manager.instance;
                TimeCount.instance.PauseTime(true);
                var loaded = m.BuildGameData(true);
                Assert.Equal(CellsOf(saved), CellsOf(loaded));
                Assert.Equal(Tray(saved), Tray(loaded));
                Assert.Equal(3, loaded.blocks.Count);
                Assert.Equal(345, m.score);
                // The first game set countStep to 4 in each mode, but only mode 11 brings it back;
                // the clock below likewise returns only in mode 9.
                Assert.Equal(mode == 11 ? 4 : 0, m.countStep);
                Assert.Equal(mode == 9 ? 87f : 0f, loaded.countTimeLeft);
                Assert.Single(PoolsRocket.instance.pooledObjects);
                // The record stays until the next deliberate save or delete.
                Assert.True(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    /// <summary>
    /// Three cells in row 0, one for each special status: 3 with a count of 4 (bomb), 4 (rocket)
    /// and 5 with 6 to add (add-time). Members left out, such as the rocket's count, must be read
    /// as defaults.
    /// </summary>
    const string Specials = """{"score":5,"countStep":3,"countTimeLeft":64.0,"cells":[{"i":0,"j":0,"idSprite":1,"status":3,"count":4},{"i":0,"j":1,"idSprite":1,"status":4},{"i":0,"j":2,"idSprite":1,"status":5,"addTime":6}],"blocks":[]}""";

    [Theory]
    [InlineData(8, 0, 1, 0, 0f)]
    [InlineData(9, 0, 1, 1, 64f)]
    [InlineData(11, 1, 1, 0, 0f)]
    public void SpecialCellsComeBackOnlyInTheirModes(int mode, int bombs, int rockets, int addTimes, float clock)
    {
        // The record is stored in the prepare step because the game reads it as it loads; set
        // later, it would come too late.
        using var game = GameHost.Start(mode: mode, prepare: _ => { Data.isTipTime = true; Data.isTipBoomb = true; PlayerPrefs.SetString(Data.KEY_GAME_DATA, Specials); });
        game.Seconds(2.3f);
        Assert.Equal(bombs, PoolsBomb.instance.listBomb.Count);
        Assert.Equal(rockets, PoolsRocket.instance.pooledObjects.Count);
        Assert.Equal(addTimes, PoolAddTime.instance.listAddTime.Count);
        // A special cell in a mode without its kind still comes back filled: in mode 8 neither
        // bomb nor add-time exists, yet three cells are counted.
        Assert.Equal(3, Filled());
        if (bombs == 1) Assert.Equal(4, PoolsBomb.instance.listBomb[0].Count);
        if (addTimes == 1) Assert.Equal(6, PoolAddTime.instance.listAddTime[0].Count);
        Assert.Equal(clock, TimeCount.instance.countTimeLeft);
        Assert.Equal(mode == 11 ? 3 : 0, Manager.instance.countStep);
    }

    /// <summary>
    /// On the 8 × 8 board of mode 8 indexes run from 0 to 7, so of the cells (8, 0), (0, -1) and
    /// (2, 2) one is left. Colours run from 0 to 5: 6 is dropped and 5 kept. A tray stored with a
    /// single good piece stays at one and is not filled up to three.
    /// </summary>
    public static TheoryData<string, string, int, int, int> BadRecords => new()
    {
        // what, record, filled cells, tray pieces, score (a piece that cannot be restored is dealt afresh)
        { "not JSON", "{\"score\": 12, \"cells\": [", 0, 3, 0 },
        { "not an object", "[1, 2, 3]", 0, 3, 0 },
        { "null", "null", 0, 3, 0 },
        { "members missing", "{}", 0, 3, 0 },
        { "null lists", "{\"score\":7,\"cells\":null,\"blocks\":null}", 0, 0, 7 },
        { "unknown members, other layout", "{\"extra\":{\"a\":1},\"score\":9,\"blocks\":[{\"id\":2,\"idPosInBot\":0,\"idTypeJewel\":1,\"more\":true}]}", 0, 1, 9 },
        { "cell off the board", "{\"score\":1,\"cells\":[{\"i\":8,\"j\":0,\"idSprite\":1,\"status\":1},{\"i\":0,\"j\":-1,\"idSprite\":1,\"status\":1},{\"i\":2,\"j\":2,\"idSprite\":1,\"status\":1}],\"blocks\":[{\"id\":0,\"idPosInBot\":1,\"idTypeJewel\":0}]}", 1, 1, 1 },
        { "colour out of range", "{\"score\":1,\"cells\":[{\"i\":1,\"j\":1,\"idSprite\":6,\"status\":1},{\"i\":1,\"j\":2,\"idSprite\":5,\"status\":1}],\"blocks\":[{\"id\":0,\"idPosInBot\":1,\"idTypeJewel\":-1},{\"id\":0,\"idPosInBot\":2,\"idTypeJewel\":5}]}", 1, 2, 1 },
        { "piece without template, bad slot", "{\"score\":1,\"blocks\":[{\"id\":99,\"idPosInBot\":0,\"idTypeJewel\":0},{\"id\":1,\"idPosInBot\":3,\"idTypeJewel\":0},{\"id\":1,\"idPosInBot\":0,\"idTypeJewel\":0}]}", 0, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadRecordNeverCrashesAndIsKept(string what, string record, int cells, int pieces, int score)
    {
        var warnings = new List<string>();
        // Set before the host starts, as the warnings come while the record loads. The sink is
        // static, so the finally below takes it away again for the tests that follow.
        Log.Sink = (level, msg) => { if (level == "warn") warnings.Add(msg); };
        try
        {
            using var game = GameHost.Start(mode: 8, prepare: _ => PlayerPrefs.SetString(Data.KEY_GAME_DATA, record));
            game.Seconds(3f);
            Assert.Equal(cells, Filled());
            Assert.Equal(score, Manager.instance.score);
            // A record with no pieces left at a score above 0 ends the game; the others go on.
            if (pieces > 0 || score == 0) Assert.Equal(pieces, Manager.instance.blocks.Count);
            // Where play goes on, the stored text must be untouched: loading a mended record does
            // not write the mended form back.
            if (score > 0 && pieces == 0) Assert.True(Data.isGameOver, what);
            else Assert.Equal(record, PlayerPrefs.GetString(Data.KEY_GAME_DATA));
            // These three parse and hold nothing that must be dropped, so no warning is demanded
            // of them; one would not fail the test either.
            bool mended = what != "members missing" && what != "null lists" && what != "unknown members, other layout";
            if (mended) Assert.NotEmpty(warnings);
            // A record that does not parse is replaced by the next save: its text is kept beside the store.
            var kept = Manager.UnreadablePath(Data.KEY_GAME_DATA);
            // Between two bools, != means exactly one is true: the record parses, or its text was
            // put aside in a file. The cut-off "not JSON" record must leave the file, and "{}"
            // must not.
            Assert.True(GameData.TryParse(record, out _, out _) != File.Exists(kept), what);
            if (File.Exists(kept)) Assert.Equal(record, File.ReadAllText(kept));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void TheRecordGoesAtGameOverAndOnRestartAndIsNeverWrittenWhileOver()
    {
        using var game = GameHost.Start(mode: 8);
        game.Seconds(3f);
        var m = Manager.instance;
        m.OnApplicationPause(true);
        Assert.True(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        m.ResetButton();
        Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        // The restart deals a new board first; only then does a pause have a game to save.
        game.Seconds(2f);
        m.OnApplicationPause(true);
        Assert.True(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        m.GameOverFunction();
        Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
        m.OnApplicationPause(true);
        // Both ways to a save are tried after the end, the pause and the direct call, and neither
        // may bring the record back.
        m.SaveGameData();
        Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void GoingToTheBackgroundBeforeTheBoardIsDealtKeepsTheStoredGame()
    {
        const string record = "{\"score\":50,\"cells\":[{\"i\":0,\"j\":0,\"idSprite\":1,\"status\":1}],\"blocks\":[{\"id\":0,\"idPosInBot\":0,\"idTypeJewel\":0}]}";
        using var game = GameHost.Start(mode: 8, prepare: _ => PlayerPrefs.SetString(Data.KEY_GAME_DATA, record));
        // One second is short of the deal. A save now would put an empty board over the stored
        // game, so the pause must leave the text alone, and the load must still find it
        // afterwards.
        game.Seconds(1f);
        Manager.instance.OnApplicationPause(true);
        Assert.Equal(record, PlayerPrefs.GetString(Data.KEY_GAME_DATA));
        game.Seconds(2f);
        Assert.Equal(50, Manager.instance.score);
    }

    [Fact]
    public void FloatsReadWithOrWithoutAFraction()
    {
        Assert.True(GameData.TryParse("{\"countTimeLeft\":120}", out var a, out _));
        Assert.True(GameData.TryParse("{\"countTimeLeft\":120.0}", out var b, out _));
        Assert.Equal(120f, a.countTimeLeft);
        Assert.Equal(120f, b.countTimeLeft);
        var text = new GameData { score = 3, countTimeLeft = 118.5f }.ToJson();
        // Pins the order of the members, the indent and the empty lists. Line ends follow the
        // platform, so they are evened out first.
        Assert.StartsWith("{\n  \"score\": 3,\n  \"countStep\": 0,\n  \"countTimeLeft\": 118.5,\n  \"cells\": [],\n  \"blocks\": []", text.Replace("\r\n", "\n"));
    }

    // How every earlier version wrote the record: the serializer, indented (named literals only
    // matter for a clock that is not a number, which it could not write at all).
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Makes entries by formula, with no regard to a playable board, as only the text matters. Cell
    /// 0 gets column -1 and count -1, cell 2 an addTime of int.MinValue, and cell 11 lands at row
    /// 1, column 0, so signs and long numbers are all written.
    /// </summary>
    static GameData Record(int score, int countStep, float clock, int cells, int blocks)
    {
        var d = new GameData { score = score, countStep = countStep, countTimeLeft = clock };
        for (int k = 0; k < cells; k++) d.AddCell(k % 10, k / 10 - 1, k % 6, 1 + k % 5, k * 3 - 1, k == 2 ? int.MinValue : k * 15);
        for (int k = 0; k < blocks; k++) d.AddBlock(k * 7, k, 5 - k);
        return d;
    }

    static GameData Refilled()
    {
        // A record filled with more entries first and then fewer: nothing of the first fill may show.
        var d = Record(99999, 3, 64.25f, 12, 3);
        // Twelve cells and three pieces give way to one of each. A leftover that one writer sees
        // and the other does not makes their texts differ.
        d.Clear();
        d.score = 7;
        d.AddCell(0, 1, 2, 3, 4, 5);
        d.AddBlock(1, 2, 3);
        return d;
    }

    /// <summary>
    /// The clocks are the hard cases of writing a float: no exact binary form (0.1), very small and
    /// very large, a signed zero, and values JSON has no number for.
    /// </summary>
    public static TheoryData<string, GameData> Records => new()
    {
        { "empty", new GameData() },
        { "one cell, one piece", Record(10, 0, 0f, 1, 1) },
        { "board and tray, extreme numbers", Record(int.MaxValue, -1, 120f, 14, 3) },
        { "clock with a fraction", Record(345, 4, 87.25f, 3, 2) },
        { "clock 0.1", Record(0, 0, 0.1f, 0, 0) },
        { "clock tiny", Record(0, 0, 1e-7f, 0, 1) },
        { "clock huge", Record(0, 0, 1e20f, 0, 0) },
        { "clock negative zero", Record(-5, 0, -0f, 2, 0) },
        { "clock just under two minutes", Record(1, 1, 119.99999f, 0, 0) },
        { "clock not a number", Record(3, 0, float.NaN, 1, 0) },
        { "clock infinite", Record(3, 0, float.NegativeInfinity, 0, 1) },
        { "refilled in place", Refilled() },
    };

    /// <summary>The record's own writer gives the serializer's text character for character, and it reads back the same.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_is_written_as_the_serializer_wrote_it_and_reads_back(string what, GameData record)
    {
        var json = record.ToJson();
        Assert.Equal(JsonSerializer.Serialize(record, Indented), json);
        Assert.True(GameData.TryParse(json, out var back, out string error), what + ": " + error);
        // Compared as text, which covers all the written members at once and is stricter than the
        // values: -0 equals 0 as a float, but not as written.
        Assert.Equal(json, back.ToJson());
    }

    /// <summary>
    /// Raw bytes, so encoding, escapes, line ends and the order of the records all count.
    /// </summary>
    static byte[] SavedFile() => File.ReadAllBytes(PlayerPrefs.FilePath);

    /// <summary>
    /// The save after a move writes the very file that storing the serializer's text and flushing
    /// wrote (so files of earlier versions and of this one are the same), for two boards in a row
    /// (the second smaller, so no part of the first may linger in the reused buffers); a restart
    /// restores the game of the last one.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    [InlineData(11)]
    public void A_save_after_a_move_writes_the_file_earlier_versions_wrote_and_it_loads_back(int mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "jl-save-" + Guid.NewGuid().ToString("N"));
        void Tips(GameHost _) { Data.isTipTime = true; Data.isTipBoomb = true; }
        try
        {
            string last;
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: Tips))
            {
                game.Seconds(3f);
                var m = Manager.instance;
                var cells = Game.Cells.instance;
                int n = Data.MATRIX_N;
                // Every second row is filled but for its last column, so no row or column is
                // complete. Row 2, column 3 gets colour (6 + 3) % 6 = 3.
                for (int i = 0; i < n; i += 2)
                    for (int j = 0; j < n - 1; j++)
                        cells.SetActiveCell(true, (i * 3 + j) % 6, 1, i, j);
                cells.CreateRocket(1, 2);
                cells.SetActiveCell(true, 4, 4, 1, 2);
                if (mode == 11) { cells.SetActiveCell(true, 2, 3, 5, 5); cells.CreateBomb(5, 5, 6); m.countStep = 4; }
                if (mode == 9) { cells.SetActiveCell(true, 1, 5, 5, 0); cells.CreateAddTime(5, 0, 8); TimeCount.instance.countTimeLeft = 87.25f; }
                // Other records of the file, escaped as they are written.
                PlayerPrefs.SetString("name", "Ann; \\o/ : x");
                PlayerPrefs.SetFloat("volume", 0.35f);
                m.SetScore(12345);
                m.bestScore = 12345;

                for (int round = 0; round < 2; round++)
                {
                    if (round == 1)
                    {
                        for (int j = 0; j < n - 1; j++) cells.SetActiveCell(false, 0, 0, 0, j);
                        var gone = m.blocks[1];
                        m.RemoveBlock(gone);
                        SceneObject.Destroy(gone.gameObject);
                        // SetScore adds to the score: 12345 - 12000 leaves 345, two digits
                        // shorter, while the best score stays at 12345.
                        m.SetScore(-12000);
                    }
                    m.KeepBest(submit: false);
                    var record = m.BuildGameData(true);
                    // The expected file is made the long way, with the serializer's text stored
                    // and flushed, from the same live game AutoSave writes next.
                    last = JsonSerializer.Serialize(record, Indented);
                    PlayerPrefs.SetString(Data.KEY_GAME_DATA, last);
                    // Newer saves keep the game's record beside it, under a key of its own.
                    var replay = new TextBuffer(4096);
                    ReplayRecorder.WriteSaved(replay, m.score);
                    PlayerPrefs.SetString(Data.KEY_GAME_DATA + "Replay", replay.ToString());
                    PlayerPrefs.Flush();
                    var before = SavedFile();

                    // With the old file gone, an AutoSave that wrote nothing cannot pass by
                    // leaving the expected bytes in place.
                    File.Delete(PlayerPrefs.FilePath);
                    m.AutoSave();
                    // AutoSave's write is finished in the background; reading before it is done
                    // could find no file or an older one.
                    Assert.True(PlayerPrefs.WaitForBackgroundWrites(TimeSpan.FromSeconds(10)));
                    Assert.Equal(before, SavedFile());
                }
                // Assigned again after the loop because the compiler cannot tell that the loop
                // ran; it holds the smaller game of the second round, the one the restart must
                // restore.
                last = JsonSerializer.Serialize(m.BuildGameData(true), Indented);
            }
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: Tips))
            {
                game.Seconds(3f);
                TimeCount.instance.PauseTime(true);
                var m = Manager.instance;
                Assert.Equal(last, JsonSerializer.Serialize(m.BuildGameData(true), Indented));
                Assert.Equal(345, m.score);
                Assert.Equal(12345, m.bestScore);
                Assert.Equal("Ann; \\o/ : x", PlayerPrefs.GetString("name"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
