/*
 * Checks tweens, delayed calls, sequences and repeating timers by the frame on which they act and
 * the values they leave. Most tests set something up, run a number of 1/60 s frames, and compare
 * counters or a transform; one calls EngineLoop.Step with its own step length, and one drives an
 * IntTween with no frames at all. Tweens and Timers are static and shared, which is why the class
 * derives from EngineTest, whose constructor and Dispose reset the world around each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TweenTests : EngineTest
{
    [Fact]
    public void Start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        var o = new SceneObject("o");
        o.transform.MoveX(10, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(10);
        o.transform.localPosition = new Vector3(4, 0, 0); // moved before the delay ends
        Frames(20 + 30);                                   // 0.5 s delay, then half of the move
        // Halfway from 4 to 10 is 7, and one frame moves 0.1, so the range allows two frames
        // either way. A start value read at creation would give 5.
        Assert.InRange(o.transform.position.X, 6.8f, 7.2f);
        Frames(40);
        Assert.Equal(10f, o.transform.position.X, 4);
    }

    [Fact]
    public void Yoyo_two_loops_returns_exactly_to_the_start_and_notifies_each_loop()
    {
        var o = new SceneObject("o");
        int steps = 0, done = 0;
        o.transform.ScaleTo(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done++);
        // A loop lasts 0.2 s, or 12 frames. Frame 13 is therefore just into the way back, with the
        // scale slightly under 1.1; frame 26 is past the end at 24.
        Frames(13);
        Assert.InRange(o.transform.localScale.X, 1.09f, 1.1f);
        Assert.Equal(1, steps);
        Frames(13);
        Assert.Equal(Vector3.One, o.transform.localScale);
        Assert.Equal(2, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_zero_delay_call_fires_on_the_next_frame_not_the_current_one()
    {
        int fired = 0;
        Tweens.DelayedCall(0, () => fired++);
        Assert.Equal(0, fired);
        Frames(1);
        Assert.Equal(1, fired);
        Frames(5);
        Assert.Equal(1, fired);
    }

    /// <summary>Frames of exactly representable length: the delay is reached exactly, and that frame fires.</summary>
    [Theory]
    [InlineData("call", 0.5f, 0.125f, 4)]
    [InlineData("call", 0.25f, 0.25f, 1)]
    [InlineData("call", 1f, 0.25f, 4)]
    [InlineData("call", 0.75f, 0.125f, 6)]
    [InlineData("delayed tween", 0.25f, 0.125f, 4)]   // 0.25 s of delay, then 0.25 s of move
    public void On_exact_steps_a_delay_ends_on_the_frame_that_reaches_it(string kind, float delay, float step, int frame)
    {
        // The lambdas capture n itself, not its value, so firedAt gets the number of the frame
        // that is running when the callback comes. It stays -1 if nothing fires.
        int firedAt = -1;
        int n = 0;
        if (kind == "call") Tweens.DelayedCall(delay, () => firedAt = n);
        else new SceneObject("o").transform.MoveX(1f, 0.25f).SetDelay(delay).OnComplete(() => firedAt = n);
        // Three frames beyond the expected one let a late or second firing show, since it would
        // overwrite firedAt.
        for (n = 1; n <= frame + 3; n++) EngineLoop.Step(step);
        Assert.Equal(frame, firedAt);
    }

    [Theory]
    [InlineData(0.7f, 42)]
    [InlineData(2.5f, 150)]
    [InlineData(0.1f, 6)]
    public void A_delayed_call_fires_on_the_first_frame_its_delay_has_passed(float delay, int frame)
    {
        int firedAt = -1;
        int n = 0;
        Tweens.DelayedCall(delay, () => firedAt = n);
        for (n = 1; n <= frame + 5; n++) Frames(1);
        // The expected frame is the delay times 60: 0.7 s gives 42. Firing a frame early or late
        // through rounding fails the test.
        Assert.Equal(frame, firedAt);
    }

    [Fact]
    public void Pause_all_freezes_delayed_calls_and_play_all_resumes_them_without_counting_the_pause()
    {
        int fired = 0;
        Tweens.DelayedCall(1f, () => fired++);
        Frames(30);
        Tweens.PauseAll();
        Frames(120);
        Assert.Equal(0, fired);
        Tweens.PlayAll();
        // 30 frames before the pause and 29 after make 59, one short of the 1 s delay; two more
        // pass it. Counting the 120 paused frames would have fired it long before.
        Frames(29);
        Assert.Equal(0, fired);
        Frames(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Pause_all_also_holds_calls_and_timers_made_while_paused_and_play_all_resumes_each_where_it_stood()
    {
        var owner = new object();
        var o = new SceneObject("o");
        int before = 0, during = 0, ticks = 0;
        Tweens.DelayedCall(1f, () => before++);
        Timers.InvokeRepeating(owner, () => ticks++, 1f, 1f);
        o.transform.MoveX(10, 2f).SetEase(Ease.Linear);
        Frames(30);
        Tweens.PauseAll();
        // These two are made after PauseAll, so the pause has to hold for newcomers as well as for
        // what was already running.
        Tweens.DelayedCall(0.25f, () => during++);
        o.transform.MoveY(5, 0.25f);
        // 240 frames are 4 s, longer than any delay or duration here, so anything not held would
        // show.
        Frames(240);
        Assert.Equal((0, 0, 0), (before, during, ticks));
        // 0.5 s of a 2 s linear move to 10 is 2.5.
        Assert.Equal(2.5f, o.transform.position.X, 1);
        Assert.Equal(0f, o.transform.position.Y);
        Tweens.PlayAll();
        // 16 frames are 0.27 s, enough for the two made during the pause. The older ones stand at
        // 46 of the 60 frames they need.
        Frames(16);
        Assert.Equal((0, 1, 0), (before, during, ticks));
        Assert.Equal(5f, o.transform.position.Y);
        // Now at 61 running frames: the 1 s call and the first tick were due at 60. The second
        // tick is due at 120, within the next 60 frames.
        Frames(15);
        Assert.Equal((1, 1, 1), (before, during, ticks));
        Frames(60);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Complete_all_jumps_to_the_end_runs_completions_and_removes_endless_loops()
    {
        var o = new SceneObject("o");
        int moved = 0, called = 0, endless = 0;
        o.transform.MoveY(5, 3f).OnComplete(() => moved++);
        Tweens.DelayedCall(10f, () => called++);
        o.transform.ScaleTo(2f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => endless++);
        Frames(3);
        Tweens.CompleteAll();
        Assert.Equal(5f, o.transform.position.Y);
        // An endless loop has no end to jump to, so it is removed without its completion being
        // called.
        Assert.Equal((1, 1, 0), (moved, called, endless));
        Frames(100);
        Assert.Equal((1, 1, 0), (moved, called, endless));
    }

    [Fact]
    public void Kill_by_target_stops_without_completion()
    {
        var o = new SceneObject("o");
        int done = 0;
        o.transform.MoveX(3, 1f).OnComplete(() => done++);
        Frames(10);
        Tweens.Kill(o.transform);
        float x = o.transform.position.X;
        // Runs well past the 1 s the move would have taken, so a tween still alive would both move
        // the object and complete.
        Frames(100);
        Assert.Equal(x, o.transform.position.X);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Integer_counter_sets_on_every_update_and_ends_exactly_on_the_target()
    {
        var values = new List<int>();
        int shown = 0;
        Tweens.To(() => shown, v => { shown = v; values.Add(v); }, 5, 1f).SetEase(Ease.Linear);
        Frames(70);
        Assert.Equal(5, values[^1]);
        // About 60 updates pass through only six different values, 0 to 5, so a setter called on
        // change alone would fall far short.
        Assert.True(values.Count >= 60, "the setter runs on every update, even without change");
        Assert.Equal(values.OrderBy(v => v), values);
    }

    [Theory]
    [InlineData(0, 5, 2)]    // 2.5 -> 2
    [InlineData(0, 7, 4)]    // 3.5 -> 4
    [InlineData(0, -5, -2)]  // -2.5 -> -2
    [InlineData(10, 13, 12)] // 11.5 -> 12
    public void Integer_counter_rounds_exact_halves_to_the_even_neighbour(int start, int end, int expected)
    {
        int got = int.MinValue;
        var t = new IntTween(() => start, v => got = v, end, 1f);
        t.Startup();
        // Applying the fraction directly gives exact halves: 10 + 3 * 0.5 = 11.5, which goes to
        // 12. Rounding halves away from zero would turn 2.5 into 3 and fail the first case.
        t.ApplyEased(0.5f);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_second_count_runs_alongside_from_the_value_shown_and_the_last_one_wins()
    {
        int shown = 0;
        Tweens.To(() => shown, v => shown = v, 100, 2f);
        Frames(30);
        int atSecond = shown;
        Assert.InRange(atSecond, 1, 99);
        Tweens.To(() => shown, v => shown = v, 200, 2f);
        // Both counts write the same variable. The first has 90 frames left and the second 120, so
        // the second writes last and leaves 200.
        Frames(200);
        Assert.Equal(200, shown);
    }

    [Fact]
    public void Endless_restart_sequence_replays_from_the_captured_start_state()
    {
        var o = new SceneObject("hand");
        o.transform.localPosition = new Vector3(0, -4, 0);
        o.transform.localScale = new Vector3(1.2f);
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.2f).Append(o.transform.ScaleTo(1f, 0.3f));
        seq.AppendInterval(0.3f).Append(o.transform.MoveTo(new Vector3(0, 1, 0), 1f));
        seq.AppendInterval(0.5f).Append(o.transform.ScaleTo(1.2f, 0.3f));
        // The object is already at this position, so the move only holds the pose for 0.7 s, from
        // 2.6 s to 3.3 s.
        seq.Append(o.transform.MoveTo(new Vector3(0, 1, 0), 0.7f));
        seq.SetLoops(-1, LoopType.Restart);
        Assert.Equal(3.3f, seq.Duration, 4);
        Frames(1 + 60 * 3);          // 3 s in: holding at the end
        Assert.Equal(1f, o.transform.position.Y, 3);
        Frames(24);                  // 3.4 s: wrapped, back at the start and waiting
        // 205 frames are 3.42 s, so the second pass is 0.12 s into its opening 0.2 s wait. No move
        // has run yet; only the restart can have put Y back from 1 to -4.
        Assert.Equal(-4f, o.transform.position.Y, 3);
        Assert.Equal(1.2f, o.transform.localScale.X, 3);
    }

    [Fact]
    public void Rotation_shake_moves_only_z_and_ends_exactly_at_the_start_angle()
    {
        Rng.Source = new SeededRandom(3);
        var o = new SceneObject("cell");
        o.transform.localEulerAngles = new Vector3(0, 0, 5);
        float maxDev = 0;
        o.transform.ShakeRotation(1.5f, new Vector3(0, 0, 10), 10, 90, true);
        // 95 frames go past the 90 of the shake, so the last check sees the angle after it has
        // ended.
        for (int i = 0; i < 95; i++)
        {
            Frames(1);
            maxDev = MathF.Max(maxDev, MathF.Abs(o.transform.localEulerAngles.Z - 5));
            Assert.Equal(0f, o.transform.localEulerAngles.X);
            Assert.Equal(0f, o.transform.localEulerAngles.Y);
        }
        // The lower bound proves that it shook at all; the upper one is the strength of 10 degrees
        // plus room for float error.
        Assert.InRange(maxDev, 0.5f, 10.01f);
        Assert.Equal(5f, o.transform.localEulerAngles.Z);
    }

    [Fact]
    public void Repeating_timer_first_after_t_then_every_r_and_cancel_stops_it()
    {
        var owner = new object();
        var at = new List<int>();
        int frame = 0;
        Timers.InvokeRepeating(owner, () => at.Add(frame), 2f, 1f);
        for (frame = 1; frame <= 245; frame++) Frames(1);
        Assert.Equal(new[] { 120, 180, 240 }, at);
        Timers.CancelInvoke(owner);
        // Uncancelled, the timer would have fired three more times, at frames 300, 360 and 420.
        Frames(200);
        Assert.Equal(3, at.Count);
    }
}
