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
        if (!BuildMenuScreen(ctx)) BuildPlaceholderMenu(ctx);
        BuildDialogs(ctx);
    }

    static partial void BuildServices(SceneContext ctx);
    static partial void BuildCamera(SceneContext ctx);
    static partial void BuildDialogs(SceneContext ctx);

    // Replaced by the finished menu screen; until then four plain mode buttons.
    static bool BuildMenuScreen(SceneContext ctx) => false;

    static void BuildPlaceholderMenu(SceneContext ctx)
    {
        Data.InitStatic();
        var root = ctx.canvas.transform;
        int[] modes = { 8, 10, 9, 11 };
        string[] names = { "btn_mode_88", "btn_mode_1010", "btn_mode_time", "btn_mode_bomb" };
        for (int k = 0; k < 4; k++)
        {
            int mode = modes[k];
            Ui.Button(root, names[k], names[k], new Vector2(0.5f, 0.5f), new Vector2(0, 300 - k * 200), () =>
            {
                Data.idTypeGame = mode;
                Data.Init();
                SceneManager.LoadScene(GamePlayScene.Name);
            }, new Vector2(640, 170));
        }
    }
}
