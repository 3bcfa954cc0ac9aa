using Engine;
using Utilities;

namespace Game;

/// <summary>
/// Tells the player, once, in the window, when progress cannot be saved (an unwritable, full or
/// vanished data folder) or when another copy of the game holds the data folder. A write that works
/// again ends the problem; a later one is told again.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public static SaveProblemNotice? instance;
    bool told;

    /// <summary>What the second copy of the game says when the data folder is taken.</summary>
    public static string InUseText(string folder) =>
        "Another copy of Jewel Lattice is using " + folder + ". This one saves nothing: progress made here is not kept.";

    public override void Awake() => SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);

    public override void Start()
    {
        if (PlayerPrefs.ReadOnly) Platform.Notice(InUseText(Platform.PersistentDataPath));
    }

    public override void Update()
    {
        var problem = PlayerPrefs.SaveProblem;
        if (problem == null)
        {
            told = false;
            return;
        }
        if (told) return;
        told = true;
        Platform.Notice(problem);
    }

    /// <summary>Made once per run, before the first scene, and kept across scenes.</summary>
    public static void Ensure()
    {
        if (instance != null && instance.IsAlive) return;
        new SceneObject("SaveProblemNotice").AddComponent<SaveProblemNotice>();
    }
}
