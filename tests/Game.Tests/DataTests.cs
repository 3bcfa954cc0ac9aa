/*
 * Checks the static Data class: the board layout and storage keys chosen by game mode, the
 * conversion between cells and world positions, and the loading and resetting of settings. Init
 * depends on idTypeGame, so tests set the mode first and then call it. InitStatic reads the stored
 * settings and the player name, so its tests run inside a PrefsSandbox and, where a name may be
 * drawn, with a scripted random source. All of this is shared static state, which is why the tests
 * sit in one collection and Data is reset around each.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Utilities;

namespace Game.Tests;

[Collection("Static state")]
public class DataTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so this reset and the one in Dispose surround
    /// every case, theory rows included.
    /// </summary>
    public DataTests() => Data.Reset();

    public void Dispose() => Data.Reset();

    /// <summary>
    /// Modes 8, 10 and 9 have rows of their own. Modes 7 and 0 expect the same values as 11, which
    /// shows that row also serves as the fallback for other numbers.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808", "BEST0808")]
    [InlineData(10, 10, 0.67f, -3.01f, -2.23f, 0.5f, 0.796f, "MapData", "BEST")]
    [InlineData(9, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808R", "BEST0808R")]
    [InlineData(11, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808B", "BEST0808B")]
    [InlineData(7, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808B", "BEST0808B")]
    [InlineData(0, 8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808B", "BEST0808B")]
    public void InitWritesTheModeRow(int mode, int n, float distance, float left, float bottom, float scaleBot, float scaleCell, string keyGame, string keyBest)
    {
        // Start from another mode so that every field has to be written.
        Data.idTypeGame = mode == 10 ? 8 : 10;
        Data.Init();
        // A setting changed between the two calls has to survive: Init writes the mode's fields
        // and leaves sound alone.
        Data.isSound = 1;
        Data.idTypeGame = mode;
        Data.Init();

        Assert.Equal(n, Data.MATRIX_N);
        Assert.Equal(distance, Data.DISTANCE_BLOCK);
        Assert.Equal(left, Data.B_LEFT);
        Assert.Equal(bottom, Data.B_BOT);
        Assert.Equal(scaleBot, Data.SCALE_BOT);
        Assert.Equal(scaleCell, Data.scaleBlockTypeGame);
        Assert.Equal(keyGame, Data.KEY_GAME_DATA);
        Assert.Equal(keyBest, Data.KEY_BEST_SCORE);
        Assert.Equal(new[] { -2.45f, 0f, 2.45f }, Data.POS_BLOCK_BOT);
        Assert.Equal(1, Data.isSound);
        Assert.Equal(mode, Data.idTypeGame);
    }

    /// <summary>
    /// The first index is the row and moves y; the second is the column and moves x. For (3, 5) in
    /// mode 8, x = -2.94 + 5 * 0.84 = 1.26 and y = -2.15 + 3 * 0.84 = 0.37.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Centres => new()
    {
        { 8, 0, 0, -2.94f, -2.15f },
        { 8, 7, 7, 2.94f, 3.73f },
        { 8, 3, 5, 1.26f, 0.37f },
        { 10, 0, 0, -3.01f, -2.23f },
        { 10, 9, 9, 3.02f, 3.80f },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void MatrixToPosGivesCellCentres(int mode, int i, int j, float x, float y)
    {
        Data.idTypeGame = mode;
        Data.Init();
        var pos = Data.MatrixToPos(i, j);
        Assert.Equal(x, pos.X, 4);
        Assert.Equal(y, pos.Y, 4);
        Assert.Equal(0f, pos.Z);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void PosToMatrixInvertsMatrixToPosOnAndAroundTheBoard(int mode)
    {
        Data.idTypeGame = mode;
        Data.Init();
        // The loop goes two cells past each edge, because the conversion has to hold off the board
        // as well.
        for (int i = -2; i < Data.MATRIX_N + 2; i++)
            for (int j = -2; j < Data.MATRIX_N + 2; j++)
            {
                var pos = Data.MatrixToPos(i, j);
                // An offset of 0.3 of a cell is under half, so rounding still returns the same
                // cell, and the z of 5 must make no difference. The status is 1 even for cells
                // outside the board, so it does not tell whether a cell is on it.
                var cell = Data.PosToMatrix(pos + new Vector3(0.3f * Data.DISTANCE_BLOCK, -0.3f * Data.DISTANCE_BLOCK, 5f));
                Assert.Equal((i, j, 1), (cell.x, cell.y, cell.status));
                var exact = Data.PosToMatrix(pos);
                Assert.Equal((i, j), (exact.x, exact.y));
            }
    }

    /// <summary>
    /// Ties round to the even number, as .NET does by default: 2.5 gives 2 but 3.5 gives 4, and
    /// -1.5 gives -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    public void HalvesGoToTheEvenNeighbour(float cells, int expected)
    {
        // 0.5 is a power of two, so with a pitch of 0.5 the half-way points are exact in float.
        Data.idTypeGame = 8;
        Data.Init();
        // These overrides have to follow Init, which would write the mode's own values over them.
        // With them, 2.5 cells lies at -2 + 1.25 = -0.75.
        Data.DISTANCE_BLOCK = 0.5f;
        Data.B_LEFT = -2f;
        Data.B_BOT = -2f;
        var cell = Data.PosToMatrix(new Vector3(Data.B_LEFT + cells * 0.5f, Data.B_BOT + cells * 0.5f, 0f));
        Assert.Equal((expected, expected), (cell.x, cell.y));
    }

    [Theory]
    [InlineData(8, 2.5f, 2)]
    [InlineData(8, 3.5f, 4)]
    [InlineData(10, 2.5f, 2)]
    [InlineData(10, 3.5f, 4)]
    public void HalfWayBetweenRowsOnTheRealBoards(int mode, float rows, int expected)
    {
        Data.idTypeGame = mode;
        Data.Init();
        // With the real pitches the half-way point passes through float rounding, yet it must
        // still land on the even row. In mode 8, 2.5 rows is y = -2.15 + 2.1 = -0.05, which gives
        // row 2.
        var cell = Data.PosToMatrix(new Vector3(0f, Data.B_BOT + rows * Data.DISTANCE_BLOCK, 0f));
        Assert.Equal(expected, cell.x);
    }

    [Fact]
    public void OffBoardPositionsAreNotClamped()
    {
        Data.idTypeGame = 8;
        Data.Init();
        var left = Data.PosToMatrix(new Vector3(Data.B_LEFT - 3 * Data.DISTANCE_BLOCK, 0f, 0f));
        // (10 + 2.15) / 0.84 is about 14.5, far beyond the last row, 7. Callers have to check the
        // range themselves before using the result as an index.
        var above = Data.PosToMatrix(new Vector3(0f, 10f, 0f));
        Assert.Equal(-3, left.y);
        Assert.True(above.x >= Data.MATRIX_N);
    }

    /// <summary>
    /// Returns the scripted value whatever range is asked for, so a test must check the recorded
    /// bounds as well as the result. Float draws return the minimum and are not recorded.
    /// </summary>
    sealed class ScriptedRandom(int value) : IRandomSource
    {
        public readonly List<(int, int)> Calls = new();
        public int Range(int min, int max) { Calls.Add((min, max)); return value; }
        public float Range(float min, float max) => min;
    }

    /// <summary>
    /// Swaps the global random source and returns an object that puts the previous one back. Held
    /// in a using declaration, it does so even when an assertion throws.
    /// </summary>
    static IDisposable UseRandom(IRandomSource source)
    {
        var previous = Rng.Source;
        Rng.Source = source;
        return new Restore(() => Rng.Source = previous);
    }

    sealed class Restore(Action undo) : IDisposable { public void Dispose() => undo(); }

    [Theory]
    [InlineData(100)]
    [InlineData(1999)]
    public void FirstRunGetsDefaultsAndAGeneratedNameStoredAtOnce(int drawn)
    {
        using var box = new PrefsSandbox();
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "");
        var random = new ScriptedRandom(drawn);
        using var _ = UseRandom(random);

        Data.InitStatic();

        Assert.Equal((1, 1, 0, false, false), (Data.isSound, Data.isMusic, Data.countHelp, Data.isTipBoomb, Data.isTipTime));
        Assert.Equal("Player" + drawn, Data.namePlayer);
        Assert.Equal(new[] { (100, 2000) }, random.Calls);
        // The name goes to a separate platform file and is already on disk here, although the test
        // has saved nothing itself.
        Assert.Contains("Name=Player" + drawn, File.ReadAllLines(Path.Combine(box.Dir, "platform-prefs.txt")));
        // The defaults are in the store, ready for the next flush.
        Assert.True(PlayerPrefs.HasKey(Data.KEY_SOUND) && PlayerPrefs.HasKey(Data.KEY_TIP_TIME));

        box.Reload();
        // Clearing the name in memory means the second InitStatic has to find it in storage; the
        // call list still holding one entry shows that no new name was drawn.
        Data.Reset();
        Data.InitStatic();
        Assert.Equal("Player" + drawn, Data.namePlayer);
        Assert.Single(random.Calls);
    }

    [Fact]
    public void StoredSettingsAndNameAreReadUnchanged()
    {
        using var box = new PrefsSandbox();
        // The outer spaces and the separator characters must come back exactly as stored.
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, " a;b:c ");
        box.WritePlain(string.Join(" ; ",
            "BlockTessalyblock3d_key_sound : 0 : System.Int32",
            "BlockTessalyblock3d_key_music : 0 : System.Int32",
            "BlockTessalyblock_tessaly_help : 4 : System.Int32",
            "BlockTessalyblock_tip_boomb : True : System.Boolean",
            "BlockTessalyblock_tip_time : True : System.Boolean"));
        // A needless draw would show up both in the call list and as the name Player500.
        var random = new ScriptedRandom(500);
        using var _ = UseRandom(random);

        Data.InitStatic();

        // Each stored value differs from its first-run default, so falling back to a default would
        // be noticed.
        Assert.Equal((0, 0, 4, true, true), (Data.isSound, Data.isMusic, Data.countHelp, Data.isTipBoomb, Data.isTipTime));
        Assert.Equal(" a;b:c ", Data.namePlayer);
        Assert.Empty(random.Calls);
    }

    [Fact]
    public void InitStaticClearsTheGameFlagsButNotPopupOrEffectState()
    {
        using var box = new PrefsSandbox();
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Someone");
        // Every flag starts opposite to the value InitStatic should give it, while isPlayEffect,
        // idPopup and countHelp get values that differ from their start values.
        Data.isViewVideo = Data.isPauseGame = Data.isGameOver = Data.isHaveRocketFly = true;
        Data.isAllowShowVideo = false;
        Data.isPlayEffect = true;
        Data.idPopup = 2;
        Data.countHelp = 3;

        Data.InitStatic();

        Assert.False(Data.isViewVideo || Data.isPauseGame || Data.isGameOver || Data.isHaveRocketFly);
        Assert.True(Data.isAllowShowVideo);
        Assert.True(Data.isPlayEffect);
        Assert.Equal(2, Data.idPopup);
        // countHelp is a stored setting, not a game flag: it is loaded again, and with nothing
        // stored it comes back as 0.
        Assert.Equal(0, Data.countHelp);
    }

    /// <summary>
    /// Start values by field name. The number types matter, because the values are compared as
    /// boxed objects: a float field needs 0f, not 0. These are the values before any loading, so
    /// isSound is 0 here although a first run sets it to 1.
    /// </summary>
    static readonly Dictionary<string, object?> InitialValues = new()
    {
        ["isPauseGame"] = false,
        ["isGameOver"] = false,
        ["isPlayEffect"] = false,
        ["idPopup"] = 0,
        ["isSound"] = 0,
        ["isMusic"] = 0,
        ["DISTANCE_BLOCK"] = 0f,
        ["B_LEFT"] = -2.94f,
        ["B_BOT"] = -2.15f,
        ["MATRIX_N"] = 0,
        ["SCALE_BOT"] = 0f,
        ["KEY_GAME_DATA"] = "BlockTessalyMapData0808",
        ["KEY_BEST_SCORE"] = "BEST",
        ["POS_BLOCK_BOT"] = new[] { -2.45f, 0f, 2.45f },
        ["idTypeGame"] = 0,
        ["namePlayer"] = null,
        ["countView"] = 0,
        ["isHaveRocketFly"] = false,
        ["countHelp"] = 0,
        ["scaleBlockTypeGame"] = 1.0f,
        ["isTipBoomb"] = false,
        ["isTipTime"] = false,
        ["isViewVideo"] = false,
        ["isAllowShowVideo"] = true,
    };

    [Fact]
    public void ResetRestoresEveryFieldToItsStartValue()
    {
        // Constants are left out, since they cannot change. Comparing the names in both directions
        // means that a field added to Data fails this test until it is listed in the table.
        var fields = typeof(Data).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral).ToArray();
        Assert.Equal(InitialValues.Keys.Order(), fields.Select(f => f.Name).Order());

        using (var box = new PrefsSandbox())
        {
            PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, "Someone");
            Data.InitStatic();
        }
        Data.idTypeGame = 10;
        Data.Init();
        // Changes an element inside the array, so Reset has to restore the contents; keeping the
        // same array would leave the 9 in place.
        Data.POS_BLOCK_BOT[1] = 9f;
        Data.isPlayEffect = true;
        Data.idPopup = 5;
        Data.countView = 3;
        Data.isHaveRocketFly = Data.isTipBoomb = Data.isTipTime = Data.isViewVideo = true;

        Data.Reset();

        foreach (var field in fields)
            Assert.Equal(InitialValues[field.Name], field.GetValue(null));
    }
}
