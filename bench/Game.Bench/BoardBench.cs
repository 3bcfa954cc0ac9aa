using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The two hot paths of the board: the continue test after a move on a crowded large board with a
/// doubled tray, and one frame while a held piece moves inside a single cell.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    GameHost continueHost = null!;

    [GlobalSetup(Target = nameof(ContinueTestOnCrowdedBoard))]
    public void SetupContinue()
    {
        continueHost = GameHost.Start(mode: 10);
        continueHost.Seconds(2.6f);
        var m = Manager.instance;
        m.ResetBlock();
        // Two singles fit somewhere; the four big pieces fit nowhere and scan the whole board.
        int[] ids = { 10, 7, 8, 9, 0, 0 };
        for (int k = 0; k < ids.Length; k++) m.blocks.Add(m.CreateBlock(ids[k], k % 3, k % 6));
        var board = Cells.instance;
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                if (i % 3 != 0 || j % 3 != 0) board.SetActiveCell(true, 0, 1, i, j);
        continueHost.Frames(2);
    }

    [Benchmark]
    public void ContinueTestOnCrowdedBoard() => Manager.instance.CheckAbilitiContinue();

    [GlobalCleanup(Target = nameof(ContinueTestOnCrowdedBoard))]
    public void CleanupContinue() => continueHost.Dispose();

    GameHost dragHost = null!;
    Vector2 screenA, screenB;
    int frame;

    [GlobalSetup(Target = nameof(FrameWhileDraggingWithinOneCell))]
    public void SetupDrag()
    {
        dragHost = GameHost.Start(mode: 8);
        dragHost.Seconds(2.6f);
        // The light sweep is an event every 15 s, not part of the drag.
        var lights = new List<FlashLight>();
        World.FindAll(lights);
        foreach (var l in lights) Timers.CancelInvoke(l);

        var piece = Manager.instance.blocks[1];
        var start = piece.trans[0].position;
        Input.SetMouse(HeadlessRunner.WorldToScreen(start), true);
        dragHost.Frames(12);
        var centre = Data.MatrixToPos(3, 3) - (piece.trans[0].position - start);
        screenA = HeadlessRunner.WorldToScreen(centre);
        screenB = HeadlessRunner.WorldToScreen(centre + new Vector3(0.1f, 0.05f, 0));
        Input.SetMouse(screenA, true);
        dragHost.Frames(60);
    }

    [Benchmark]
    public void FrameWhileDraggingWithinOneCell()
    {
        Input.SetMouse((frame++ & 1) == 0 ? screenA : screenB, true);
        HeadlessRunner.Frame();
    }

    [GlobalCleanup(Target = nameof(FrameWhileDraggingWithinOneCell))]
    public void CleanupDrag() => dragHost.Dispose();
}
