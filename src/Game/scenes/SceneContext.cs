using Engine;

namespace Game;

/// <summary>What the builders of one scene share: the camera, the UI canvas and the main roots.</summary>
public sealed class SceneContext
{
    public Camera camera = null!;
    public Canvas canvas = null!;
    /// <summary>Canvas for dialogs above the HUD.</summary>
    public Canvas dialogCanvas = null!;
    public Transform? boardRoot;
    public Transform? trayRoot;

    /// <summary>What every scene starts with: the main camera, the HUD canvas and the dialog canvas above it.</summary>
    public static SceneContext Create()
    {
        var ctx = new SceneContext();
        var camObj = new SceneObject("Main Camera");
        camObj.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
        ctx.camera = camObj.AddComponent<Camera>();
        Camera.main = ctx.camera;
        ctx.canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        ctx.dialogCanvas = new SceneObject("DialogCanvas").AddComponent<Canvas>();
        ctx.dialogCanvas.sortingOrder = 10;
        return ctx;
    }
}

/// <summary>Layers of world objects hit by the touch ray.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Pieces = 8;
    public const int WorldButtons = 9;
    public const int TouchMask = (1 << Pieces) | (1 << WorldButtons);
}

/// <summary>Sorting orders of world renderers (smaller first).</summary>
public static class Sorting
{
    public const int Background = -100;
    public const int Board = 0;
    public const int Cells = 10;
    public const int CellOverlay = 20;
    public const int Specials = 30;
    public const int Pieces = 40;
    public const int Effects = 50;
    public const int Popups = 60;
    public const int Banner = 70;
    /// <summary>The tutorial's hand: over the board, under the pieces, so it never hides the one it teaches.</summary>
    public const int Hand = Pieces - 1;
}
