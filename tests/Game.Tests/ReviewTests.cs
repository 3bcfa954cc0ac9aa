using Engine;
using Utilities;
using static Game.Tests.PlayTestKit;

namespace Game.Tests;

[Collection("Static state")]
public class ReviewTests
{
    /// <summary>
    /// Row 0 is free in its first five cells; every other row has one hole, and no two holes touch.
    /// The tray (line of 3, line of 2, line of 2) fits whole when the first two fill row 0 exactly.
    /// </summary>
    static void SaveRowFiveGame()
    {
        var holes = new[] { (1, 7), (2, 5), (3, 3), (4, 1), (5, 6), (6, 4), (7, 2) };
        var data = new GameData { score = 50 };
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                if (!(i == 0 && j < 5) && !holes.Contains((i, j))) data.cells.Add(new GameData.CellData(i, j, (i + j) % 6, 1, 0, 0));
        data.blocks.Add(new GameData.BlockData(3, 0, 0));
        data.blocks.Add(new GameData.BlockData(1, 1, 1));
        data.blocks.Add(new GameData.BlockData(1, 2, 2));
        PlayerPrefs.SetString(Data.KEY_GAME_DATA, data.ToJson());
        PlayerPrefs.Flush();
    }

    /// <summary>Refuse a continue offer if one opens, and wait for the end dialog.</summary>
    static void ToEndDialog(GameHost game)
    {
        game.Seconds(0.5f);
        if (Data.idPopup == 7) game.Back();
        game.Seconds(4.5f);
        Assert.Equal(2, Data.idPopup);
    }

    /// <summary>Tab round the end dialog's buttons until the review has the focus, then press Enter.</summary>
    static void OpenReviewByKeys(GameHost game)
    {
        var review = GameOver.instance.buttonReview!;
        Assert.True(review.ActiveSelf);
        for (int k = 0; k < 12 && FocusNavigator.instance.focused?.gameObject != review; k++) game.Key(Key.Tab);
        Assert.Same(review, FocusNavigator.instance.focused?.gameObject);
        game.Key(Key.Enter);
        game.Frames(2);
        Assert.True(ReviewDialog.instance.IsOpen);
        Assert.Equal(ReviewDialog.Popup, Data.idPopup);
    }

    [Fact]
    public void A_tray_lost_to_a_bad_move_is_shown_placed_whole_step_by_step_by_keys()
    {
        using var game = GameHost.Start(mode: 8, prepare: _ => SaveRowFiveGame());
        game.Seconds(2.6f);
        // The line of 3 one cell in from the left leaves two single holes in row 0: nothing else fits.
        Assert.True(game.DragPiece(0, 0, 1));
        ToEndDialog(game);
        OpenReviewByKeys(game);

        var d = ReviewDialog.instance;
        Assert.True(d.Solved);
        Assert.Equal(1, d.Step);
        Assert.StartsWith("Piece 1 of 3", d.message.text);
        // The plan fills row 0 with the first two pieces: the line of 3 at column 0 or 2.
        var plan = Manager.instance.trayReview;
        Assert.Equal(new[] { 3, 1, 1 }, plan.pieces[..3]);

        // Next, Next: the focus stays on the step buttons; the last step has no Next.
        for (int k = 0; k < 6 && FocusNavigator.instance.focused?.gameObject != d.buttonNext; k++) game.Key(Key.Tab);
        game.Key(Key.Enter);
        Assert.Equal(2, d.Step);
        game.Key(Key.Enter);
        Assert.Equal(3, d.Step);
        Assert.False(d.buttonNext.ActiveSelf);

        // Escape closes the review and leaves the end dialog as it was.
        game.Back();
        Assert.False(d.IsOpen);
        Assert.Equal(2, Data.idPopup);
        Assert.True(GameOver.instance.frame.ActiveSelf);
    }

    [Fact]
    public void A_tray_that_never_fitted_says_no_placement_could_have_saved_it()
    {
        using var game = GameHost.Start(mode: 8, prepare: _ => SaveStuckGame(score: 40));
        game.Seconds(2.6f);
        ToEndDialog(game);
        OpenReviewByKeys(game);
        Assert.False(ReviewDialog.instance.Solved);
        Assert.Equal(ReviewDialog.NoneText, ReviewDialog.instance.message.text);
        Assert.False(ReviewDialog.instance.buttonNext.ActiveSelf);
    }

    [Fact]
    public void A_game_lost_to_the_clock_offers_no_review()
    {
        using var game = GameHost.Start(mode: 9);
        game.Seconds(2.6f);
        if (Data.idPopup == 11) game.Back();
        TimeCount.instance.countTimeLeft = 1;
        game.Seconds(9f);
        Assert.Equal(2, Data.idPopup);
        Assert.False(GameOver.instance.buttonReview!.ActiveSelf);
    }
}
