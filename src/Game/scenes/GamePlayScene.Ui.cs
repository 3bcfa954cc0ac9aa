using System.Numerics;
using Engine;

namespace Game;

// The HUD, the score popups and the dialogs of the play scene.
public static partial class GamePlayScene
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: offsets given with
    /// UiCenter count from the parent's middle, those with UiTop from the middle of its top edge.
    /// </summary>
    static readonly Vector2 UiCenter = new(0.5f, 0.5f);
    static readonly Vector2 UiTop = new(0.5f, 1f);

    /// <summary>Colours of the points text, one per jewel picture.</summary>
    static readonly Color32[] PopupInk =
    {
        new(140, 226, 255, 255), new(150, 255, 150, 255), new(255, 170, 225, 255),
        new(255, 150, 140, 255), new(215, 170, 255, 255), new(255, 200, 120, 255),
    };

    static partial void BuildHud(SceneContext ctx)
    {
        // The HUD keeps to the top of the window, as the settings button and the top decoration
        // keep to the top of the view (the canvas and the view share their edges at every size):
        // on a screen taller than the design the room it gains lies between the HUD and the board.
        var hudObj = new SceneObject("GamePlayUI", ctx.canvas.transform);
        hudObj.AddComponent<UIRect>().Stretch();
        var hud = hudObj.AddComponent<GamePlayUI>();
        var t = hudObj.transform;
        // Level with the settings button at the top right.
        const float y = -130;
        var scoreBadge = Ui.Image(t, "BadgeScore", "badge_score", UiTop, new Vector2(-330, y));
        var bestBadge = Ui.Image(t, "BadgeBest", "badge_best", UiTop, new Vector2(50, y));
        // Between the icon (its circle ends 63 left of the badge's centre) and the right end of the pill.
        hud.txtScore = Ui.Text(scoreBadge.transform, "Score", "0", 58, UiCenter, new Vector2(40, 0), new Vector2(176, 90));
        hud.txtBest = Ui.Text(bestBadge.transform, "Best", "0", 58, UiCenter, new Vector2(40, 0), new Vector2(176, 90));
        hud.txtBest.color = ScreenBuilders.Gold;
        // Long scores get smaller rather than run into the star and crown icons.
        hud.txtScore.shrinkToFit = hud.txtBest.shrinkToFit = true;
        // The day's challenge says so under the HUD, so that its best is not taken for the classic one.
        if (DailyChallenge.Active)
        {
            var day = Ui.Text(t, "DailyTitle", "Daily challenge " + DailyChallenge.Day.ToString("d MMMM", System.Globalization.CultureInfo.InvariantCulture),
                44, UiTop, new Vector2(0, -250), new Vector2(900, 64));
            day.color = ScreenBuilders.Gold;
        }

        BuildScorePopups();
    }

    /// <summary>One points popup per jewel picture and the praise picture: world objects placed at the clear.</summary>
    static void BuildScorePopups()
    {
        var rootObj = new SceneObject("ScoreAndEffect");
        var fx = rootObj.AddComponent<ScoreAndEffect>();
        // Both arrays follow PopupInk's index: scores[k] and texts[k] belong to the same popup and
        // carry colour k. A colour added to PopupInk adds a popup, so the table has to keep step
        // with the jewel pictures.
        var scores = new Transform[PopupInk.Length];
        var texts = new TextLabel[PopupInk.Length];
        for (int k = 0; k < PopupInk.Length; k++)
        {
            var p = new SceneObject("popup_score", rootObj.transform);
            var r = p.AddComponent<SpriteRenderer>();
            r.sprite = Ui.Sprite("popup_score");
            r.sortingOrder = Sorting.Popups;
            var labelObj = new SceneObject("Text", p.transform);
            labelObj.transform.localPosition = new Vector3(0, 0, -0.01f);
            var label = labelObj.AddComponent<TextLabel>();
            label.fontSize = 0.5f;
            label.color = PopupInk[k];
            label.outline = new Color32(20, 16, 50, 230);
            label.sortingOrder = Sorting.Popups + 1;
            // At rest a popup is both inactive and at scale zero. Activating it is not enough to
            // make it visible; its scale must be raised too.
            p.transform.localScale = Vector3.Zero;
            p.SetActive(false);
            scores[k] = p.transform;
            texts[k] = label;
        }

        var praise = new SceneObject("Praise", rootObj.transform);
        var pr = praise.AddComponent<SpriteRenderer>();
        // No sprite is set here: the picture comes from the effects list below. Two above Popups
        // keeps the praise over the popups' pictures (+0) and their texts (+1).
        pr.sortingOrder = Sorting.Popups + 2;
        praise.transform.localScale = Vector3.Zero;
        praise.SetActive(false);

        fx.scores = scores;
        fx.txtScores = texts;
        // The list starts at praise_2, so index 0 is that picture and praise_5 is index 3; an
        // index taken from the number in the name has to be lowered by 2.
        fx.effects = new[] { Ui.Sprite("praise_2"), Ui.Sprite("praise_3"), Ui.Sprite("praise_4"), Ui.Sprite("praise_5") };
        fx.sprEffect = pr;
        fx.effect = praise.transform;
    }

    static partial void BuildDialogs(SceneContext ctx)
    {
        var root = ctx.dialogCanvas.transform;
        ScreenBuilders.DataServer();
        BuildSaveMe(root);
        BuildGameOver(root);
        BuildHighScore(root);
        ReviewDialog.Build(root);
        ScreenBuilders.Settings(root, playScene: true);
        BuildTip(root);
        ScreenBuilders.LeaderBoard(root);
    }

    static void BuildSaveMe(Transform parent)
    {
        var (root, shade, frame) = ScreenBuilders.Dialog(parent, "SaveMe", "panel_small");
        var s = root.AddComponent<SaveMe>();
        var f = frame.transform;
        Ui.Image(f, "Title", "title_saveme", UiCenter, new Vector2(0, 330));
        var text = Ui.Text(f, "Text", "Watch a short video to clear\nroom on the board and play on!", 46, UiCenter, new Vector2(0, 120), new Vector2(760, 200));
        text.color = ScreenBuilders.Ink;
        ScreenBuilders.Button(f, "ButtonWatch", "btn_watch", 0, -70, s.ButtonOK, leavesApp: false);
        ScreenBuilders.Button(f, "ButtonNoThanks", "btn_nothanks", 0, -220, s.ButtonNoThank);
        s.imageShadow = shade;
        // SaveMe takes the frame as a UIRect, while the tip and the settings dialog take the
        // frame's object.
        s.Frame = frame;
    }

    static void BuildGameOver(Transform parent)
    {
        // The shade travels with the frame: the dialog has no shade of its own to switch.
        var root = Ui.Full(parent, "GameOver").gameObject;
        var g = root.AddComponent<GameOver>();
        var frameObj = Ui.Full(root.transform, "Frame").gameObject;
        Ui.Shade(frameObj.transform, "Shade");
        var panel = Ui.Image(frameObj.transform, "Panel", "panel", UiCenter, Vector2.Zero);
        panel.raycastTarget = true;
        var f = panel.transform;
        Ui.Image(f, "Ribbon", "title_gameover", UiCenter, new Vector2(0, 560));
        var title = Ui.Image(f, "Title", "title_88", UiCenter, new Vector2(0, 420));
        var cap1 = Ui.Text(f, "ScoreCaption", "SCORE", 54, UiCenter, new Vector2(0, 300), new Vector2(600, 70));
        cap1.color = ScreenBuilders.Ink;
        g.txtScore = Ui.Text(f, "Score", "0", 150, UiCenter, new Vector2(0, 190), new Vector2(800, 170));
        var cap2 = Ui.Text(f, "BestCaption", "BEST", 48, UiCenter, new Vector2(0, 70), new Vector2(600, 60));
        cap2.color = ScreenBuilders.Ink;
        g.txtHighScore = Ui.Text(f, "Best", "0", 90, UiCenter, new Vector2(0, -10), new Vector2(800, 110));
        g.txtHighScore.color = ScreenBuilders.Gold;
        g.txtScore.shrinkToFit = g.txtHighScore.shrinkToFit = true;

        ScreenBuilders.Button(f, "ButtonReplay", "btn_replay", 0, -165, g.ReSetButton);
        ScreenBuilders.Button(f, "ButtonHome", "btn_home", -170, -310, g.HomeButton);
        ScreenBuilders.Button(f, "ButtonRank", "btn_rank", 170, -310, g.RankButton);
        ScreenBuilders.Button(f, "ButtonRate", "btn_rate", -170, -450, g.RateButton, leavesApp: true);
        ScreenBuilders.Button(f, "ButtonShare", "btn_share", 170, -450, g.ShareButton, leavesApp: true);
        // Under the panel, clear of the buttons the dialog always has.
        g.buttonReview = ScreenBuilders.Button(frameObj.transform, "ButtonReview", "btn_review", 0, -640, g.ReviewButton).gameObject;
        frameObj.SetActive(false);

        g.frame = frameObj;
        g.title = title;
        g.title88 = Ui.Sprite("title_88");
        g.title1010 = Ui.Sprite("title_1010");
        g.titleBomb = Ui.Sprite("title_bomb");
        g.titleTime = Ui.Sprite("title_time");
    }

    static void BuildHighScore(Transform parent)
    {
        var root = Ui.Full(parent, "HighScore").gameObject;
        var h = root.AddComponent<HighScore>();
        var shade = Ui.Shade(root.transform, "Shade", 200);
        // This shade sits beside the frame, not inside it as in the end dialog, so it has its own
        // switch: opening has to enable the shade and activate the frame.
        shade.enabled = false;
        var frameObj = Ui.Full(root.transform, "Frame").gameObject;
        // As large as the end dialog beneath, banner over its ribbon, so nothing of it peeks out.
        var panel = Ui.Image(frameObj.transform, "Panel", "panel", UiCenter, new Vector2(0, -20));
        panel.raycastTarget = true;
        // The contents hang on the frame, not on the panel, so their offsets ignore the panel's
        // shift of −20: the banner at 520 is 540 above the panel's centre.
        var f = frameObj.transform;

        var banner = Ui.Image(f, "Banner", "newbest_banner", UiCenter, new Vector2(0, 520));
        var sparkle = Ui.Image(banner.transform, "Sparkle", "burst_5", UiCenter, new Vector2(330, 90), new Vector2(140, 140));
        var sparkle2 = Ui.Image(banner.transform, "Sparkle2", "burst_1", UiCenter, new Vector2(-340, -70), new Vector2(110, 110));
        var anim = banner.gameObject.AddComponent<SkeletonAnimation>();
        // The animation captures this banner and its two sparkles, so the definition serves this
        // dialog alone, unlike the bombs' shared one.
        anim.Add(BannerShimmer(banner, sparkle.transform, sparkle2.transform));
        var clip = banner.gameObject.AddComponent<AudioSource>();
        clip.clip = Resources.LoadClip("Sounds/HighScoreClip");

        var txt = Ui.Text(f, "Caption", "NEW BEST SCORE", 64, UiCenter, new Vector2(0, 220), new Vector2(800, 90));
        txt.color = ScreenBuilders.Ink;
        var score = Ui.Text(f, "Best", "0", 170, UiCenter, new Vector2(0, 40), new Vector2(800, 190));
        score.shrinkToFit = true;
        score.color = ScreenBuilders.Gold;
        var close = ScreenBuilders.Button(f, "ButtonClose", "btn_close", -170, -300, h.CloseButton);
        var share = ScreenBuilders.Button(f, "ButtonShare", "btn_share", 170, -300, h.ShareButton, leavesApp: true);
        // Caption, score and both buttons rest at scale zero inside the hidden frame. Activating
        // the frame shows the panel and the banner; these four stay invisible until their scales
        // are raised.
        foreach (var o in new[] { txt.transform, score.transform, close.transform, share.transform }) o.localScale = Vector3.Zero;
        frameObj.SetActive(false);

        h.mBannerAnimation = anim;
        h.frame = frameObj;
        // Found by object names, so renaming GameOver, Frame, Panel or Ribbon, or building this
        // dialog first, gives null here with no error. The ribbon lies under the banner when both
        // dialogs are up.
        h.coveredRibbon = parent.Find("GameOver")?.Find("Frame")?.Find("Panel")?.Find("Ribbon")?.gameObject;
        h.buttonShare = share.gameObject;
        h.buttonClose = close.gameObject;
        h.txt = txt.gameObject;
        h.txtScore = score;
        h.blackImage = shade;
    }

    /// <summary>The banner glows and its sparkles twinkle; the banner's own scale belongs to the opening.</summary>
    static AnimationDef BannerShimmer(UIImage banner, Transform sparkle, Transform sparkle2) =>
        new("animation", 1.6f, t =>
        {
            // w swings between 0 and 1 once per 1.6 seconds: 0.5 at t = 0, 1 at 0.4, 0 at 1.2.
            // Green then goes from 225 to 255 and blue from 200 to 255, within a byte, so the tint
            // moves between warm yellow and white.
            float w = 0.5f + 0.5f * MathF.Sin(t / 1.6f * MathF.Tau);
            byte glow = (byte)(225 + 30 * w);
            banner.color = new Color32(255, glow, (byte)(200 + 55 * w), 255);
            // The sparkles run against each other: at w = 1 the first is at 1.1 and the second at
            // 0.6, at w = 0 the other way round, and both pass 0.85 at w = 0.5.
            sparkle.localScale = new Vector3(0.6f + 0.5f * w);
            sparkle2.localScale = new Vector3(1.1f - 0.5f * w);
        });

    static void BuildTip(Transform parent)
    {
        var (root, shade, frame) = ScreenBuilders.Dialog(parent, "TipController", "panel");
        var tip = root.AddComponent<TipController>();
        var f = frame.transform;
        var icon = Ui.Image(f, "Icon", "tip_time_icon", UiCenter, new Vector2(0, 190));
        var txt = Ui.Image(f, "Text", "tip_time_text", UiCenter, new Vector2(0, -200));
        // A lambda, since SetActive needs an argument; it goes through the controller and does not
        // switch the frame directly.
        ScreenBuilders.Button(f, "ButtonClose", "btn_close", 0, -430, () => tip.SetActive(false));
        tip.frame = frame.gameObject;
        tip.icon = icon;
        tip.txt = txt;
        // Icon and text come in pairs, time and bomb. The images start with the time pair, so a
        // bomb tip has to replace both sprites.
        tip.timeIcon = Ui.Sprite("tip_time_icon");
        tip.timeTxt = Ui.Sprite("tip_time_text");
        tip.bombIcon = Ui.Sprite("tip_bomb_icon");
        tip.bombTxt = Ui.Sprite("tip_bomb_text");
        tip.blackImage = shade;
    }
}
