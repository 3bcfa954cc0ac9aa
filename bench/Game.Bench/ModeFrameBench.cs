using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// A headless frame of the play scene standing still, in each mode, after its start-up animations:
/// the modes differ in a few objects only, so their frames should cost alike.
/// </summary>
[MemoryDiagnoser]
public class ModeFrameBench
{
    GameHost host = null!;

    [Params(8, 10, 9, 11)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        host = GameHost.Start(mode: Mode, prepare: _ =>
        {
            // Tips seen, so no dialog stops the clock or covers the board.
            Data.isTipTime = Data.isTipBoomb = true;
        });
        host.Seconds(3);
        // The light sweep is an event every 15 s, not part of a still frame.
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);
        host.Audio.record = false;
        host.Frames(60);
    }

    [Benchmark]
    public void StillFrame() => HeadlessRunner.Frame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
