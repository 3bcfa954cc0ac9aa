using System.Numerics;
using Engine;

namespace Game;

/// <summary>Builds "Menu": the main menu with its settings dialog and leaderboard.</summary>
public static partial class MenuScene
{
    public const string Name = "Menu";

    public static void Build()
    {
        var ctx = new SceneContext();
        var camObj = new SceneObject("Main Camera");
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        ctx.camera = camObj.AddComponent<Camera>();
        Camera.main = ctx.camera;
        var canvasObj = new SceneObject("Canvas");
        ctx.canvas = canvasObj.AddComponent<Canvas>();
        var dialogObj = new SceneObject("DialogCanvas");
        ctx.dialogCanvas = dialogObj.AddComponent<Canvas>();
        ctx.dialogCanvas.sortingOrder = 10;

        BuildServices(ctx);
        BuildCamera(ctx);
        BuildMenuScreen(ctx);
        BuildDialogs(ctx);
    }

    static partial void BuildServices(SceneContext ctx);
    static partial void BuildCamera(SceneContext ctx);
    static partial void BuildDialogs(SceneContext ctx);
}
