using Engine;

namespace Game;

/// <summary>Builds "Menu": the main menu with its settings dialog and leaderboard.</summary>
public static partial class MenuScene
{
    public const string Name = "Menu";

    public static void Build()
    {
        var ctx = SceneContext.Create();

        BuildServices(ctx);
        FocusNavigator.Create();
        BuildCamera(ctx);
        BuildMenuScreen(ctx);
        BuildDialogs(ctx);
    }

    static partial void BuildServices(SceneContext ctx);
    static partial void BuildCamera(SceneContext ctx);
    static partial void BuildDialogs(SceneContext ctx);
}
