using System.Numerics;
using Engine;

namespace Game;

// The menu screen, and its copy of the settings dialog and the leaderboard.
public static partial class MenuScene
{
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    const float TopStripPivot = 0.45f;

    /// <summary>Resting places: the title and the buttons at scale zero, the bars and the mascot off screen.</summary>
    static void BuildMenuScreen(SceneContext ctx)
    {
        var root = ctx.canvas.transform;
        var menuObj = new SceneObject("Menu", root);
        menuObj.AddComponent<UIRect>().Stretch();
        var menu = menuObj.AddComponent<Menu>();
        var t = menuObj.transform;

        Ui.Image(t, "Background", "background", Center, Vector2.Zero).gameObject.AddComponent<CoverScreen>();

        var top = Ui.Image(t, "Top", "menu_top", Top, new Vector2(0, 220)).GetComponent<UIRect>()!;
        // Its place at rest (y −160) leaves the 300-high strip's top edge a little above the window's,
        // so no bare sky shows over it.
        top.pivot = new Vector2(0.5f, TopStripPivot);
        var bottom = Ui.Image(t, "Bottom", "menu_bottom", Bottom, new Vector2(0, -300)).GetComponent<UIRect>()!;
        bottom.pivot = new Vector2(0.5f, 0f);
        top.gameObject.AddComponent<MirrorTiles>();
        bottom.gameObject.AddComponent<MirrorTiles>();
        var character = Ui.Image(t, "Mascot", "mascot", Bottom, new Vector2(0, -420), new Vector2(300, 300)).GetComponent<UIRect>()!;
        character.pivot = new Vector2(0.5f, 0f);
        var title = Ui.Image(t, "Title", "menu_title", Center, new Vector2(0, 590)).GetComponent<UIRect>()!;

        var b88 = ModeButton(t, "Button88", "btn_mode_88", 330, 8, menu);
        var b1010 = ModeButton(t, "Button1010", "btn_mode_1010", 150, 10, menu);
        var bBomb = ModeButton(t, "ButtonBomb", "btn_mode_bomb", -30, 11, menu);
        var bTime = ModeButton(t, "ButtonRotate", "btn_mode_time", -210, 9, menu);

        const float row = -430;
        var rank = Small(t, "ButtonRank", "btn_menu_rank", -330, row, menu.LeaderBoardClick, false);
        var rate = Small(t, "ButtonRate", "btn_menu_rate", -110, row, menu.RateClick, true);
        var share = Small(t, "ButtonShare", "btn_menu_share", 110, row, menu.ShareClick, true);
        var setting = Small(t, "ButtonSetting", "btn_menu_settings", 330, row, menu.SettingClick, false);
        // Today's challenge and the statistics, beside the mascot; the caption says how today stands.
        var daily = Small(t, "ButtonDaily", "btn_menu_daily", -360, -625, static () => DailyScreen.instance?.Open(), false);
        var caption = Ui.Text(daily.transform, "Caption", "", 31, Center, new Vector2(0, -127), new Vector2(290, 76));
        caption.color = ScreenBuilders.Gold;
        caption.shrinkToFit = true;

        var black = Ui.Shade(t, "BlackIn", 0);
        black.color = new Color32(0, 0, 0, 0);
        black.gameObject.SetActive(false);

        foreach (var r in new[] { title, b88, b1010, bBomb, bTime, rank, rate, share, setting, daily }) r.transform.localScale = Vector3.Zero;

        menu.top = top;
        menu.bottom = bottom;
        menu.character = character;
        menu.title = title;
        menu.button88 = b88;
        menu.button1010 = b1010;
        menu.buttonBomb = bBomb;
        menu.buttonRotate = bTime;
        menu.buttonRank = rank;
        menu.buttonRate = rate;
        menu.buttonShare = share;
        menu.buttonSetting = setting;
        menu.buttonDaily = daily;
        menu.dailyCaption = caption;
        menu.blackIn = black;
    }

