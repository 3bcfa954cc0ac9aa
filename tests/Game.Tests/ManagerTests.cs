/*
 * Plays the game's controller, reached as Ctl, through its intro, dealing, marking of last places,
 * end of game, back key and touches. Helpers imported from BoardTestKit start a game, set the tray
 * and fill cells. A test then calls a check such as CheckAbilitiContinue or sends touches, lets
 * frames pass and reads Ctl, Board and the static flags in Data. Effects run over time, so the
 * waits between action and check are part of each scenario. Rows count upward from the bottom, and
 * popups are told apart by the number in Data.idPopup.
 */
using System.Numerics;
using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection side by side. These tests need that, because Data,
/// Board, World and Input are static and another test would change them midway.
/// </summary>
[Collection("Static state")]
public class ManagerTests
{
    [Theory]
    [InlineData(8, 2.2f)]
    [InlineData(10, 2.4f)]
    public void Intro_slides_board_and_tray_in_and_deals_after_the_start_up_delay(int mode, float dealAt)
    {
        using var game = GameHost.Start(mode: mode);
        game.Frames(1);
        // One frame in, the board has yet to leave its starting place, so the slide can be told
        // from a board that was simply put there.
        Assert.Equal(Manager.BoardAwayY, Ctl.board!.position.Y, 3);
        game.Seconds(1.1f);
        // The 1.1 here is the board's resting height and has nothing to do with the 1.1 seconds
        // just waited.
        Assert.Equal(1.1f, Ctl.board.position.Y, 3);
        Assert.Equal(-4.04f, Ctl.bot!.position.Y, 3);
        Assert.False(Ctl.blackOut.gameObject.ActiveSelf);
        Assert.Equal(60, Platform.TargetFrameRate);

        // Stops 0.05 s short of the deal, and the next wait of 0.1 s crosses it. For mode 8 that
        // is about 2.15 s with an empty tray and 2.25 s with three pieces.
        game.Seconds(dealAt - 1.1f - 0.05f);
        Assert.Empty(Ctl.blocks);
        game.Seconds(0.1f);
        Assert.Equal(3, Ctl.blocks.Count);
        Assert.Equal(new[] { 0, 1, 2 }, Ctl.blocks.Select(b => b.idPosInBot).ToArray());
        // Dealt pieces take a while to reach their tray size.
        game.Seconds(0.6f);
        Assert.All(Ctl.blocks, b => Assert.Equal(Data.SCALE_BOT, b.transform.localScale.X, 3));
    }

    /// <summary>
    /// The rows sit on both sides of the score limits, since 3000 and 5000 already belong to the
    /// higher tier. The bound is exclusive: with 12, the highest id that can be drawn is 11.
    /// </summary>
    [Theory]
    [InlineData(2999, 12)]
    [InlineData(3000, 13)]
    [InlineData(4999, 13)]
    [InlineData(5000, 14)]
    public void Dealing_draws_the_id_before_the_colour_slot_by_slot_from_the_score_tier(int score, int bound)
    {
        using var game = Start();
        // Removes the pieces dealt at the start, so that the three checked below all come from
        // SpawBlock.
        Ctl.ResetBlock();
        Ctl.score = score;
        // Forgets the draws made while the game started, which would otherwise come first in the
        // comparison.
        Draws.intRanges.Clear();
        // The scripted numbers are used in pairs of id and colour: (bound - 1, 5), (0, 0), (3, 2).
        // Swapping the two draws in the dealing code would give pieces with the wrong id and
        // colour here.
        game.Random.Ints(bound - 1, 5, 0, 0, 3, 2);

        Ctl.SpawBlock(3);

        Assert.Equal(new[] { (0, bound), (0, 6), (0, bound), (0, 6), (0, bound), (0, 6) }, Draws.intRanges.ToArray());
        // The middle number is the slot, which follows the dealing order and is not drawn.
        Assert.Equal(new[] { (bound - 1, 0, 5), (0, 1, 0), (3, 2, 2) }, Ctl.blocks.Select(b => (b.id, b.idPosInBot, b.idSprite)).ToArray());
    }

