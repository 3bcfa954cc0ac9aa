using Engine;
using Utilities;

namespace Game;

/// <summary>
/// Tells the player, once, in the window, when progress cannot be saved (an unwritable, full or
/// vanished data folder) or when another copy of the game holds the data folder. A write that works
/// again ends the problem; a later one is told again. A data folder removed while the game runs is
/// made again with every file the game holds in memory, and the player is told.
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

    /// <summary>What the player is told after the data folder was made again.</summary>
    public static string RemadeText(string folder) =>
        "The data folder " + folder + " was removed while the game ran. It has been made again with your progress, settings and scores.";

    /// <summary>How often the menu, where nothing is saved move by move, looks whether the folder is still there.</summary>
    public const float FolderCheckSeconds = 2f;
    float nextFolderCheck;

    public override void Update()
    {
        WatchTheFolder();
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

    void WatchTheFolder()
    {
        // In play every settled move writes the preferences, and that write finds a missing folder.
        if (!DataFolder.Lost && SceneManager.ActiveScene == MenuScene.Name && Time.realtimeSinceStartup >= nextFolderCheck)
        {
            nextFolderCheck = Time.realtimeSinceStartup + FolderCheckSeconds;
            if (!Directory.Exists(Platform.PersistentDataPath)) DataFolder.NoteLost();
        }
        if (!DataFolder.Lost || PlayerPrefs.ReadOnly) return;
        var folder = Platform.PersistentDataPath;
        var written = DataFolder.Restore();
        if (written == null) return;
        Log.Warning($"the data folder {folder} was removed while the game ran; written again: {string.Join(", ", written)}");
        Platform.Notice(RemadeText(folder));
    }

    /// <summary>Made once per run, before the first scene, and kept across scenes.</summary>
    public static void Ensure()
    {
        if (instance != null && instance.IsAlive) return;
        new SceneObject("SaveProblemNotice").AddComponent<SaveProblemNotice>();
    }
}