    static UIRect ModeButton(Transform parent, string name, string sprite, float y, int mode, Menu menu)
    {
        // The lambda captures this call's own mode, so each button starts its own game. The same
        // number goes into the ModeButton component below, and the two must agree.
        var b = Ui.Button(parent, name, sprite, Center, new Vector2(0, y), () => menu.GotoGame(mode));
        var mb = b.gameObject.AddComponent<ModeButton>();
        mb.mode = mode;
        // A badge on the top-right corner, clear of the longest label; the menu shows it while the mode is locked.
        var padlock = Ui.Image(b.transform, "Padlock", "padlock", Center, new Vector2(292, 50), new Vector2(64, 77));
        // The padlock is a child of the button, so it scales and moves with it, and it starts
        // hidden: a mode looks open until the menu says otherwise.
        padlock.gameObject.SetActive(false);
        mb.padlock = padlock.gameObject;
        return b.GetComponent<UIRect>()!;
    }

    /// <summary>
    /// A round-up of the centre-anchored buttons in the lower row. leavesApp is passed on as
    /// isDeniAds, and is true here for the rate and share buttons.
    /// </summary>
    static UIRect Small(Transform parent, string name, string sprite, float x, float y, Action onClick, bool leavesApp) =>
        Ui.Button(parent, name, sprite, Center, new Vector2(x, y), onClick, isDeniAds: leavesApp).GetComponent<UIRect>()!;

    static partial void BuildDialogs(SceneContext ctx)
    {
        var root = ctx.dialogCanvas.transform;
        ScreenBuilders.DataServer();
        ScreenBuilders.Settings(root, playScene: false);
        ScreenBuilders.LeaderBoard(root);
        DailyScreen.Build(root).menuCaption = Menu.instance?.dailyCaption;
        StatsScreen.Build(root);
    }
}

/// <summary>The dialogs both scenes carry: settings, the leaderboard panel and the leaderboard request object.</summary>
public static class ScreenBuilders
{
    static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Color32 Ink = new(255, 244, 214, 255);
    public static readonly Color32 Gold = new(255, 214, 92, 255);

    /// <summary>The leaderboard request object, made once and kept for the whole run.</summary>
    public static void DataServer()
    {
        // Written with the namespace because inside this class the plain name DataServer means
        // this method, not the type. The check lets both scenes call this when they are built
        // without making a second object.
        if (Game.DataServer.instance.Exists()) return;
        new SceneObject("DataServer").AddComponent<DataServer>();
    }

    /// <summary>A dialog's root: the shade (off at rest) and the frame (hidden at rest) that pulses.</summary>
    public static (SceneObject root, UIImage shade, UIRect frame) Dialog(Transform parent, string name, string panel, byte shadeAlpha = 170)
    {
        var root = Ui.Full(parent, name).gameObject;
        var shade = Ui.Shade(root.transform, "Shade", shadeAlpha);
        // The shade is hidden by disabling the image, the frame by deactivating its object.
        // Opening a dialog has to turn on both, and closing it has to turn off both.
        shade.enabled = false;
        var frame = Ui.Image(root.transform, "Frame", panel, Center, Vector2.Zero);
        // The frame takes pointer hits itself, so a press beside a button stops at the panel.
        frame.raycastTarget = true;
        frame.gameObject.SetActive(false);
        return (root, shade, frame.GetComponent<UIRect>()!);
    }

    public static UIButton Button(Transform parent, string name, string sprite, float x, float y, Action onClick, bool leavesApp = false) =>
        Ui.Button(parent, name, sprite, Center, new Vector2(x, y), onClick, isDeniAds: leavesApp);

