using System.Globalization;
using System.Numerics;
using Engine;
using JewelLattice.Naming;
using Utilities;

namespace Game;

/// <summary>Best scores per mode, their submission, and the ranking panel with renaming.</summary>
public sealed class LeaderBoard : Component
{
    public static LeaderBoard instance = null!;
    /// <summary>Openings that pass without an ad before the next one brings an interstitial.</summary>
    public const int FreeOpenings = 6;
    public const int MinNameLength = NameRule.MinClusters;
    public static readonly Color32 DisabledTint = new(128, 128, 128, 255);
    /// <summary>The four best-score keys in the order a sign-in submits them.</summary>
    public static readonly string[] BestKeys = { "BEST", "BEST0808", "BEST0808R", "BEST0808B" };

    public HiScore[] hiScores = Array.Empty<HiScore>();
    public UIRect Frame = null!;
    public UIRect noti = null!;
    public SceneObject loadingObject = null!;
    /// <summary>"verifying…", shown with the loading mark while the shown board's game is being verified.</summary>
    public SceneObject? verifyingText;
    public SceneObject renameButton = null!;
    public UIImage imageShadow = null!;
    public UIButton okRename = null!;
    public UIInputField inputField = null!;
    public UIImage imgOkRename = null!;
    public int idPopupPre;
    public Sprite? title88, title1010, titleBomb, titleTime;
    public UIImage title = null!;

