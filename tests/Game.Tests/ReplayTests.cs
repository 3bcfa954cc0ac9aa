using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>Every game is recorded, and its record plays again with the game itself to the same end.</summary>
[Collection("Static state")]
public class ReplayTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(9)]
    [InlineData(11)]
    public void Games_played_on_uneven_frames_replay_to_the_same_score_board_and_end(int mode)
    {
        var games = RecordedAutoplay.Play(mode, 2, seed: 5, frameSeconds: RecordedAutoplay.Jittered(mode));
        Assert.Equal(2, games.Count);
        foreach (var g in games)
        {
            ReplayAssert.PlaysAlike(g);
        }
    }
}

/// <summary>The 10 × 10 tutorial and the game it runs into play again from their record too.</summary>
[Collection("Static state")]
public class TutorialReplayTests
{
    [Fact]
    public void A_first_game_with_its_tutorial_boards_replays_to_the_same_end()
    {
        var g = RecordedAutoplay.Play(10, 1, seed: 2, veteran: false)[0];
        Assert.Contains("\"help\":0", g.Replay.Text);
        ReplayAssert.PlaysAlike(g);
    }
}

/// <summary>Games left mid-way (saved, the scene gone, the game restored from its save) still play again whole.</summary>
[Collection("Static state")]
public class RestoredReplayTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    public void A_game_left_and_restored_twice_replays_to_the_same_end(int mode)
    {
        int leftAt = 0, left = 0;
        void LeaveNowAndThen(GameHost host, List<RecordedAutoplay.Played> played)
        {
            var p = AutoPlayer.instance;
            var m = Manager.instance;
            if (p == null || m == null || !m.IsAlive || played.Count > 0 || left >= 2) return;
            if (SceneManager.ActiveScene != GamePlayScene.Name || p.Dragging || Data.idPopup != 0 || Data.isGameOver || !m.isGameLoaded) return;
            if (p.Moves < leftAt + 12) return;
            leftAt = p.Moves;
            left++;
            // The player goes home (or the game is closed): saved, then the play scene is gone.
            World.RaiseApplicationPause(true);
            SceneManager.LoadScene(MenuScene.Name);
        }
        var games = RecordedAutoplay.Play(mode, 1, seed: 9, frameSeconds: RecordedAutoplay.Jittered(3), between: LeaveNowAndThen);
        Assert.Equal(2, left);
        var g = Assert.Single(games);
        Assert.True(Replay.TryParse(g.Replay.Text, out var r, out _));
        Assert.Equal(2, r.events.Count(e => e.kind == 'l'));
        ReplayAssert.PlaysAlike(g);
    }
}

/// <summary>Dialogs, the tip and a restart from the settings are part of the record, and hold the clock in the re-play as they did.</summary>
[Collection("Static state")]
public class DialogReplayTests
{
    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    public void Settings_opened_and_closed_the_tip_and_a_restart_replay_to_the_same_ends(int mode)
    {
        int step = 0, pausedAt = -1;
        bool restarted = false;
        void Dialogs(GameHost host, List<RecordedAutoplay.Played> played)
        {
            step++;
            var p = AutoPlayer.instance;
            var m = Manager.instance;
            if (p == null || m == null || !m.IsAlive || SceneManager.ActiveScene != GamePlayScene.Name || p.Dragging) return;
            if (pausedAt < 0 && p.Moves >= 4 && Data.idPopup == 0 && !Data.isPauseGame && !Data.isPlayEffect)
            {
                GamePlayUI.instance.SettingClick();
                pausedAt = step;
            }
            else if (pausedAt > 0 && step == pausedAt + 150 && Data.idPopup == 1) Setting.instance.ResumeButton();
            else if (!restarted && p.Moves >= 12 && Data.idPopup == 0 && !Data.isPauseGame && !Data.isPlayEffect)
            {
                restarted = true;
                GamePlayUI.instance.SettingClick();
                Setting.instance.ReSetButton();
            }
        }
        var games = RecordedAutoplay.Play(mode, 2, seed: 21, frameSeconds: RecordedAutoplay.Jittered(7), between: Dialogs, veteran: false);
        Assert.True(restarted);
        Assert.Contains(games, g => g.Replay.Text.Contains("\"start\":\"restart\"", StringComparison.Ordinal));
        Assert.Contains(games, g => Replay.TryParse(g.Replay.Text, out var r, out _) && r.tip && r.events.Exists(e => e.kind == 'u'));
        Assert.Contains(games, g => Replay.TryParse(g.Replay.Text, out var r, out _) && r.events.Exists(e => e.kind == 's'));
        foreach (var g in games)
        {
            var v = ReplayCheck.Run(g.Replay.Text);
            Assert.True(v.Valid, v.Reason + "\n" + g.Replay.Text);
            Assert.Equal((g.Replay.Score, g.Replay.Over), (v.Score, v.Over));
            // A game left for a new one is compared by its record; the board is the next game's by then.
            if (g.Replay.Over) Assert.Equal(g.Board, v.Board);
        }
    }
}