    /// <summary>The settings dialog; the menu's copy leaves out Home and Replay, which need a game.</summary>
    public static Setting Settings(Transform parent, bool playScene)
    {
        var (root, shade, frame) = Dialog(parent, "Setting", "panel");
        // Added before the buttons, as their handlers are methods of this instance.
        var s = root.AddComponent<Setting>();
        var f = frame.transform;
        Ui.Image(f, "Title", "title_settings", Center, new Vector2(0, 520));

        var sound = Button(f, "ButtonSound", "btn_sound", -150, 300, s.SoundButton);
        // A child of the sound button, so the mark sits on it and follows it. It starts visible;
        // Setting receives it below to show or hide with the sound's state.
        var soundOff = Ui.Image(sound.transform, "Off", "off_mark", Center, Vector2.Zero);
        var music = Button(f, "ButtonMusic", "btn_music", 150, 300, s.MusicButton);
        var musicOff = Ui.Image(music.transform, "Off", "off_mark", Center, Vector2.Zero);

        if (playScene)
        {
            Button(f, "ButtonResume", "btn_resume", -170, 110, s.ResumeButton);
            Button(f, "ButtonReplay", "btn_replay", 170, 110, s.ReSetButton);
            Button(f, "ButtonHome", "btn_home", -170, -40, s.HomeButton);
            Button(f, "ButtonRank", "btn_rank", 170, -40, s.RankButton);
            Button(f, "ButtonRate", "btn_rate", -170, -190, s.RateButton, leavesApp: true);
            Button(f, "ButtonDeveloper", "btn_developer", 170, -190, s.Policy, leavesApp: true);
            Button(f, "ButtonExit", "btn_exit", 0, -380, s.ExitButton);
        }
        else
        {
            // Resume does the closing in the menu: same handler as in a game, but with the close
            // picture. The remaining buttons are spread over fewer rows, so the heights differ
            // from those above.
            Button(f, "ButtonResume", "btn_close", -170, 60, s.ResumeButton);
            Button(f, "ButtonRank", "btn_rank", 170, 60, s.RankButton);
            Button(f, "ButtonRate", "btn_rate", -170, -130, s.RateButton, leavesApp: true);
            Button(f, "ButtonDeveloper", "btn_developer", 170, -130, s.Policy, leavesApp: true);
            Button(f, "ButtonExit", "btn_exit", 0, -340, s.ExitButton);
        }

        s.sprSoundOff = soundOff;
        s.sprMusicOff = musicOff;
        s.blackImage = shade;
        s.frame = frame.gameObject;
        return s;
    }

    const float RenameRowY = -430, RenameFieldX = -140, RenameOkX = 275;
    static readonly Vector2 RenameOkSize = new(270, 108);

    /// <summary>Rows the ranking panel lists above the player's own row.</summary>
    public const int OtherRows = 5;
    /// <summary>
    /// Longest name the rename box accepts, in characters.
    /// </summary>
    public const int NameLimit = 16;