    Services.SocialManager? subscribedTo;
    Action<bool>? onSignIn;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        onSignIn = OnAuthenticateGameServices;
    }

    public override void OnEnable()
    {
        subscribedTo = Services.SocialManager.Instance;
        subscribedTo.OnAuthenticateGameServices += onSignIn;
    }

    public override void OnDisable()
    {
        if (subscribedTo != null) subscribedTo.OnAuthenticateGameServices -= onSignIn;
        subscribedTo = null;
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>
    /// The platform's leaderboard screen; every seventh opening of a run shows an interstitial first,
    /// in front of it. The opening that answers a sign-in shows the player nothing new (the kit lets
    /// it pass), so it is not counted: only openings the player asked for are.
    /// </summary>
    public void Show()
    {
        var kit = Services.SocialManager.Instance;
        if (!kit.IsSignInEcho)
        {
            if (Data.countView < FreeOpenings) Data.countView++;
            else
            {
                if (AdMobController.instance.Exists()) AdMobController.instance.ShowInterstitial();
                Data.countView = 0;
            }
        }
        kit.ShowLeaderBoard();
    }

    /// <summary>Close the ranking panel.</summary>
    public void Hide()
    {
        Data.isPlayEffect = true;
        DialogPulse.Play(Frame.transform, () =>
        {
            SoundManager.PlaySound("dialog", 0.6f);
            imageShadow.enabled = false;
            Frame.gameObject.SetActive(false);
            loadingObject.SetActive(false);
            verifyingText?.SetActive(false);
            noti.gameObject.SetActive(false);
            Data.idPopup = idPopupPre;
            Data.isPlayEffect = false;
        });
    }

    public void SetBestScore(string key, int score) => StoreBest(key, score);

    /// <summary>
    /// Store a best under its key (not flushed: the caller's next flush writes it) and submit it to the
    /// mode's leaderboard when the key is one of the four best-score keys.
    /// </summary>
    public static void StoreBest(string key, int score)
    {
        // A best is never lowered by storing: a lower score (or a 0 read from a damaged record)
        // leaves the stored one, which is what is submitted.
        if (TryReadBest(key, out int stored) && stored > score) score = stored;
        PlayerPrefs.SetInt(key, score);
        var id = GPGSIds.ForBestKey(key);
        if (id == null) return;
        Log.Info("leaderboard: submit " + score.ToString(CultureInfo.InvariantCulture) + " to " + id);
        Services.SocialManager.Instance.SetLeaderBoard(id, score);
    }

    /// <summary>The stored best of <paramref name="key"/>, 0 when none is stored; see <see cref="TryReadBest"/>.</summary>
    public static int ReadBest(string key) => TryReadBest(key, out int best) ? best : 0;

    /// <summary>
    /// The stored best under <paramref name="key"/>: 0 when none is stored. A best kept as text or
    /// as a number too large for a score (a hand-edited or damaged file) is read for what it says,
    /// capped at the largest score. False when the record says no number at all.
    /// </summary>
    public static bool TryReadBest(string key, out int best)
    {
        // The usual case, read without making its text (every settled move asks).
        if (PlayerPrefs.TryGetInt(key, out best))
        {
            best = Math.Max(best, 0);
            return true;
        }
        best = 0;
        string? text;
        if (PlayerPrefs.HasKey(key))
        {
            text = PlayerPrefs.GetString(key);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out best))
            {
                best = Math.Max(best, 0);
                return true;
            }
        }
        else
        {
            text = PlayerPrefs.GetUnreadableText(key);
            if (text == null) return true;
        }
        var t = (text ?? "").Trim();
        if (!BigInteger.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big))
        {
            if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
            big = new BigInteger(Math.Floor(d));
        }
        best = big <= 0 ? 0 : big >= int.MaxValue ? int.MaxValue : (int)big;
        return true;
    }

    /// <summary>After a sign-in every stored best goes up again, then the leaderboard opens.</summary>
    public void OnAuthenticateGameServices(bool success)
    {
        if (!success) return;
        foreach (var key in BestKeys)
        {
            // A record that cannot be read as a score is kept as it is, neither replaced nor submitted.
            if (TryReadBest(key, out int best)) SetBestScore(key, best);
            else Log.Warning($"leaderboard: the stored best under {key} does not read as a score; kept as it is and not submitted");
        }
        Tweens.DelayedCall(0.25f, () => { if (IsAlive) Show(); });
    }

    /// <summary>Fill the panel from a ranking reply and open it.</summary>
    public void SetData(List<LeaderBoardData.Player> list, int scorePlayer, int playerPos, int playerIDAvatar)
    {
        Data.isPlayEffect = true;
        // Named after the mode whose scores it shows (the best-score key), which before the first pick
        // of a run is the 10 x 10 one while the mode number is still unset.
        title.sprite = GPGSIds.ShownMode switch { 11 => titleBomb, 10 => title1010, 9 => titleTime, _ => title88 };
        title.SetNativeSize();
        imageShadow.enabled = true;
        Frame.gameObject.SetActive(true);
        DialogPulse.Play(Frame.transform);
        loadingObject.SetActive(false);
        verifyingText?.SetActive(false);
        noti.gameObject.SetActive(false);
        // Without this the back key would act as if nothing were open (quit or open the settings).
        // The popup it opens over (the end dialog, the settings) is the one open again once it closes,
        // or the back key would stop reaching that dialog.
        if (Data.idPopup is not (3 or 4 or 5)) idPopupPre = Data.idPopup;
        Data.idPopup = 3;

        if (hiScores.Length > 0)
        {
            var own = hiScores[^1];
            own.gameObject.SetActive(true);
            own.setStt(playerPos);
            own.setName(PlatformPrefs.HasKey(Data.KEY_NAME_PLAYER) ? PlatformPrefs.GetString(Data.KEY_NAME_PLAYER) : Data.namePlayer ?? "");
            own.setScore(scorePlayer);
            int n = Math.Min(list.Count, hiScores.Length - 1);
            for (int i = 0; i < n; i++)
            {
                hiScores[i].gameObject.SetActive(true);
                hiScores[i].setName(list[i].player_name);
                hiScores[i].setScore(list[i].score);
            }
        }
        Data.isPlayEffect = false;
    }

    public void SetActiveNoti(bool isActive)
    {
        if (isActive)
        {
            noti.gameObject.SetActive(true);
            imageShadow.enabled = true;
            DialogPulse.Play(noti.transform);
            Data.idPopup = 4;
        }
        else
        {
            DialogPulse.Play(noti.transform, () =>
            {
                noti.gameObject.SetActive(false);
                imageShadow.enabled = Frame.gameObject.ActiveSelf;
            });
            Data.idPopup = idPopupPre;
        }
    }

    /// <summary>
    /// The loading mark while a ranking reply is on its way. It shades the screen and counts as the
    /// ranking panel for the back key, which cancels the wait.
    /// </summary>
    public void SetActiveLoading(bool isActive) => SetActiveLoading(isActive, false);

    /// <summary>The loading mark, with "verifying…" under it when the wait is for a game's verification.</summary>
    public void SetActiveLoading(bool isActive, bool verifying)
    {
        verifyingText?.SetActive(isActive && verifying);
        loadingObject.SetActive(isActive);
        if (!isActive)
        {
            imageShadow.enabled = Frame.gameObject.ActiveSelf || noti.gameObject.ActiveSelf;
            return;
        }
        imageShadow.enabled = true;
        if (Data.idPopup is not (3 or 4 or 5)) idPopupPre = Data.idPopup;
        Data.idPopup = 3;
    }

    public void SetActiveRename(bool isActive)
    {
        inputField.text = Data.namePlayer ?? "";
        inputField.gameObject.SetActive(isActive);
        okRename.gameObject.SetActive(isActive);
        renameButton.SetActive(!isActive);
        inputField.focused = isActive;
        ChangeValueInput();
        Data.idPopup = isActive ? 5 : 3;
    }

    /// <summary>
    /// A name can be confirmed once it keeps the display-name rule the ranking service applies too:
    /// 3 to 16 characters as a reader counts them, each one drawing something.
    /// </summary>
    public void ChangeValueInput()
    {
        bool ok = NameRule.IsValid(inputField.text);
        okRename.interactable = ok;
        imgOkRename.color = ok ? Color32.White : DisabledTint;
    }

    public void OKRename()
    {
        var name = NameRule.Clean(inputField.text);
        if (name == null) return;
        Data.namePlayer = name;
        PlatformPrefs.SetString(Data.KEY_NAME_PLAYER, name);
        PlatformPrefs.Save();
        SetActiveRename(false);
        if (DataServer.instance.Exists()) DataServer.instance.Request(2);
    }
}

/// <summary>Turns the loading mark.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = -360f;

    public override void Update()
    {
        var e = transform.localEulerAngles;
        e.Z = (e.Z + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localEulerAngles = e;
    }
}
