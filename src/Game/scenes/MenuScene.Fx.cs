namespace Game;

// The menu's services and camera fit.
public static partial class MenuScene
{
    static partial void BuildServices(SceneContext ctx) => SceneServices.Build();

    static partial void BuildCamera(SceneContext ctx) => SceneServices.FitCamera(ctx);
}