    [Fact]
    public void The_only_placement_left_is_marked_and_two_placements_are_not()
    {
        using var game = Start();
        // Piece 0 covers a single cell, so the number of free cells equals the number of
        // placements.
        SetTray(game, 0);
        FillAllBut((3, 4), (6, 1));
        Ctl.CheckAbilitiContinue();
        Assert.Empty(Board.listUnique);

        // Taking away one of the two free cells turns the other into the only placement, and the
        // same check now marks it.
        Fill(6, 1);
        Ctl.CheckAbilitiContinue();
        Assert.Single(Board.listUnique);
        var mark = Board.listUnique[0].transform.position;
        Assert.Equal(Data.MatrixToPos(3, 4).X, mark.X, 3);
        Assert.Equal(-0.05f, mark.Z, 3);

        // The drop clears the mark.
        Assert.True(game.DragPiece(0, 3, 4));
        Assert.Empty(Board.listUnique);
    }

    /// <summary>The mode, and where its one free cell is: on an edge or in a corner of the board.</summary>
    public static TheoryData<int, string> LastPlaces => new()
    {
        { 8, "last column" }, { 8, "top row" }, { 8, "top right" }, { 8, "bottom left" },
        { 10, "last column" }, { 10, "top row" }, { 10, "top right" },
    };

    [Theory]
    [MemberData(nameof(LastPlaces))]
    public void A_piece_whose_only_place_is_on_the_last_row_or_column_stays_in_colour_and_the_game_goes_on(int mode, string where)
    {
        using var game = Start(mode);
        // The highest index is where a search that stops one row or column early would miss the
        // place.
        int last = Data.MATRIX_N - 1;
        // Any name not listed means the bottom left corner, cell (0, 0).
        var (i, j) = where switch
        {
            "last column" => (3, last),
            "top row" => (last, 2),
            "top right" => (last, last),
            _ => (0, 0),
        };
        SetTray(game, 0);
        FillAllBut((i, j));
        // With no points a tray that fits nowhere gets three more pieces. A score above zero
        // closes that way out, so a missed placement would show up as an ended game or as popup 7,
        // the continue offer.
        Ctl.score = 40;
        Ctl.CheckAbilitiContinue();
        Assert.True(Ctl.blocks[0].isVisible);
        Assert.NotEqual(7, Data.idPopup);
        Assert.False(Data.isGameOver);
        // Its only place is marked.
        var mark = Assert.Single(Board.listUnique).transform.position;
        Assert.Equal(Data.MatrixToPos(i, j).X, mark.X, 3);
        Assert.Equal(Data.MatrixToPos(i, j).Y, mark.Y, 3);
    }

    [Fact]
    public void With_nothing_fitting_and_no_points_three_more_pieces_join_and_the_game_goes_on()
    {
        using var game = Start();
        // Rows 2 and 5 are filled below. That leaves bands of two free rows (0-1, 3-4 and 6-7),
        // too low for these pieces, which are three cells high.
        SetTray(game, 10, 10, 10);
        // Every third row filled: no 3 x 3 fits anywhere.
        for (int i = 2; i < 8; i += 3) FillRows(new[] { i });
        // Zero points is the condition under which more pieces are dealt instead of the game
        // ending.
        Ctl.score = 0;

        Ctl.CheckAbilitiContinue();
        game.Seconds(0.6f);

        Assert.Equal(6, Ctl.blocks.Count);
        Assert.False(Data.isGameOver);
        // The pieces that do not fit stay in the tray, out of colour, and the new ones follow them
        // in the list. That order is what Take and Skip rely on.
        Assert.All(Ctl.blocks.Take(3), b => Assert.False(b.isVisible));
        Assert.All(Ctl.blocks.Skip(3), b => Assert.Equal(Data.SCALE_BOT, b.transform.localScale.X, 3));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(9)]
    public void Back_key_does_nothing_for_the_popups_that_ignore_it(int popup)
    {
        using var game = Start();
        Data.idPopup = popup;
        game.Back();
        Assert.Equal(popup, Data.idPopup);
        Assert.False(Data.isPauseGame);
        Assert.False(Data.isGameOver);
    }

    /// <summary>
    /// Ids that belong to no popup, negative or past the last one, count as no popup open.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(12)]
    public void Back_key_with_no_popup_open_opens_the_settings(int popup)
    {
        using var game = Start();
        Data.idPopup = popup;
        game.Back();
        Assert.Equal(1, Data.idPopup);
        Assert.True(Data.isPauseGame);
    }

    [Fact]
    public void Back_key_on_the_continue_offer_refuses_it_and_ends_the_game()
    {
        using var game = Start();
        // The continue offer is put together by hand from the game over flag and popup id 7.
        // Refusing it has to play the end sound once and leave the game ended.
        Ctl.score = 10;
        Data.isGameOver = true;
        Data.idPopup = 7;
        game.Back();
        Assert.True(Data.isGameOver);
        Assert.True(Data.isPauseGame);
        Assert.Equal(1, Plays(game, "over"));
    }

