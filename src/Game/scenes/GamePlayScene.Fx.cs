using System.Numerics;
using Engine;
using Game.Services;

namespace Game;

// The play scene's services, camera fit and light sweep.
public static partial class GamePlayScene
{
    static partial void BuildServices(SceneContext ctx)
    {
        SceneServices.Build();
        // The banner belongs to the menu.
        AdManager.Instance.HideBannerAds();
    }

    static partial void BuildCamera(SceneContext ctx) => SceneServices.FitCamera(ctx);

    static partial void BuildEffects(SceneContext ctx)
    {
        var light = new SceneObject("FlashLight");
        light.transform.position = FlashLight.StartPosition;
        // Across the direction of travel, so the stripe sweeps the board corner to corner.
        light.transform.localEulerAngles = new Vector3(0, 0, -45);
        var spr = light.AddComponent<SpriteRenderer>();
        spr.sprite = Ui.Sprite("light_sweep");
        spr.color = new Color32(255, 255, 255, 150);
        spr.maskInteraction = MaskInteraction.VisibleInsideMask;
        spr.sortingOrder = Sorting.CellOverlay + 5;
        var fx = light.AddComponent<FlashLight>();
        fx.mTransform = light.transform;
    }
}

/// <summary>What both scenes set up the same way: the objects kept across scenes and the camera fit.</summary>
internal static class SceneServices
{
    /// <summary>
    /// The ads glue, the sound pool and the music player, as each scene carries them: the first ones
    /// made stay for the whole run and later copies remove themselves.
    /// </summary>
    public static void Build()
    {
        ServicesOverlay.Ensure();
        SocialManager.Instance.ScheduleSignIn();

        new SceneObject("AdMobController").AddComponent<AdMobController>();

        var poolObj = new SceneObject("PoolsSound");
        var pool = poolObj.AddComponent<PoolsSound>();
        pool.objectPrefab = SoundTemplate;

        var musicObj = new SceneObject("MusicManager");
        var bg = Source(musicObj.transform, "BG", "Music/bg_music");
        var save = Source(musicObj.transform, "SaveMe", "Music/saveme_music");
        var music = musicObj.AddComponent<MusicManager>();
        music.audioSourceBG = bg;
        music.audioSourceSave = save;
    }

    static readonly Template SoundTemplate = new("Sound", static () =>
    {
        var o = new SceneObject("Sound");
        var src = o.AddComponent<AudioSource>();
        o.AddComponent<Sound>().audioSource = src;
        return o;
    });

    static AudioSource Source(Transform parent, string name, string clip)
    {
        var src = new SceneObject(name, parent).AddComponent<AudioSource>();
        src.clip = Resources.LoadClip(clip);
        src.loop = true;
        return src;
    }

    /// <summary>Portrait design 1080 wide and 1920 to 2340 high, refitted on every size change.</summary>
    public static void FitCamera(SceneContext ctx)
    {
        var fit = ctx.camera.gameObject.AddComponent<CCamera>();
        fit.landscape = false;
        fit.minWidth = fit.maxWidth = 1080;
        fit.minHeight = 1920;
        fit.maxHeight = 2340;
        fit.Init();
    }
}
