using System.Numerics;
using Engine;
using Utilities;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>Odd moments of a game: ends that overlap rocket flights, pauses mid-drag, empty squares, bad records.</summary>
[Collection("Static state")]
public class AuditRulesTests
{
    /// <summary>Row 3 full with a rocket on (3, 1), launched now; an empty tray at 50 points, so any continue test makes an offer.</summary>
    static void LaunchRocketOverEmptyTray()
    {
        for (int j = 0; j < Data.MATRIX_N; j++) Fill(3, j);
        Board.CreateRocket(3, 1);
        Ctl.ResetBlock();
        Ctl.score = 50;
        Data.isHaveRocketFly = true;
        Board.EatCell(3, 1, 0, 2, false);
        Assert.Equal(4, PoolsRocket.instance.rocketFlyObjects.Count);
    }

    [Theory]
    [InlineData("ended")]     // the game ends while the rockets fly
    [InlineData("exploded")]  // a bomb goes off while they fly; the end follows a second later
    public void RocketsLandingAfterTheEndIsDecidedNeitherOfferAContinueNorEndTwice(string how)
    {
        using var game = Start(11);
        Assert.True(AdMobController.instance.IsLoadedReward());
        LaunchRocketOverEmptyTray();
        if (how == "ended")
        {
            Ctl.SetTxtEnd(true, true);
            Ctl.GameOverFunction();
        }
        else
        {
            game.Seconds(0.5f);
            Board.SetActiveCell(true, 2, 3, 6, 6);
            Board.CreateBomb(6, 6, 1);
            Ctl.CheckBomb();
            Assert.True(Data.isPauseGame);
        }

        // Landed; after an explosion the end itself is still to come.
        game.Seconds(how == "ended" ? 1.2f : 0.8f);
        Assert.Empty(PoolsRocket.instance.rocketFlyObjects);
        Assert.False(Data.isHaveRocketFly);
        Assert.Equal(0, Ctl.countSaveMe);
        Assert.NotEqual(7, Data.idPopup);
        if (how == "exploded") Assert.Same(MyResources.instance.endsName[2], Ctl.spriteEnd.sprite);

        game.Seconds(5f);
        Assert.True(Data.isGameOver);
        Assert.Equal(2, Data.idPopup);
        Assert.Equal(0, Ctl.countSaveMe);
        Assert.Equal(1, game.Audio.Count("over"));
        Assert.False(Ctl.spriteEnd.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_pause_that_takes_the_piece_mid_preview_withdraws_the_line_preview()
    {
        using var game = Start();
        SetTray(game, 0, 1, 0); // slot 1: a line of two across
        FillRows(new[] { 4 }, 2, 3);
        var piece = game.Piece(1)!;
        var start = piece.trans[0].position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        game.Frames(10);
        var offset = piece.trans[0].position - start;
        BoardTests.MoveFinger(game, Data.MatrixToPos(4, 2) - offset);
        Assert.Equal(8, PoolCrack.instance.currentObjects.Count);
        Assert.True(Board.cells[4, 2].IsAbilityFull);

        Data.isPauseGame = true;
        BoardTests.MoveFinger(game, Data.MatrixToPos(4, 2) - offset + new Vector3(0.1f, 0, 0));
        Input.SetMouse(Input.mousePosition.AsVector2(), false);
        game.Seconds(0.3f);

        var res = MyResources.instance;
        Assert.Empty(PoolCrack.instance.currentObjects);
        Assert.Same(res.spriteCellFront[0], Board.cells[4, 0].sprFront.sprite);
        // The two empty cells the piece hovered over must not count as full in later previews.
        Assert.False(Board.cells[4, 2].IsAbilityFull);
        Assert.False(Board.cells[4, 3].IsAbilityFull);
        Assert.False(Board.IsActiveCell(4, 2));
        Assert.Equal(3, Ctl.blocks.Count);
    }

    [Fact]
    public void A_piece_released_before_any_preview_goes_home_instead_of_filling_nothing()
    {
        using var game = Start();
        SetTray(game, 0, 0, 0);
        var piece = game.Piece(0)!;
        piece.Up();
        game.Seconds(0.3f);
        Assert.True(piece.IsAlive);
        Assert.Empty(Board.GetCellsData());
        Assert.Equal(1, game.Audio.Count("move_bad"));
    }

    [Fact]
    public void A_continue_square_with_nothing_in_it_lets_play_go_on_at_once()
    {
        using var game = Start();
        Fill(7, 7);
        Data.isGameOver = true;
        Board.EatCellsSaveMe(0, 0);
        Assert.Equal(0, Board.countCell);
        Assert.False(Data.isGameOver);
        Assert.Equal(1, game.Audio.Count("erase"));
        Assert.True(Board.IsActiveCell(7, 7));
    }

    [Fact]
    public void A_saved_cell_with_status_zero_is_skipped_and_never_counts_as_full()
    {
        const string record = "{\"score\":4,\"cells\":[{\"i\":2,\"j\":2,\"idSprite\":1,\"status\":0},{\"i\":2,\"j\":3,\"idSprite\":1,\"status\":1}],"
            + "\"blocks\":[{\"id\":0,\"idPosInBot\":1,\"idTypeJewel\":0}]}";
        var warnings = new List<string>();
        Log.Sink = (level, msg) => { if (level == "warn") warnings.Add(msg); };
        try
        {
            using var game = GameHost.Start(mode: 8, prepare: _ => PlayerPrefs.SetString(Data.KEY_GAME_DATA, record));
            game.Seconds(3f);
            Assert.False(Board.cells[2, 2].IsAbilityFull);
            Assert.False(Board.IsActiveCell(2, 2));
            Assert.True(Board.IsActiveCell(2, 3));
            Assert.Contains(warnings, w => w.Contains("(2, 2)"));
        }
        finally { Log.Sink = null; }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    public void Leaving_for_the_menu_while_a_clear_and_its_rockets_are_under_way_raises_nothing(int mode)
    {
        // The tips already seen: a tip's shade would keep the tray out of reach.
        using var game = Start(mode, prepare: _ => { Data.isTipTime = true; Data.isTipBoomb = true; });
        FillRows(new[] { 2 }, 7);
        Board.CreateRocket(2, 0);
        if (mode == 11) { Board.cells[2, 3].Status = 3; Board.CreateBomb(2, 3, 5); }
        if (mode == 9) Board.CreateAddTime(2, 5, 7);
        SetTray(game, 0, 0, 0);
        Assert.True(game.DragPiece(0, 2, 7));
        game.Frames(2);
        Assert.False(Board.IsActiveCell(2, 0));
        Assert.True(Data.isHaveRocketFly);

        // The bursts, hand-overs and flights of the clear are still pending when the scene goes.
        SceneManager.LoadScene(MenuScene.Name);
        game.Seconds(4f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
    }
}