    /// <summary>Open a popup the way the game does; what shows it.</summary>
    static SceneObject OpenPopup(GameHost game, int popup)
    {
        var board = LeaderBoard.instance;
        switch (popup)
        {
            case 1:
                GamePlayUI.instance.SettingClick();
                return Setting.instance.frame;
            case 2:
                // The end dialog appears some time after the game is over, hence the long wait
                // before its frame is returned.
                Ctl.SetTxtEnd(true, true);
                Ctl.GameOverFunction();
                game.Seconds(3.2f);
                return GameOver.instance.frame;
            case 3:
                board.SetData(new List<LeaderBoardData.Player>(), 10, 1, 0);
                return board.Frame.gameObject;
            case 4:
                board.SetActiveNoti(true);
                return board.noti.gameObject;
            case 5:
                // The rename box belongs to the ranking panel, so the panel is opened first. That
                // is why the back key leads from 5 to 3.
                board.SetData(new List<LeaderBoardData.Player>(), 10, 1, 0);
                board.SetActiveRename(true);
                return board.inputField.gameObject;
            case 10:
                // The new best dialog goes back to the popup that was open before it, so the end
                // dialog's id is set first.
                Data.idPopup = 2;
                HighScore.instance.SetActive(true, 50);
                return HighScore.instance.frame;
            default:
                TipController.instance.SetActive(true);
                return TipController.instance.frame;
        }
    }

    [Theory]
    [InlineData(1, 0)]    // settings: resumed
    [InlineData(2, 0)]    // end dialog: play again
    [InlineData(3, 0)]    // ranking panel: back to the game
    [InlineData(4, 0)]    // ranking notice
    [InlineData(5, 3)]    // rename box: back to the ranking panel
    [InlineData(10, 2)]   // new best: back to the end dialog
    [InlineData(11, 0)]   // the mode's tip
    public void Back_key_reaches_the_open_popup_and_closes_it_as_its_own_button_does(int popup, int after)
    {
        using var game = Start();
        var shown = OpenPopup(game, popup);
        game.Seconds(0.6f);
        Assert.Equal(popup, Data.idPopup);
        Assert.True(shown.ActiveInHierarchy);

        game.Back();
        game.Seconds(1f);
        Assert.Equal(after, Data.idPopup);
        Assert.False(shown.ActiveInHierarchy);
        // Where no popup is left, the game must be running again: neither paused nor over.
        if (after == 0) Assert.False(Data.isPauseGame || Data.isGameOver);
        // A second press reaches what is open now, or opens the settings over the game.
        game.Back();
        game.Seconds(1f);
        // If the first press closed everything, the second opens the settings (1). If it went back
        // to popup 3 or 2, the second closes that one (0).
        Assert.Equal(after == 0 ? 1 : 0, Data.idPopup);
    }

    [Fact]
    public void A_touch_while_paused_picks_nothing_and_a_held_piece_goes_home_when_the_pause_starts()
    {
        using var game = Start();
        SetTray(game, 0, 0, 0);
        var piece = game.Piece(1)!;
        var home = piece.transform.position;

        // A paused game must not lift the piece even when the finger rests on it for ten frames.
        Data.isPauseGame = true;
        game.Touch(home, true);
        game.Frames(10);
        Assert.False(Ctl.isBlockTouched);
        Assert.Equal(home.Y, piece.transform.position.Y, 3);
        // The finger is lifted before the pause ends, so that the next touch counts as a new
        // press.
        game.Touch(home, false);

        Data.isPauseGame = false;
        game.Touch(home, true);
        game.Frames(10);
        Assert.True(Ctl.isBlockTouched);
        Assert.True(piece.transform.position.Y > home.Y + 2f);

        // The pause now starts with the piece in hand. It must drop to its home height although
        // the finger moves on to the board, and the release over cell (3, 3) must place nothing.
        Data.isPauseGame = true;
        game.Touch(Data.MatrixToPos(3, 3), true);
        Assert.Equal(home.Y, piece.transform.position.Y, 3);
        game.Touch(Data.MatrixToPos(3, 3), false);
        game.Seconds(0.3f);
        Assert.False(Ctl.isBlockTouched);
        Assert.Equal(home.X, piece.transform.position.X, 3);
        Assert.Equal(home.Y, piece.transform.position.Y, 3);
        Assert.Empty(Board.GetCellsData());
        Assert.Equal(3, Ctl.blocks.Count);
    }