/// <summary>Time mode to the end of its clock, add-time cells and all.</summary>
[Collection("Static state")]
public class TimeUpReplayTests
{
    [Fact]
    public void A_time_mode_game_that_runs_out_of_time_replays_to_the_same_end()
    {
        var g = RecordedAutoplay.Play(9, 1, seed: 31, frameSeconds: RecordedAutoplay.Jittered(31), movesWanted: 25)[0];
        Assert.Equal("time", g.EndedBy);
        ReplayAssert.PlaysAlike(g);
    }
}

/// <summary>A continue's ad closed before its reward: the game ends there, in the record and in its re-play.</summary>
[Collection("Static state")]
public class SkippedAdReplayTests
{
    [Fact]
    public void A_continue_ad_skipped_replays_to_the_same_end()
    {
        void SkipTheAd(GameHost host, List<RecordedAutoplay.Played> played)
        {
            var overlay = Services.ServicesOverlay.instance;
            if (overlay.Exists() && overlay.RewardedOpen) overlay.SkipRewarded();
        }
        var g = RecordedAutoplay.Play(8, 1, seed: 41, frameSeconds: RecordedAutoplay.Jittered(41), between: SkipTheAd)[0];
        Assert.True(Replay.TryParse(g.Replay.Text, out var r, out _));
        int ad = r.events.FindIndex(e => e.kind == 'a');
        Assert.True(ad >= 0, g.Replay.Text);
        Assert.Equal('d', r.events[ad + 1].kind);
        Assert.DoesNotContain(r.events, e => e.kind == 'c');
        ReplayAssert.PlaysAlike(g);
    }
}

/// <summary>A game left in the second between its explosion or time up and its end is lost there: it ends, and ends nothing after it.</summary>
[Collection("Static state")]
public class LeftAsItEndsReplayTests
{
    [Theory]
    [InlineData(11, -1)]
    [InlineData(9, 12)]
    public void A_game_left_while_its_end_is_on_the_way_is_recorded_as_ended_and_the_next_game_plays_on(int mode, int moves)
    {
        bool left = false;
        void LeaveAsItEnds(GameHost host, List<RecordedAutoplay.Played> played)
        {
            var m = Manager.instance;
            if (left || m == null || !m.IsAlive || !m.isEndPending || Data.isGameOver) return;
            left = true;
            World.RaiseApplicationPause(true);
            SceneManager.LoadScene(MenuScene.Name);
        }
        var games = RecordedAutoplay.Play(mode, 2, seed: 533, frameSeconds: RecordedAutoplay.Jittered(5), between: LeaveAsItEnds, movesWanted: moves);
        Assert.True(left);
        Assert.Equal(2, games.Count);
        Assert.True(games[0].Replay.Over);
        // Nothing was kept to go on with: the next game is a new one, and ends by itself.
        Assert.Contains("\"start\":\"new\"", games[1].Replay.Text);
        foreach (var g in games)
        {
            var v = ReplayCheck.Run(g.Replay.Text);
            Assert.True(v.Valid, v.Reason + "\n" + g.Replay.Text);
            Assert.Equal((g.Replay.Score, true, g.Board), (v.Score, v.Over, v.Board));
        }
    }
}

/// <summary>A recorded game re-played headless: valid, and the same score, end and board.</summary>
static class ReplayAssert
{
    public static void PlaysAlike(RecordedAutoplay.Played g)
    {
        var v = ReplayCheck.Run(g.Replay.Text);
        Assert.True(v.Valid, v.Reason + "\n" + g.Replay.Text);
        Assert.Equal((g.Replay.Score, g.Replay.Over, g.Board), (v.Score, v.Over, v.Board));
    }
}
