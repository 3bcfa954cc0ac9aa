/*
 * Checks that steady frames allocate no managed memory and that a finished DelayedCall can be
 * reused through TryRestart. The tests advance time only through Frames, at 1/60 s each, and
 * compare this thread's allocation counter before and after.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class AllocationTests : EngineTest
{
    /// <summary>A scene of 300 sprites with 50 endless tweens running.</summary>
    internal static void BuildBusyScene()
    {
        var sprite = new Sprite("s", "", 84, 84);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("cell" + i);
            // Twenty columns, 0.5 apart; the row uses integer division, so cell 45 sits at (2.5,
            // 1).
            o.transform.localPosition = new Vector3(i % 20 * 0.5f, i / 20 * 0.5f, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            // Durations run from 0.5 to 0.99 s, so the tweens turn around on different frames.
            if (i < 50) o.transform.ScaleTo(1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        BuildBusyScene();
        // Two seconds of warm-up keep one-time allocations out of the measurement.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

public class DelayedCallRestartTests : EngineTest
{
    [Fact]
    public void A_finished_call_restarted_fires_again_after_its_new_delay_without_allocating()
    {
        int fired = 0;
        var call = Tweens.Add(new DelayedCall(0.1f, () => fired++));
        Assert.False(call.TryRestart(0.2f));   // still waiting
        Frames(10);
        Assert.Equal(1, fired);
        Frames(2);                             // the scheduler has let go of it

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++)
        {
            Assert.True(call.TryRestart(0.05f));
            // Refused because the restart just above is still waiting to fire.
            Assert.False(call.TryRestart(0.05f));
            Frames(5);                         // 0.083 s: fired, and dropped by the scheduler
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One first firing plus 20 restarts.
        Assert.Equal(21, fired);
    }

    [Fact]
    public void A_restarted_call_keeps_the_timing_of_a_new_one()
    {
        int fired = 0;
        var call = Tweens.Add(new DelayedCall(0, () => fired++));
        Frames(3);
        Assert.Equal(1, fired);
        Assert.True(call.TryRestart(0.5f));
        // 29 frames stop just short of the 0.5 s delay; two more reach 0.517 s.
        Frames(29);                            // 0.483 s
        Assert.Equal(1, fired);
        Frames(2);
        Assert.Equal(2, fired);

        // A killed call may be scheduled again once the scheduler has dropped it.
        Assert.True(call.TryRestart(1f));
        call.Kill();
        // The scheduler still holds the killed call until the next frame, so a restart is refused.
        Assert.False(call.TryRestart(1f));
        Frames(1);
        Assert.True(call.TryRestart(0f));
        Frames(2);
        // The killed 1 s wait added nothing; the third firing comes from the zero-delay restart.
        Assert.Equal(3, fired);
    }
}
