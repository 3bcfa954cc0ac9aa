using Engine;

namespace Game;

/// <summary>The play screen's score and best labels, counting to new values, and the settings button.</summary>
public sealed class GamePlayUI : Component
{
    public static GamePlayUI instance = null!;
    public const float CountDuration = 2.0f;
    public UIText txtScore = null!;
    public UIText txtBest = null!;
    public int score;
    public int bestScore;

    Func<int>? getScore, getBest;
    Action<int>? setScore, setBest;
    readonly CountingText scoreText = new(), bestText = new();

    public int Score
    {
        get => score;
        set { score = value; if (txtScore != null) txtScore.text = scoreText.Spell(value, txtScore.text); }
    }

    public int Best
    {
        get => bestScore;
        set { bestScore = value; if (txtBest != null) txtBest.text = bestText.Spell(value, txtBest.text); }
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        getScore = () => Score;
        setScore = v => Score = v;
        getBest = () => Best;
        setBest = v => Best = v;
    }

    /// <summary>Count the score label to <paramref name="score"/>; a count already running goes on beside it.</summary>
    public void SetScore(int score) => Tweens.To(getScore!, setScore!, score, CountDuration).SetTarget(this);

    public void SetBest(int bestScore) => Tweens.To(getBest!, setBest!, bestScore, CountDuration).SetTarget(this);

    /// <summary>A fresh game: the score counts down to 0 and the best shows the stored best of the mode.</summary>
    public void ResetScore()
    {
        bestScore = LeaderBoard.ReadBest(Data.KEY_BEST_SCORE);
        SetScore(0);
        SetBest(bestScore);
    }

    /// <summary>The settings button: ignored while paused or while a transition plays.</summary>
    public void SettingClick()
    {
        if (Data.isPauseGame) return;
        if (Data.isPlayEffect) return;
        ReplayRecorder.Mark('s');
        if (AdMobController.instance.Exists()) AdMobController.instance.ShowInterstitial();
        Data.isPlayEffect = true;
        Data.idPopup = 1;
        Data.isPauseGame = true;
        if (Setting.instance.Exists()) Setting.instance.SetActive(true);
    }
}
