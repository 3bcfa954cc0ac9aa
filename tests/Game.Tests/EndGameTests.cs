/*
 * Checks what Manager does when a game ends, restarts, offers to continue or returns from the
 * background. Each test starts a mode, waits 3 s for the deal, sets Manager's or Data's fields
 * directly, and calls the method that a button or the platform would call. Where the outcome
 * depends on chance, Rng.Source is wrapped in a RangeLog after the start, so that the log holds
 * only the draws made by the call under test. Animated results are read after stepping simulated
 * time.
 */
using Engine;
using Utilities;

namespace Game.Tests;

[Collection("Static state")]
public class EndGameTests
{
    /// <summary>Answers like the host's source and remembers every integer range asked for.</summary>
    sealed class RangeLog : IRandomSource
    {
        /// <summary>
        /// The source that was installed before, which still supplies the values, so logging does
        /// not alter the game's draws.
        /// </summary>
        readonly IRandomSource inner;
        public readonly List<(int min, int max)> ints = new();
        public RangeLog(IRandomSource inner) => this.inner = inner;
        public int Range(int min, int max) { ints.Add((min, max)); return inner.Range(min, max); }
        /// <summary>
        /// Float ranges pass through without being logged, so positions in ints count integer draws
        /// only.
        /// </summary>
        public float Range(float min, float max) => inner.Range(min, max);
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(10, 5)]
    public void TheContinueSquareNeverReachesTheLastRowOrColumn(int mode, int bound)
    {
        using var game = GameHost.Start(mode: mode);
        game.Seconds(3f);
        var log = new RangeLog(Rng.Source);
        Rng.Source = log;
        Manager.instance.SaveMeEat();
        // Only the first two integer draws pick the square. Later ones are cut off by Take, so
        // they cannot affect the result.
        Assert.Equal(new[] { (0, bound), (0, bound) }, log.ints.Take(2).ToArray());
    }

    /// <summary>
    /// The first two cases sit on either side of a tier border: 2999 still draws below 12, while
    /// 3000 draws below 13.
    /// </summary>
    [Theory]
    [InlineData(2999, 12)]
    [InlineData(3000, 13)]
    [InlineData(5000, 14)]
    public void RestartDealsItsTrayAtTheOldScoresTierAndKeepsOffersAndHighScore(int oldScore, int bound)
    {
        using var game = GameHost.Start(mode: 8);
        game.Seconds(3f);
        var m = Manager.instance;
        m.score = oldScore;
        m.countSaveMe = 2;
        m.isHighScore = true;
        var log = new RangeLog(Rng.Source);
        Rng.Source = log;
        m.ResetButton();
        // The score is 0 after the call, yet the first draw used the old score's bound. The tray
        // is therefore dealt before the score is cleared, and swapping those steps would change
        // the bound.
        Assert.Equal(bound, log.ints[0].max);
        Assert.Equal(0, m.score);
        Assert.Equal(3, m.blocks.Count);
        // A restart keeps the used offers and the high-score flag, whereas RePlayButton after a
        // finished game clears both.
        Assert.Equal(2, m.countSaveMe);
        Assert.True(m.isHighScore);
        Assert.False(PlayerPrefs.HasKey(Data.KEY_GAME_DATA));
    }

    [Fact]
    public void TheEndOfAGameLeadsToTheDialogAndReplayStartsAfresh()
    {
        using var game = GameHost.Start(mode: 8);
        game.Seconds(3f);
        var m = Manager.instance;
        m.countSaveMe = 1;
        m.isHighScore = true;
        m.SetTxtEnd(true, true);
        Assert.Same(MyResources.instance.endsName[0], m.spriteEnd.sprite);
        m.GameOverFunction();
        Assert.True(Data.isPauseGame && Data.isGameOver);
        // At 2.4 s the board has not moved yet. By 3.1 s the board and tray are away, the blocks
        // are gone and the end dialog is open.
        game.Seconds(2.4f);
        Assert.Equal(Manager.BoardY, m.board!.position.Y, 3);
        game.Seconds(0.7f);
        Assert.Equal(Manager.BoardAwayY, m.board.position.Y, 3);
        Assert.Equal(Manager.TrayAwayY, m.bot!.position.Y, 3);
        Assert.Equal(2, Data.idPopup);
        Assert.Empty(m.blocks);
        Assert.False(m.spriteEnd.gameObject.ActiveSelf);

        m.RePlayButton();
        // The flags clear within the call, but the board needs time to slide back and the new tray
        // is checked only after 1.6 s.
        Assert.False(Data.isPauseGame || Data.isGameOver);
        Assert.Equal(0, m.countSaveMe);
        Assert.False(m.isHighScore);
        game.Seconds(1.6f);
        Assert.Equal(3, m.blocks.Count);
        Assert.Equal(Manager.BoardY, m.board.position.Y, 3);
    }

    [Fact]
    public void ASecondRequestToEndTheSameGameIsIgnored()
    {
        using var game = GameHost.Start(mode: 8);
        game.Seconds(3f);
        var m = Manager.instance;
        m.GameOverFunction();
        // Comes before any frame has run, so the first call must mark the game as ended at once
        // for this one to be ignored. The "over" sound then plays once.
        m.GameOverFunction();
        game.Seconds(3.5f);
        Assert.Equal(1, game.Audio.Count("over"));
    }

    [Theory]
    [InlineData(true, true)]    // back from our own rewarded ad: no draw, no interstitial
    [InlineData(false, false)]  // the last button asked for no interstitial
    [InlineData(false, true)]   // otherwise one draw decides
    public void ComingBackFromTheBackgroundFollowsTheAdFlags(bool viewVideo, bool allow)
    {
        using var game = GameHost.Start(mode: 8);
        game.Seconds(3f);
        Data.isViewVideo = viewVideo;
        Data.isAllowShowVideo = allow;
        var log = new RangeLog(Rng.Source);
        Rng.Source = log;
        Manager.instance.OnApplicationPause(false);
        // Both flags hold for one return only: whatever they were, the call sets them back to
        // their defaults.
        Assert.False(Data.isViewVideo);
        Assert.True(Data.isAllowShowVideo);
        // Other draws may be in the log, so only the one with range (0, 1000) is counted. It is
        // expected only when viewVideo is false and allow is true.
        Assert.Equal(viewVideo || !allow ? 0 : 1, log.ints.Count(r => r == (0, 1000)));
    }
}
