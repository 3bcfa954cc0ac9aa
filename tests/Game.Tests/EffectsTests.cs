/*
 * Checks decorative motion frame by frame: the two step components that drive a SkeletonAnimation,
 * and the light that sweeps over the board. The step tests build one object in an empty World and
 * advance it with HeadlessRunner, resetting the World before and after because it is shared static
 * state. The light test starts the play scene through GameHost and samples the position around the
 * expected start and end of each sweep. Frames are taken as 1/60 s throughout.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

[Collection("Static state")]
public class EffectsTests
{
    [Fact]
    public void StepAnimationStepsAtItsIntervalAndCarriesTheRemainder()
    {
        World.Reset();
        var o = new SceneObject("Decor");
        var anim = o.AddComponent<SkeletonAnimation>();
        var poses = new List<float>();
        anim.Add(new AnimationDef("idle", 100f, t => poses.Add(t)));
        anim.SetAnimation(0, "idle", true);
        // Drops whatever SetAnimation posed, so poses[0] belongs to the first frame that is run.
        poses.Clear();
        var step = o.AddComponent<StepAnimation>();
        step.timeInterval = 0.1f;

        var stepFrames = new List<int>();
        for (int frame = 1; frame <= 60; frame++)
        {
            int before = poses.Count;
            HeadlessRunner.Frame();
            // A frame counts as a step when the animation posed during it. With autoUpdate off,
            // only StepAnimation can cause that.
            if (poses.Count > before) stepFrames.Add(frame);
        }
        Assert.False(anim.autoUpdate);
        // One step at start, the next after about 0.2 s, then about every sixth frame.
        Assert.Equal(1, stepFrames[0]);
        Assert.InRange(stepFrames[1], 12, 13);
        for (int i = 2; i < stepFrames.Count; i++) Assert.InRange(stepFrames[i] - stepFrames[i - 1], 5, 7);
        // One step on frame 1, one near frame 12 and then one every six frames up to frame 60 make
        // about ten.
        Assert.InRange(stepFrames.Count, 9, 11);
        // Each later step advances the animation by the time accumulated, about 0.1 s.
        Assert.Equal(0f, poses[0]);
        // A step fires on the first frame past the interval, so it can advance by up to one frame
        // more than 0.1 s.
        for (int i = 1; i < poses.Count; i++) Assert.InRange(poses[i] - poses[i - 1], 0.1f - 1e-4f, 0.1f + 1 / 60f + 1e-4f);
        World.Reset();
    }

    [Fact]
    public void TheUiVariantLeavesTheAnimationsOwnUpdateOn()
    {
        World.Reset();
        var o = new SceneObject("Banner");
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.Add(new AnimationDef("loop", 100f, _ => { }));
        anim.SetAnimation(0, "loop", true);
        var step = o.AddComponent<StepAnimationUI>();
        step.timeInterval = 0.1f;
        HeadlessRunner.Frames(30);
        Assert.True(anim.autoUpdate);
        // Its own 30 frames plus the fixed steps on top.
        Assert.True(anim.track.time > 0.5f + 0.1f, $"time {anim.track.time}");
        World.Reset();
    }

    [Fact]
    public void TheLightSweepsTheBoardEveryFifteenSecondsAfterFour()
    {
        using var game = GameHost.Start(scene: GamePlayScene.Name);
        var light = World.Find("FlashLight")!;
        var spr = light.GetComponent<SpriteRenderer>()!;
        Assert.Equal("light_sweep", spr.sprite?.name);
        Assert.Equal(MaskInteraction.VisibleInsideMask, spr.maskInteraction);
        Vector3 start = new(-4.72f, 5.48f, -1.1f);

        // Just before the first sweep, which is due at 4 s.
        game.Seconds(3.9f);
        Assert.Equal(start, light.transform.position);
        // Now 6 s, halfway through the 4 s move, so X and Y must both lie strictly between their
        // end values while Z stays put.
        game.Seconds(2.1f);
        var mid = light.transform.position;
        Assert.True(mid.X > -4.72f && mid.X < 4.42f && mid.Y < 5.48f && mid.Y > -3.66f, $"mid {mid}");
        Assert.Equal(-1.1f, mid.Z, 4);
        // Back at the start once the 4 s move ends, and still there until the next period.
        game.Seconds(2.2f);
        Assert.Equal(start, light.transform.position);
        // Now 18.7 s. The second sweep is due at 4 + 15 = 19 s, so the light must still be at rest
        // here and moving at 19.2 s.
        game.Seconds(10.5f);
        Assert.Equal(start, light.transform.position);
        game.Seconds(0.5f);
        Assert.NotEqual(start, light.transform.position);
        // Still one timer after the second sweep has begun, so repeating does not pile up timers.
        Assert.Equal(1, Timers.Count(light.GetComponent<FlashLight>()!));
    }
}
