using Engine;
using Game.Services;
using static Game.Tests.BoardTestKit;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

/// <summary>
/// The continue offer and rockets in the air: whatever clear set a rocket off (the continue's own
/// square included), no continue test runs until it lands, and none runs under an open offer.
/// </summary>
[Collection("Static state")]
public class ContinueRocketTests
{
    // Inside every continue square: the square starts in rows and columns 0-2 (8 × 8) or 0-4 (10 × 10).
    const int RocketRow = 4, RocketCol = 4;

    /// <summary>Nothing of the tray fits (a checkerboard; dominoes and a 2 × 2), with rows and columns emptied by a flight filled again.</summary>
    static void Restuck()
    {
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if ((i + j) % 2 == 0 && !Board.IsActiveCell(i, j)) Fill(i, j, 1);
    }

    /// <summary>A move has ended (the piece is off the tray), as the drop reports it.</summary>
    static void MoveEnds()
    {
        var placed = Ctl.CreateBlock(0, 0, 0);
        Ctl.CheckAndCreateBlocks(placed, 3);
        SceneObject.Destroy(placed.gameObject);
    }

    static GameHost StuckWithRocket(int mode, int offersMade)
    {
        var game = Start(mode, prepare: _ => Data.isTipTime = Data.isTipBoomb = true);
        MakeStuck(game, score: 25);
        Board.CreateRocket(RocketRow, RocketCol);
        Ctl.countSaveMe = offersMade;
        return game;
    }

    static int Ticks(GameHost game) => game.Audio.Count("ReliveCountdown") + game.Audio.Count("Countdown");

    [Theory]
    [InlineData(8, 0)]
    [InlineData(10, 1)]
    [InlineData(9, 0)]
    [InlineData(11, 1)]
    public void Rockets_of_the_continue_square_hold_the_next_test_until_they_land(int mode, int offersMade)
    {
        using var game = StuckWithRocket(mode, offersMade);
        Ctl.CheckAbilitiContinue();
        Assert.Equal(7, Data.idPopup);
        game.Frames(30);
        game.Click(Button(SaveMe.instance.Frame.transform, "ButtonWatch"));
        for (int k = 0; k < 600 && PoolsRocket.instance.rocketFlyObjects.Count == 0; k++) game.Frame();
        Assert.Equal(4, PoolsRocket.instance.rocketFlyObjects.Count);
        Assert.False(Data.isGameOver);
        Assert.True(Data.isHaveRocketFly);

        // The player fills the board again while the rockets are still in the air: the move's test waits.
        game.Seconds(0.7f);
        Restuck();
        MoveEnds();
        Assert.NotEqual(7, Data.idPopup);
        Assert.Equal(offersMade + 1, Ctl.countSaveMe);

        // They land: the test runs once, and the next offer opens once.
        game.Seconds(0.6f);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        Assert.False(Data.isHaveRocketFly);
        Assert.Equal(7, Data.idPopup);
        game.Seconds(2f);
        Assert.Equal(offersMade + 2, Ctl.countSaveMe);
        Assert.Equal(0, game.Audio.Count("over"));
    }

    public static TheoryData<int, int> OfferOpenWhenARocketLands => new()
    {
        // mode, offers made before this one (2: this is the third and last)
        { 8, 0 },
        { 8, 2 },
        { 9, 0 },
        { 9, 2 },
        { 11, 2 },
    };

    [Theory]
    [MemberData(nameof(OfferOpenWhenARocketLands))]
    public void A_rocket_landing_under_the_open_offer_neither_reopens_nor_ends_it_and_a_refusal_ends_once(int mode, int offersMade)
    {
        using var game = StuckWithRocket(mode, offersMade);
        // A rocket of an earlier clear is in the air when the offer opens.
        PoolsRocket.instance.PoolObject(PoolsRocket.instance.pooledObjects[0], 0);
        game.Seconds(0.7f);
        Restuck();
        Ctl.CheckAbilitiContinue();
        Assert.Equal(7, Data.idPopup);
        float clock = TimeCount.instance.countTimeLeft;

        game.Seconds(2f);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        Assert.Equal(7, Data.idPopup);
        Assert.Equal(offersMade + 1, Ctl.countSaveMe);
        Assert.False(Ctl.IsEnding);
        Assert.Equal(0, game.Audio.Count("over"));

        SaveMe.instance.ButtonNoThank();
        game.Seconds(4f);
        Assert.Equal(2, Data.idPopup);
        Assert.Equal(1, game.Audio.Count("over"));
        if (mode == Data.MODE_TIME)
        {
            // The clock stays stopped through the end and its dialogs.
            int ticks = Ticks(game);
            game.Seconds(5f);
            Assert.Equal(0, Timers.Count(TimeCount.instance));
            Assert.Equal(clock, TimeCount.instance.countTimeLeft);
            Assert.Equal(ticks, Ticks(game));
        }
    }

    [Fact]
    public void A_rocket_cell_with_no_rocket_on_it_does_not_hold_the_test_for_ever()
    {
        using var game = Start();
        MakeStuck(game, score: 25);
        // The flag of a line that held a rocket cell, but no rocket stands there to launch.
        Data.isHaveRocketFly = true;
        MoveEnds();
        Assert.False(Data.isHaveRocketFly);
        Assert.Equal(7, Data.idPopup);
        Assert.True(AdManager.Instance.IsRewardAdsReady());
    }
}
