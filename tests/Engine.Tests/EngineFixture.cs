using Engine;

namespace Engine.Tests;

/// <summary>Each test starts from a fresh engine state and runs frames of 1/60 s.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        World.Reset();
        Log.Quiet = true;
    }

    protected static void Frames(int n) => HeadlessRunner.Frames(n);

    public void Dispose()
    {
        World.Reset();
        Log.Quiet = false;
    }
}
