using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Builds "GamePlay": camera, board root (slides in to y = 1.1), tray root (slides in to y = -4.04),
/// then each subsystem adds its objects.
/// </summary>
public static partial class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build()
    {
        var ctx = SceneContext.Create();

        BuildServices(ctx);
        new SceneObject("GameStats").AddComponent<GameStats>();
        BuildKeyControls();
        BuildCamera(ctx);
        BuildBoard(ctx);
        BuildSpecials(ctx);
        BuildClock(ctx);
        BuildHud(ctx);
        BuildDialogs(ctx);
        BuildEffects(ctx);
        Prewarm(ctx);
    }

    static partial void BuildServices(SceneContext ctx);
    static partial void BuildCamera(SceneContext ctx);
    static partial void BuildBoard(SceneContext ctx);
    static partial void BuildSpecials(SceneContext ctx);
    static partial void BuildClock(SceneContext ctx);
    static partial void BuildHud(SceneContext ctx);
    static partial void BuildDialogs(SceneContext ctx);
    static partial void BuildEffects(SceneContext ctx);
    static partial void Prewarm(SceneContext ctx);
}
