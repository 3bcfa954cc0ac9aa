/*
 * Checks how animations and sounds keep time, with frames of 1/60 s or direct calls to Step. The
 * animation tests capture the time handed to the pose callback and count Complete events. The
 * audio tests put a RecordingAudio in the static Audio.Backend before any source plays, then
 * compare its log of actions with the expected order.
 */
using Engine;

namespace Engine.Tests;

public class SkeletonAndAudioTests : EngineTest
{
    [Fact]
    public void A_looping_animation_completes_each_pass_and_a_frozen_one_stands_still()
    {
        var o = new SceneObject("decor");
        var anim = o.AddComponent<SkeletonAnimation>();
        float posed = -1;
        anim.Add(new AnimationDef("animation", 0.5f, t => posed = t));
        int completes = 0;
        anim.Complete += _ => completes++;
        anim.SetAnimation(0, "animation", true);
        // 61 frames are about 1.02 s, just past two passes of 0.5 s and well short of a third.
        Frames(61);
        Assert.Equal(2, completes);
        anim.freeze = true;
        float held = posed;
        Frames(60);
        Assert.Equal(held, posed);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void A_one_shot_animation_completes_once_and_holds_its_last_pose()
    {
        var o = new SceneObject("banner");
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.autoUpdate = false;
        float posed = -1;
        anim.Add(new AnimationDef("show", 1f, t => posed = t));
        int completes = 0;
        anim.Complete += _ => completes++;
        anim.SetAnimation(0, "show", false);
        // The time runs 0.6, 1.2, 1.8 s against a length of 1 s. The second step passes the end
        // and must clamp the pose to 1; the third must not complete it again.
        anim.Step(0.6f);
        anim.Step(0.6f);
        anim.Step(0.6f);
        Assert.Equal(1, completes);
        Assert.Equal(1f, posed);
    }

    [Fact]
    public void A_source_plays_for_its_clip_length_and_pausing_holds_its_place()
    {
        var rec = new RecordingAudio();
        Audio.Backend = rec;
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = new AudioClip("erase", "", 0.5f);
        src.Play();
        Frames(15);
        Assert.True(src.isPlaying);
        src.Pause();
        Frames(60);
        Assert.False(src.isPlaying);
        src.UnPause();
        // 15 frames before the pause and 14 after make 0.48 s of the 0.5 s clip; three more make
        // 0.53 s. The 60 paused frames must not count, or the sound would be over here.
        Frames(14);
        Assert.True(src.isPlaying);
        Frames(3);
        Assert.False(src.isPlaying);
        // Running out at the clip's end adds no action to the log.
        Assert.Equal(new[] { "play", "pause", "resume" }, rec.log.Select(e => e.action));
    }

    [Fact]
    public void A_device_that_takes_over_goes_on_with_the_music_playing_or_paused_and_lets_short_sounds_go()
    {
        Audio.Backend = new RecordingAudio();
        AudioSource Source(string clip, bool loop)
        {
            var s = new SceneObject(clip).AddComponent<AudioSource>();
            s.clip = new AudioClip(clip, "", 5f);
            s.loop = loop;
            s.Play();
            return s;
        }
        Source("music", loop: true);
        Source("paused music", loop: true).Pause();
        Source("stopped music", loop: true).Stop();
        Source("erase", loop: false);
        // Only 0.17 s of the 5 s clips has passed, so "erase" is still sounding at the takeover
        // and is left out because it does not loop.
        Frames(10);

        var next = new RecordingAudio();
        Audio.TakeOver(next);
        Assert.Same(next, Audio.Backend);
        // The paused loop is played and then paused on the new device, so it is there to be
        // resumed.
        Assert.Equal(new[] { "play music", "play paused music", "pause paused music" }, next.log.Select(e => e.action + " " + e.clip));
    }
}
