/*
 * Drives the sound and music code in a game started on the menu scene and judges it by the host's
 * audio log, the live Sound objects and the list of free players in PoolsSound. Each test starts
 * its own GameHost, sets the switches in Data that it needs, and disposes the host at the end.
 * Clip lengths decide how long a player stays taken, so the pool tests register clips of known
 * length and then move time on with game.Seconds.
 */
using Engine;

namespace Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run at the same time. These write static values such as
/// Data.isSound and Log.Sink, so overlapping runs would disturb each other.
/// </summary>
[Collection("Static state")]
public class AudioTests
{
    static GameHost Menu(Action<GameHost>? prepare = null) => GameHost.Start(scene: MenuScene.Name, prepare: prepare);

    /// <summary>
    /// Counts the Sound objects in the world that are alive. Reusing a player leaves the count as
    /// it was, while creating one raises it.
    /// </summary>
    static int Players()
    {
        int n = 0;
        var all = new List<Sound>();
        World.FindAll(all);
        foreach (var s in all) if (s.IsAlive) n++;
        return n;
    }

    /// <summary>
    /// Replaces an entry of the same name. It needs PoolsSound.instance, so call it after Menu().
    /// </summary>
    static void Clip(string name, float length) =>
        PoolsSound.instance.audioClips[name] = new AudioClip(name, "", length);

    [Fact]
    public void SoundOffTakesNoPlayerAndPlaysNothing()
    {
        using var game = Menu();
        game.Frame();
        Data.isSound = 0;
        SoundManager.PlaySound("erase", 0.6f);
        game.Frame();
        Assert.Equal(0, Players());
        Assert.DoesNotContain(game.Audio.log, e => e.clip == "erase");

        // Only the exact value 1 is on.
        Data.isSound = 2;
        SoundManager.PlaySound("erase", 0.6f);
        Assert.Equal(0, Players());
        Data.isSound = 1;
        SoundManager.PlaySound("erase", 0.6f);
        // The call is the same as the two before; the switch alone differs, so it accounts for the
        // step from 0 to 1.
        Assert.Equal(1, Players());
        Assert.Contains(game.Audio.log, e => e.action == "play" && e.clip == "erase" && Math.Abs(e.volume - 0.6f) < 1e-6);
    }

