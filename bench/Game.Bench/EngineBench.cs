using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>An idle frame of a scene with 300 sprites and 50 running tweens.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Log.Quiet = true;
        var sprite = new Sprite("s", "", 84, 84);
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("cell" + i);
            o.transform.localPosition = new Vector3(i % 20 * 0.5f, i / 20 * 0.5f, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            if (i < 50) o.transform.ScaleTo(1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        HeadlessRunner.Frames(120);
    }

    [Benchmark]
    public void IdleFrame() => HeadlessRunner.Frame();

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
