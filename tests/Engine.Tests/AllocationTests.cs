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
            o.transform.localPosition = new Vector3(i % 20 * 0.5f, i / 20 * 0.5f, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            if (i < 50) o.transform.ScaleTo(1.2f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        BuildBusyScene();
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