    // The first effect of the pair is long or short, so the one freed first is either the first or the second player.
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.3f, 0.1f)]
    public void PlayersAreReusedInTheOrderTheyWereFreed(float firstLength, float secondLength)
    {
        using var game = Menu();
        game.Frame();
        Data.isSound = 1;
        Clip("first", firstLength);
        Clip("second", secondLength);
        Clip("next", 1f);
        SoundManager.PlaySound("first", 1f);
        SoundManager.PlaySound("second", 1f);
        game.Frame();
        Assert.Equal(2, Players());
        // The log's source number identifies the player that played a clip.
        long firstPlayer = game.Audio.log.Last(e => e.clip == "first").source;
        long secondPlayer = game.Audio.log.Last(e => e.clip == "second").source;
        Assert.NotEqual(firstPlayer, secondPlayer);

        // Longer than both clips, so both players are back in the pool.
        game.Seconds(0.5f);
        Assert.Equal(2, PoolsSound.instance.pooledObjects.Count);
        SoundManager.PlaySound("next", 1f);
        SoundManager.PlaySound("next", 1f);
        var nexts = game.Audio.log.Where(e => e.clip == "next").Select(e => e.source).ToList();
        // With 0.1 and 0.3 the first player is freed first; with 0.3 and 0.1 it is the second. A
        // pool that ignored the order of release would fail one of the two cases.
        long freedFirst = firstLength < secondLength ? firstPlayer : secondPlayer;
        long freedSecond = firstLength < secondLength ? secondPlayer : firstPlayer;
        Assert.Equal(new[] { freedFirst, freedSecond }, nexts);
        Assert.Equal(2, Players());
    }

    [Fact]
    public void APlayerIsBusyForItsClipsLengthAndAZeroLengthClipFreesItAtOnce()
    {
        using var game = Menu();
        game.Frame();
        Data.isSound = 1;
        Clip("empty", 0f);
        Clip("half", 0.5f);
        SoundManager.PlaySound("empty", 1f);
        // No frame has run since the call, so the player must be returned within PlaySound itself.
        Assert.Single(PoolsSound.instance.pooledObjects);

        SoundManager.PlaySound("half", 1f);
        // The free player was taken again, which empties the list.
        Assert.Empty(PoolsSound.instance.pooledObjects);
        game.Seconds(0.45f);
        Assert.Empty(PoolsSound.instance.pooledObjects);
        // Brings the total to 0.55 s, just past the clip's 0.5 s; the check before it was made at
        // 0.45 s.
        game.Seconds(0.1f);
        Assert.Single(PoolsSound.instance.pooledObjects);
        Assert.False(PoolsSound.instance.pooledObjects[0].gameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnknownNamePlaysNothingTakesNoPlayerAndIsLoggedOnce()
    {
        var lines = new List<string>();
        using var game = Menu();
        // Filters on the made-up name so that other log messages do not count.
        Log.Sink = (level, msg) => { if (msg.Contains("no-such-sound")) lines.Add(level); };
        // The sink is static, so it is cleared even when an assertion throws; otherwise it would
        // go on receiving later tests' messages.
        try
        {
            game.Frame();
            Data.isSound = 1;
            SoundManager.PlaySound("no-such-sound", 1f);
            SoundManager.PlaySound("no-such-sound", 1f);
            Assert.Equal(0, Players());
            Assert.Equal(new[] { "warn" }, lines);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void EveryEffectOfTheGameHasAClip()
    {
        using var game = Menu();
        string[] names =
        {
            "move", "move_bad", "erase", "sound_good", "sound_great", "sound_amazing", "sound_exilent", "btn", "Down",
            "over", "Up", "boomActive", "boomBreak", "boomEat", "appear", "RocketsFlight", "Countdown", "ReliveCountdown",
            "score", "newbest", "dialog",
        };
        // The name is passed as the message, so a failure tells which clip is missing.
        foreach (var n in names) Assert.True(PoolsSound.instance.audioClips.ContainsKey(n), n);
    }

    [Fact]
    public void MusicOffKeepsTheContinueOfferSilentButStillPausesTheBackground()
    {
        using var game = Menu();
        game.Frame();
        var music = MusicManager.instance;
        Data.isMusic = 1;
        // Gets the background music running first, so that the pause below has something to act
        // on.
        music.Play(music.audioSourceBG, 1f);
        Assert.True(music.IsPlaying(music.audioSourceBG));

        Data.isMusic = 0;
        // What the continue offer does when it opens.
        music.Pause(music.audioSourceBG);
        music.Play(music.audioSourceSave, 1f);
        Assert.False(music.IsPlaying(music.audioSourceBG));
        Assert.False(music.IsPlaying(music.audioSourceSave));
        Assert.DoesNotContain(game.Audio.log, e => e.action == "play" && e.clip == "saveme_music");
        // The pause must reach the audio log although the music switch is off.
        Assert.Contains(game.Audio.log, e => e.action == "pause" && e.clip == "bg_music");
    }

    [Fact]
    public void TheKeptObjectsSurviveASceneChangeAndTheMusicGoesOn()
    {
        using var game = Menu();
        game.Frame();
        var pool = PoolsSound.instance;
        var music = MusicManager.instance;
        var ads = AdMobController.instance;
        Data.isMusic = 1;
        if (!music.IsPlaying(music.audioSourceBG)) music.Play(music.audioSourceBG, 1f);
        // Baseline taken once the music is surely running; the last assertion compares against it.
        int plays = game.Audio.log.Count(e => e.action == "play" && e.clip == "bg_music");

        SceneManager.LoadScene(GamePlayScene.Name);
        game.Frames(3);
        SceneManager.LoadScene(MenuScene.Name);
        game.Frames(3);

        Assert.Same(pool, PoolsSound.instance);
        Assert.Same(music, MusicManager.instance);
        Assert.Same(ads, AdMobController.instance);
        // An unchanged instance does not rule out a second copy made by the reloaded scene, so the
        // live objects are counted too.
        var pools = new List<PoolsSound>();
        World.FindAll(pools);
        Assert.Single(pools, p => p.IsAlive);
        var musics = new List<MusicManager>();
        World.FindAll(musics);
        Assert.Single(musics, m => m.IsAlive);
        Assert.True(music.IsPlaying(music.audioSourceBG));
        Assert.DoesNotContain(game.Audio.log, e => e.action == "stop" && e.clip == "bg_music");
        // Whoever asks for the music on the way back finds it playing and leaves it alone.
        Assert.Equal(plays, game.Audio.log.Count(e => e.action == "play" && e.clip == "bg_music"));
    }
}