    [Fact]
    public void The_settings_button_ignores_a_press_while_its_pulse_runs()
    {
        using var game = Start();
        var button = World.Find("ButtonSetting")!;
        var at = button.transform.position;
        game.Touch(at, true);
        game.Touch(at, false);
        // A few frames bring the pulse to a point where the scale has left 1, so the second press
        // really falls in the middle of it.
        game.Frames(4);
        Assert.NotEqual(1f, button.transform.localScale.Y);
        // A second press mid-pulse would start from the grown scale and leave the button stuck there.
        game.Touch(at, true);
        game.Touch(at, false);
        game.Seconds(0.6f);
        // Compared without a tolerance, so even a small leftover of the pulse fails.
        Assert.Equal(1f, button.transform.localScale.Y);
        Assert.False(Ctl.isBlockTouched);
    }

    [Fact]
    public void A_scripted_game_played_through_touches_ends_with_squares_plus_line_points()
    {
        // Three deals: three 3 x 3 squares; a square and two upright lines of 3; three squares.
        using var game = Start(prepare: h => h.Random.Ints(10, 0, 10, 1, 10, 2, 10, 3, 4, 4, 4, 5, 10, 0, 10, 1, 10, 2));
        // The script holds pairs of id and colour, so the first three pairs give three squares of
        // id 10.
        Assert.Equal(new[] { 10, 10, 10 }, Ctl.blocks.Select(b => b.id).ToArray());

        (int slot, int row, int col)[] moves =
        {
            (0, 0, 0), (1, 0, 3), (2, 3, 0),
            (0, 3, 3), (1, 0, 6), (2, 0, 7), // the last one completes rows 0, 1 and 2
            (0, 0, 0), (1, 0, 3),
        };
        // After the clear, rows 3 to 5 are filled in columns 0 to 5. Two more squares at the
        // bottom leave free strips two cells wide on the right and two high on top, so the last
        // square has no place.
        foreach (var (slot, row, col) in moves)
        {
            Assert.True(game.DragPiece(slot, row, col), $"slot {slot} to ({row}, {col})");
            game.Frames(3);
        }

        // Cells placed give 27 for three squares, then 9 + 3 + 3, and 18 for the last two squares.
        // The three rows cleared by one move add 432, for a total of 492.
        Assert.Equal(27 + 9 + 3 + 3 + 432 + 18, Ctl.score);
        Assert.Single(Ctl.blocks);
        Assert.False(Ctl.blocks[0].isVisible);
        Assert.Equal(Ctl.score, Ctl.bestScore);
        Assert.True(Data.isGameOver);
        // The last piece fits nowhere: a drop anywhere comes back.
        Assert.True(game.DragPiece(2, 6, 6));
        // DragPiece returns true for a drop that comes back as well, so the count of pieces is
        // what shows that nothing was placed.
        Assert.Single(Ctl.blocks);
    }

    [Fact]
    public void Dragging_a_piece_within_one_cell_allocates_nothing()
    {
        using var game = Start();
        SetTray(game, 10, 10, 10);
        var piece = game.Piece(1)!;
        var start = piece.trans[0].position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        game.Frames(12);
        // A lifted piece does not sit under the finger. Taking off the distance its first cell has
        // moved gives the finger position that puts this cell over (3, 3).
        var centre = Data.MatrixToPos(3, 3) - (piece.trans[0].position - start);
        BoardTests.MoveFinger(game, centre);
        // A round of small moves before measuring, so that buffers filled on first use are not
        // counted.
        for (int k = 0; k < 30; k++) BoardTests.MoveFinger(game, centre + new Vector3(0.01f * (k % 7), 0.01f * (k % 5), 0));

        // Both screen points are worked out ahead, to keep the measured loop down to setting the
        // input and running a frame. They are 0.1 by 0.05 apart, so the piece stays over the same
        // cells.
        var screenA = HeadlessRunner.WorldToScreen(centre);
        var screenB = HeadlessRunner.WorldToScreen(centre + new Vector3(0.1f, 0.05f, 0));
        // The light sweep's launch makes its tween: an event every 15 s, not part of a drag.
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);

        // The counter covers the current thread, the one that runs the frames, so work on other
        // threads does not disturb the exact zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 600; k++)
        {
            Input.SetMouse(k % 2 == 0 ? screenA : screenB, true);
            HeadlessRunner.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One suggestion object per cell of the 3 x 3 piece: 600 frames have reused them instead
        // of adding more.
        Assert.Equal(9, PoolsCellShadown.instance.pooledObjectsSuggest.Count);
    }
}
