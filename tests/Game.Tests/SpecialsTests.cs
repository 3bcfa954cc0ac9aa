/*
 * Checks the special cells of the board, which are bombs, rockets and add-time cells, from placing
 * to removal. A test starts a game with Begin, fills the cells it needs, queues the coming random
 * numbers with game.Random.Ints and calls the game's own methods. The queued numbers must follow
 * the order in which those methods draw, or a special lands elsewhere or not at all. Results are
 * read from the pools' lists, the cells, Data and the count of sounds played.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

[Collection("Static state")]
public class SpecialsTests
{
    /// <summary>
    /// Lets three seconds of game time pass so that the tests work on a game already under way. The
    /// caller owns the host and must dispose it.
    /// </summary>
    static GameHost Begin(int mode)
    {
        var game = GameHost.Start(mode: mode);
        game.Seconds(3f);
        return game;
    }

    /// <summary>
    /// Takes the position first, while the game's own call takes it last. A special needs a filled
    /// cell to sit on, so this comes before any placing.
    /// </summary>
    static void Fill(int i, int j, int colour = 2) => Cells.instance.SetActiveCell(true, colour, 1, i, j);

    /// <summary>
    /// Forces a bomb onto one cell: the cell is filled first, a step count of 5 makes a bomb due,
    /// and the two queued numbers are the row and column drawn. A count back at 0 proves the
    /// placing worked, since a failed search would leave 6. The new bomb is the last in the list.
    /// </summary>
    static Bomb PlaceBomb(GameHost game, int i, int j)
    {
        Fill(i, j);
        Manager.instance.countStep = 5;
        game.Random.Ints(i, j);
        int before = PoolsBomb.instance.listBomb.Count;
        Manager.instance.CreateBomb();
        Assert.Equal(before + 1, PoolsBomb.instance.listBomb.Count);
        Assert.Equal(0, Manager.instance.countStep);
        return PoolsBomb.instance.listBomb[^1];
    }

    [Theory]
    [InlineData(0)]   // never defused: goes off after the ninth later move
    [InlineData(5)]
    [InlineData(9)]   // a clear in the ninth move comes before the check and still saves it
    public void ABombShowsNineAfterItsMoveAndExplodesNineMovesLaterUnlessCleared(int defuseOnMove)
    {
        using var game = Begin(11);
        var m = Manager.instance;
        var bomb = PlaceBomb(game, 4, 4);
        Assert.Equal(Cells.SpecialTint, Cells.instance.cells[4, 4].sprFront.color);
        Assert.Equal(3, Cells.instance.cells[4, 4].Status);
        // This is the check of the move that made the bomb, so it ends at 9 and the loop below
        // counts only later moves.
        m.CheckBomb();
        Assert.Equal(9, bomb.Count);
        Assert.Equal("9", bomb.txtCount.text);

        // Moves 1 to 8 take the count from 9 down to 1, and the ninth check sets the bomb off.
        // With defuseOnMove 9 the cell is eaten just before that check, so no bomb is left to
        // count.
        for (int move = 1; move <= 9; move++)
        {
            if (move == defuseOnMove) Cells.instance.EatCell(4, 4, 2, 2, false);
            m.CheckBomb();
            // The ninth move is left out because an explosion may pause the game at once.
            if (move < 9) Assert.False(Data.isPauseGame, $"paused after move {move}");
        }
        game.Seconds(1.2f);
        if (defuseOnMove == 0)
        {
            Assert.True(Data.isPauseGame);
            Assert.True(Data.isGameOver);
            Assert.Empty(PoolsBomb.instance.listBomb);
            Assert.Equal(1, game.Audio.Count("boomBreak"));
        }
        else
        {
            Assert.False(Data.isGameOver);
            Assert.Empty(PoolsBomb.instance.listBomb);
            Assert.Equal(1, game.Audio.Count("boomEat"));
            Assert.Equal(0, game.Audio.Count("boomBreak"));
        }
    }

    [Fact]
    public void OfTwoBombsAtOneOnlyTheFirstMadeExplodes()
    {
        using var game = Begin(11);
        var first = PlaceBomb(game, 2, 2);
        var second = PlaceBomb(game, 5, 6);
        first.SetCount(1);
        second.SetCount(1);
        // The check stops at the first bomb that reaches zero. The second keeps its 1, yet is
        // removed with the first.
        Assert.True(Cells.instance.CheckExplose());
        // The second was never counted on that move; the explosion took both.
        Assert.Equal(1, second.Count);
        Assert.Empty(PoolsBomb.instance.listBomb);
        // The list empties at once, but the objects are asked whether they are alive only after
        // another frame.
        game.Frame();
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void WithoutASuitableCellNoBombIsPlacedAndTheNextMoveTriesAgain()
    {
        using var game = Begin(11);
        var m = Manager.instance;
        m.countStep = 5;
        m.CreateBomb();   // empty board: every one of the 64 draws fails
        Assert.Empty(PoolsBomb.instance.listBomb);
        // The count goes on from 5 to 6 instead of being reset, so a bomb is still due on the next
        // move.
        Assert.Equal(6, m.countStep);
        Fill(3, 3);
        game.Random.Ints(3, 3);
        m.CreateBomb();
        Assert.Single(PoolsBomb.instance.listBomb);
        Assert.Equal(0, m.countStep);
    }

    [Theory]
    [InlineData(8, false, false)]
    [InlineData(10, false, false)]
    [InlineData(9, false, true)]
    [InlineData(11, true, false)]
    public void EachModeGetsItsOwnSpecials(int mode, bool bombs, bool addTimes)
    {
        using var game = Begin(mode);
        var m = Manager.instance;
        // Four filled cells give each special its own place: the bomb takes (0, 0), the rocket (0,
        // 1) and the add-time cell (0, 2).
        for (int j = 0; j < 4; j++) Fill(0, j);
        m.countStep = 5;
        // Bomb search (bomb mode only), then the rocket draw 100 (100 mod 100 = 0 <= 4) for one rocket,
        // then the add-time draw 119 (19 <= 19) for one cell of 7 s (time mode only).
        if (bombs) game.Random.Ints(0, 0);
        // After the chance draw come the number of rockets, the row and the column. Numbers are
        // queued only for modes that draw them, because a leftover would shift every later draw.
        game.Random.Ints(100, 1, 0, 1);
        if (addTimes) game.Random.Ints(119, 1, 0, 2, 7);
        m.CreateBomb();
        m.CreateRocket();
        m.CreateAddTime();
        Assert.Equal(bombs ? 1 : 0, PoolsBomb.instance.listBomb.Count);
        Assert.Single(PoolsRocket.instance.pooledObjects);
        Assert.Equal(addTimes ? 1 : 0, PoolAddTime.instance.listAddTime.Count);
        if (addTimes) Assert.Equal(7, PoolAddTime.instance.listAddTime[0].Count);
    }

    [Theory]
    [InlineData(105, false)]   // 5 > 4
    [InlineData(999, false)]   // 99
    [InlineData(904, true)]    // 4
    public void RocketsAppearOnAboutOneMoveInTwenty(int draw, bool placed)
    {
        using var game = Begin(8);
        Fill(1, 1);
        // Only the first number varies. It counts modulo 100 and places a rocket from 0 to 4, five
        // values in a hundred; 105 and 904 stand on either side of that limit.
        game.Random.Ints(draw, 1, 1, 1);
        Manager.instance.CreateRocket();
        Assert.Equal(placed ? 1 : 0, PoolsRocket.instance.pooledObjects.Count);
    }

    [Fact]
    public void ARocketChainClearsItsLinesAndRunsTheContinueTestOnceAfterTheLastLanding()
    {
        using var game = Begin(8);
        var m = Manager.instance;
        var cells = Cells.instance;
        // Row 3 full of jewels with rockets on (3, 1) and (3, 6); column 6 partly filled.
        for (int j = 0; j < 8; j++) Fill(3, j);
        for (int i = 5; i < 8; i++) Fill(i, 6);
        cells.CreateRocket(3, 1);
        cells.CreateRocket(3, 6);
        // An empty tray at score 0: every run of the continue test deals three pieces.
        m.ResetBlock();
        m.score = 0;
        // Set by hand because the test calls EatCell directly. It must stay true while any rocket
        // flies and drop only after the last landing.
        Data.isHaveRocketFly = true;

        cells.EatCell(3, 1, 0, 2, false);
        // One launched rocket becomes four flying objects, one for each direction; the one on (3,
        // 6) is still waiting.
        Assert.Equal(4, PoolsRocket.instance.rocketFlyObjects.Count);
        Assert.Single(PoolsRocket.instance.pooledObjects);
        game.Seconds(0.6f);
        // The rocket flying right has crossed (3, 6) and launched it.
        Assert.Empty(PoolsRocket.instance.pooledObjects);
        Assert.True(Data.isHaveRocketFly);
        game.Seconds(1.0f);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        Assert.False(Data.isHaveRocketFly);
        // One run of the continue test deals these three pieces; a run for each rocket would have
        // dealt twice.
        Assert.Equal(3, m.blocks.Count);
        for (int j = 0; j < 8; j++) Assert.False(cells.IsActiveCell(3, j));
        // The first rocket flies along row 3 and column 1 only, so these cells can have been
        // cleared only by the second.
        for (int i = 5; i < 8; i++) Assert.False(cells.IsActiveCell(i, 6));
        // One sound for each launch, not for each of the flying objects.
        Assert.Equal(2, game.Audio.Count("RocketsFlight"));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    [InlineData(10)]
    [InlineData(4)]
    public void FlyingRocketsClearEveryCellTheyPassAtAnyFrameRate(int fps)
    {
        using var game = Begin(8);
        var cells = Cells.instance;
        // A full column and a full row crossing at the rocket's cell, far from every edge.
        for (int k = 0; k < 8; k++) { Fill(k, 2); Fill(5, k); }
        cells.CreateRocket(5, 2);
        Data.isHaveRocketFly = true;
        cells.EatCell(5, 2, 0, 2, false);
        // Always two seconds of game time: 120 steps at 60 frames a second, 8 steps of 0.25 s at
        // 4. In such a long step a rocket passes more than one cell, so clearing only the cell it
        // stops on would leave gaps.
        for (int f = 0; f < fps * 2; f++) EngineLoop.Step(1f / fps);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        // Gathers the missed cells first, so that a failure names them all and not just the first.
        var left = new List<string>();
        for (int k = 0; k < 8; k++)
        {
            if (cells.IsActiveCell(k, 2)) left.Add($"({k},2)");
            if (cells.IsActiveCell(5, k)) left.Add($"(5,{k})");
        }
        Assert.Empty(left);
    }

    [Fact]
    public void LaunchingAGoneRocketDoesNothing()
    {
        using var game = Begin(8);
        Fill(2, 2);
        Cells.instance.CreateRocket(2, 2);
        var rocket = PoolsRocket.instance.pooledObjects[0];
        // Empties the pool while the test still holds the rocket, as a late launch would.
        PoolsRocket.instance.PoolObject();
        game.Frame();
        PoolsRocket.instance.DestroyRocket(rocket);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        Assert.Equal(0, game.Audio.Count("RocketsFlight"));
    }

    [Theory]
    [InlineData(3, 7)]   // collected by a line, 0.3 s after the clear passes: its count is added
    [InlineData(0, 0)]   // cleared at once (rocket, continue, restart): nothing is added
    public void AnAddTimeCellAddsItsCountOnlyWhenCollectedByALine(int delta, int added)
    {
        using var game = Begin(9);
        var clock = TimeCount.instance;
        clock.PauseTime(true);   // hold the ticks so that only the bonus moves the clock
        clock.countTimeLeft = 100;
        Fill(4, 4);
        Cells.instance.CreateAddTime(4, 4, 7);
        Cells.instance.EatCell(4, 4, delta, 2, false);
        // Well beyond the 0.3 s delay, so a missing bonus is not merely a late one.
        game.Seconds(3f);
        Assert.Empty(PoolAddTime.instance.listAddTime);
        Assert.Equal(100 + added, clock.countTimeLeft);
        Assert.Equal(1, game.Audio.Count("appear"));
    }

    [Fact]
    public void AnAddTimeCellThatRunsOutStaysAnOrdinaryCell()
    {
        using var game = Begin(9);
        Fill(6, 1, colour: 4);
        Cells.instance.CreateAddTime(6, 1, 2);
        // Each check takes one off: 2 becomes 1, and the next check ends the special.
        Cells.instance.CheckAddTime();
        Assert.Equal("1", PoolAddTime.instance.listAddTime[0].txtCount.text);
        Cells.instance.CheckAddTime();
        Assert.Empty(PoolAddTime.instance.listAddTime);
        var cell = Cells.instance.cells[6, 1];
        Assert.Equal(1, cell.Status);
        // Colour 4 differs from the default of Fill, so a cell reset to some standard jewel would
        // be noticed.
        Assert.Equal(4, cell.IdSprite);
        Assert.Equal(Color32.White, cell.sprFront.color);
    }

    [Fact]
    public void WarningAnimationsStartOnTheFirstObjectOfTheCellAndStopBackAtRest()
    {
        using var game = Begin(11);
        var bomb = PlaceBomb(game, 4, 4);
        var rest = bomb.transform.localPosition;
        // No bomb stands on (4, 5), so its neighbour must not start to shake.
        PoolsBomb.instance.Effect(4, 5, true);
        Assert.False(bomb.isShake);
        PoolsBomb.instance.Effect(4, 4, true);
        game.Seconds(0.3f);
        Assert.True(bomb.isShake);
        Assert.NotEqual(rest.Y, bomb.transform.localPosition.Y);
        PoolsBomb.instance.Effect(4, 4, false);
        game.Frame();
        // Compared exactly with the position taken before the shake: stopping must put the bomb
        // back, not leave it where the swing had reached.
        Assert.Equal(rest, bomb.transform.localPosition);
    }
}