    /// <summary>The ranking panel with its rows, the rename box, the notice and the loading mark.</summary>
    public static LeaderBoard LeaderBoard(Transform parent)
    {
        var (root, shade, frame) = Dialog(parent, "LeaderBoard", "panel");
        var lb = root.AddComponent<LeaderBoard>();
        var f = frame.transform;
        Ui.Image(f, "Ribbon", "title_leaderboard", Center, new Vector2(0, 560));
        var title = Ui.Image(f, "Title", "title_88", Center, new Vector2(0, 430));

        var rows = new HiScore[OtherRows + 1];
        for (int i = 0; i < OtherRows; i++) rows[i] = Row(f, "Row" + i, "lb_row", 300 - i * 118, withRank: false);
        rows[OtherRows] = Row(f, "RowSelf", "lb_row_self", 300 - OtherRows * 118 - 20, withRank: true);
        foreach (var r in rows) r.gameObject.SetActive(false);

        var renameButton = Button(f, "ButtonRename", "btn_rename", 0, -440, () => lb.SetActiveRename(true));

        // The rename box: the name and its OK side by side in the row under the player's own, both
        // inside the panel's rim.
        var fieldImg = Ui.Image(f, "InputName", "input_box", Center, new Vector2(RenameFieldX, RenameRowY));
        fieldImg.raycastTarget = true;
        var field = fieldImg.gameObject.AddComponent<UIInputField>();
        field.characterLimit = NameLimit;
        field.textComponent = Ui.Text(fieldImg.transform, "Text", "", 54, Center, new Vector2(-30, 0), new Vector2(420, 90));
        // A long name gets smaller and stays inside the box.
        field.textComponent.shrinkToFit = true;
        field.onValueChanged += _ => lb.ChangeValueInput();
        fieldImg.gameObject.SetActive(false);

        var ok = Ui.Button(f, "ButtonOkRename", "btn_ok", Center, new Vector2(RenameOkX, RenameRowY), lb.OKRename, RenameOkSize);
        ok.gameObject.SetActive(false);

        // Below the panel, clear of the rename box: every mode's top players (the kit's overlay), and Close.
        Button(f, "ButtonAllBoards", "btn_rank", -170, -650, static () => Services.SocialManager.Instance.ShowAllLeaderBoards());
        Button(f, "ButtonCloseBoard", "btn_close", 170, -650, lb.Hide);

        var loading = Ui.Image(root.transform, "Loading", "loading", Center, Vector2.Zero);
        loading.gameObject.AddComponent<Spinner>();
        // Under the turning mark while a game of this board is being re-played by the service.
        var verifying = Ui.Text(root.transform, "Verifying", "verifying\u2026", 46, Center, new Vector2(0, -170), new Vector2(720, 80));
        verifying.gameObject.SetActive(false);
        loading.gameObject.SetActive(false);

        var notice = Ui.Image(root.transform, "Notice", "notice_box", Center, Vector2.Zero);
        notice.raycastTarget = true;
        var noticeText = Ui.Text(notice.transform, "Text", "The ranking cannot be reached right now.\nPlease try again later.", 46, Center, new Vector2(0, 70), new Vector2(720, 200));
        noticeText.color = Ink;
        Button(notice.transform, "ButtonOk", "btn_ok", 0, -110, () => lb.SetActiveNoti(false));
        notice.gameObject.SetActive(false);

        lb.hiScores = rows;
        lb.Frame = frame;
        lb.noti = notice.GetComponent<UIRect>()!;
        lb.loadingObject = loading.gameObject;
        lb.verifyingText = verifying.gameObject;
        lb.renameButton = renameButton.gameObject;
        lb.imageShadow = shade;
        lb.okRename = ok;
        lb.inputField = field;
        lb.imgOkRename = ok.GetComponent<UIImage>()!;
        lb.title = title;
        lb.title88 = Ui.Sprite("title_88");
        lb.title1010 = Ui.Sprite("title_1010");
        lb.titleBomb = Ui.Sprite("title_bomb");
        lb.titleTime = Ui.Sprite("title_time");
        return lb;
    }

    /// <summary>Centre of the round slot of a row 800 wide drawn from the 860-pixel picture.</summary>
    const float RankSlotX = (62f - 430f) * 800f / 860f;
    /// <summary>What a rank may fill of that slot (68 px across in the picture, 63 in the row).</summary>
    static readonly Vector2 RankSlotText = new(58, 56);

    static HiScore Row(Transform parent, string name, string sprite, float y, bool withRank)
    {
        var img = Ui.Image(parent, name, sprite, Center, new Vector2(0, y));
        // A little narrower than drawn, so the row stays inside the panel's inner rim.
        img.GetComponent<UIRect>()!.sizeDelta = new Vector2(800, 110);
        var row = img.gameObject.AddComponent<HiScore>();
        var t = img.transform;
        if (withRank)
        {
            // Centred on the row picture's round slot (62 of its 860 px across, 2 above the middle) and
            // no wider than it: a rank of two digits or more gets smaller rather than spill over its rim.
            row.txtStt = Ui.Text(t, "Rank", "", 50, Center, new Vector2(RankSlotX, 2), RankSlotText);
            row.txtStt.color = Gold;
        }
        // Rank, name and score each keep to their own part of the row (rank −371…−313, name from −230 up to
        // 130, score from 155), and get smaller rather than run into the next; a name that would
        // get too small to read is cut short instead.
        row.txtName = Ui.Text(t, "Name", "", 50, Center, new Vector2(withRank ? -50 : -125, 0), new Vector2(withRank ? 360 : 510, 90), TextAlign.Left);
        row.txtScore = Ui.Text(t, "Score", "", 54, Center, new Vector2(265, 0), new Vector2(220, 90), TextAlign.Right);
        row.txtScore.color = Gold;
        row.txtName.shrinkToFit = row.txtScore.shrinkToFit = true;
        row.txtName.minFontScale = 0.7f;
        if (row.txtStt != null) row.txtStt.shrinkToFit = true;
        return row;
    }
}
