using System.Reflection;
using Engine;

namespace Game;

/// <summary>Wires the game into the engine: scenes, the reset of static state, the first scene.</summary>
public static class GameApp
{
    public const string Title = "Jewel Lattice";
    public const string FirstScene = MenuScene.Name;
    static bool hooked;

    /// <summary>Register the scenes and the reset hooks. Call once per host, before the first scene.</summary>
    public static void Boot()
    {
        SceneManager.Register(MenuScene.Name, MenuScene.Build);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SaveProblemNotice.Ensure();
        // Found with wider rights (copied in, made by an older build): the token is for the owner alone.
        Services.RankingAccount.TightenModes(Platform.PersistentDataPath);
        if (!hooked)
        {
            World.ResetHooks.Add(ResetStatics);
            hooked = true;
        }
    }

    /// <summary>
    /// Read what the first scene reads from disk — the preferences, the services' settings, the
    /// list of sounds — so that it is there when the scene is built. Any thread may call it, as
    /// long as nothing else touches the game until it returns (the desktop runs it while the
    /// window opens). A damaged file is reported and handled here as it would be later; should
    /// reading the preferences fail outright, they are read again when the scene asks.
    /// </summary>
    public static void ReadAhead()
    {
        try
        {
            _ = Utilities.PlayerPrefs.HasKey(Data.KEY_HELP);
            _ = Services.SocialManager.Instance.Settings;
            Resources.LoadAllClips("Sounds");
            Resources.LoadClip("Music/bg_music");
            Resources.LoadClip("Music/saveme_music");
        }
        catch (Exception e)
        {
            // Nothing half-read stays behind: the scene reads the preferences again, and meets the fault itself.
            Log.Warning($"reading ahead: {e.Message}");
            Utilities.PlayerPrefs.Reset();
        }
    }

    /// <summary>Every single instance and shared flag back to its process-start value.</summary>
    public static void ResetStatics()
    {
        foreach (var t in typeof(GameApp).Assembly.GetTypes())
        {
            var f = t.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            if (f != null && !f.IsInitOnly && !f.IsLiteral && !t.ContainsGenericParameters) f.SetValue(null, null);
        }
        Data.Reset();
        DailyChallenge.Reset();
        KeyboardPlay.keyboardUsed = false;
        Utilities.PlayerPrefs.ResetForTests();
        Services.AdManager.Instance = new Services.AdManager();
        Services.SocialManager.Instance = new Services.SocialManager();
    }
}
