/*
 * Drives the game through GameHost to check the settings dialog, the music switch and the tip
 * popup. Each test waits a set game time, presses something, then reads the static Data, the
 * stored preferences and the objects on screen. Where a choice must outlive the run, a second host
 * starts on the same data directory, so the first one has to be disposed before the next begins.
 */
using Engine;

namespace Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Only builds a path; the GUID keeps parallel or repeated runs from reading each other's saved
    /// settings.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "jl-settings-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Sound_and_music_switches_survive_a_restart()
    {
        var dir = NewDir();
        try
        {
            using (var game = GameHost.Start(scene: "Menu", dataDir: dir, prepare: _ => ScreenTest.QuietKit()))
            {
                game.Seconds(2);
                Menu.instance.SettingClick();
                game.Seconds(0.5f);
                game.Click(ScreenTest.RectOf("ButtonSound"));
                game.Click(ScreenTest.RectOf("ButtonMusic"));
                Assert.Equal(0, Data.isSound);
                Assert.Equal(0, Data.isMusic);
                Assert.True(Setting.instance.sprSoundOff.gameObject.ActiveSelf);
                Assert.True(Setting.instance.sprMusicOff.gameObject.ActiveSelf);
            }
            // Starts straight into a game, so the stored switches must also be applied outside the
            // menu scene. Only sound is turned back on here, which leaves sound 1 and music 0 for
            // the third start and shows that the two are stored separately.
            using (var game = GameHost.Start(mode: 8, dataDir: dir))
            {
                game.Frame();
                Assert.Equal(0, Data.isSound);
                Assert.Equal(0, Data.isMusic);
                Assert.True(Setting.instance.sprSoundOff.gameObject.ActiveSelf);
                Setting.instance.SoundButton();
            }
            using (var game = GameHost.Start(scene: "Menu", dataDir: dir))
            {
                game.Frame();
                Assert.Equal(1, Data.isSound);
                Assert.False(Setting.instance.sprSoundOff.gameObject.ActiveSelf);
                Assert.True(Setting.instance.sprMusicOff.gameObject.ActiveSelf);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void Music_switch_pauses_and_resumes_the_background_track_without_restarting_it()
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ => ScreenTest.QuietKit());
        game.Seconds(0.5f);
        var bg = MusicManager.instance.audioSourceBG;
        Assert.True(bg.isPlaying);
        Setting.instance.MusicButton();
        Assert.False(bg.isPlaying);
        // The default of -1 is neither switch value, so a key that was never written fails the
        // check instead of passing as off.
        Assert.Equal(0, Utilities.PlayerPrefs.GetInt(Data.KEY_MUSIC, -1));
        Setting.instance.MusicButton();
        Assert.True(bg.isPlaying);
        Assert.Equal(1, Utilities.PlayerPrefs.GetInt(Data.KEY_MUSIC, -1));

        // Switched on while the track already plays: stored, not restarted.
        int plays = ScreenTest.Plays(game, "bg_music");
        // Writing the field goes round the button: the flag says off while the track plays on. The
        // click then turns 0 into 1, and the number of plays must not move.
        Data.isMusic = 0;
        Setting.instance.MusicButton();
        Assert.Equal(plays, ScreenTest.Plays(game, "bg_music"));
        Assert.Equal(1, Data.isMusic);

        // Switched off while nothing plays: stored, nothing paused.
        bg.Stop();
        // Counted after Stop, so only a pause caused by the click could change the number.
        int pauses = game.Audio.log.Count(e => e.action == "pause");
        Setting.instance.MusicButton();
        Assert.Equal(pauses, game.Audio.log.Count(e => e.action == "pause"));
        Assert.Equal(0, Utilities.PlayerPrefs.GetInt(Data.KEY_MUSIC, -1));
    }

    [Fact]
    public void Menu_settings_show_no_home_or_replay()
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ => ScreenTest.QuietKit());
        game.Frame();
        Assert.Null(World.Find("ButtonHome"));
        Assert.Null(World.Find("ButtonReplay"));
        // Shows that the dialog's buttons can be found by now, which gives the two nulls above
        // their meaning.
        Assert.NotNull(World.Find("ButtonDeveloper"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    public void The_tip_opens_once_per_mode_even_when_the_game_is_killed_while_it_is_open(int mode)
    {
        var dir = NewDir();
        try
        {
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: _ => ScreenTest.QuietKit()))
            {
                game.Seconds(3);
                Assert.True(TipController.instance.frame.ActiveSelf);
                // This 11 is the popup id of the tip, expected in both modes; it is not the mode
                // number.
                Assert.Equal(11, Data.idPopup);
                Assert.Equal(mode == 9 ? "tip_time_icon" : "tip_bomb_icon", TipController.instance.icon.sprite?.name);
                // Killed here: no close, no further write.
            }
            using (var game = GameHost.Start(mode: mode, dataDir: dir, prepare: _ => ScreenTest.QuietKit()))
            {
                // Read before any time passes, so the flag comes from the first run's data. The
                // other mode's flag must still be false: seeing one tip does not use up the other.
                Assert.True(mode == 9 ? Data.isTipTime : Data.isTipBoomb);
                Assert.False(mode == 9 ? Data.isTipBoomb : Data.isTipTime);
                // The same wait that was long enough for the tip to open in the first run.
                game.Seconds(3);
                Assert.False(TipController.instance.frame.ActiveSelf);
                Assert.NotEqual(11, Data.idPopup);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void Closing_the_tip_clears_the_popup_after_the_pulse()
    {
        using var game = GameHost.Start(mode: 11, prepare: _ => ScreenTest.QuietKit());
        game.Seconds(3);
        game.Back();
        // The id stays set while the closing pulse runs, so other code still sees an open popup
        // until the pulse ends.
        Assert.Equal(11, Data.idPopup);
        game.Seconds(0.45f);
        Assert.Equal(0, Data.idPopup);
        Assert.False(TipController.instance.frame.ActiveSelf);
        Assert.False(TipController.instance.blackImage.enabled);
    }

    [Fact]
    public void Back_key_in_play_closes_the_settings_and_resumes()
    {
        using var game = GameHost.Start(mode: 8, prepare: _ => ScreenTest.QuietKit());
        game.Seconds(3);
        game.Back();
        Assert.Equal(1, Data.idPopup);
        Assert.True(Data.isPauseGame);
        ScreenTest.CloseAd(game);
        game.Seconds(0.5f);
        game.Back();
        // Unlike the tip, the settings release the popup id and the pause at once; only the frame
        // stays on screen until its pulse is over.
        Assert.Equal(0, Data.idPopup);
        Assert.False(Data.isPauseGame);
        game.Seconds(0.45f);
        Assert.False(Setting.instance.frame.ActiveSelf);
    }
}
