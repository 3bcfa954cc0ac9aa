/*
 * Measures how many managed bytes the current thread allocates while the sprite mask is switched,
 * a tween is started and five headless frames run. The sequence repeats three times on one game,
 * so the later rounds come after first-use set-up.
 */
using System.Numerics;
using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

[Collection("Static state")]
public class BoardZzProbe
{
    [Fact]
    public void Probe()
    {
        using var game = Start();
        var log = new List<string>();
        for (int r = 0; r < 3; r++)
        {
            // The counter is read afresh before each measured call, because building and storing a
            // log entry allocates too and would otherwise count towards the next figure.
            long b = GC.GetAllocatedBytesForCurrentThread();
            Board.SetSpriteMask(false);
            log.Add("mask:" + (GC.GetAllocatedBytesForCurrentThread() - b));
            b = GC.GetAllocatedBytesForCurrentThread();
            Board.SetSpriteMask(true);
            log.Add("maskT:" + (GC.GetAllocatedBytesForCurrentThread() - b));
            var t = World.Find("Manager")!.transform;
            b = GC.GetAllocatedBytesForCurrentThread();
            var tw = t.MoveTo(new Vector3(1, 1, 0), 0.05f);
            log.Add("move:" + (GC.GetAllocatedBytesForCurrentThread() - b));
            for (int k = 0; k < 5; k++)
            {
                b = GC.GetAllocatedBytesForCurrentThread();
                HeadlessRunner.Frame();
                log.Add("f:" + (GC.GetAllocatedBytesForCurrentThread() - b));
            }
        }
        Assert.Equal("", string.Join(" ", log));
    }
}
