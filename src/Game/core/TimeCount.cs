using System.Numerics;
using Engine;

namespace Game;

/// <summary>The clock of time mode: seconds left, the bar, the ticks and the bonus seconds.</summary>
public sealed class TimeCount : Component
{
    public static TimeCount instance = null!;
    public SceneObject frame = null!;
    public TextLabel txtTime = null!;
    public Template addTime = null!;
    public SpriteRenderer sprRender = null!;
    public float countTimeLeft;
    public float maxTime = 120;
    public int countPlaySound;

    /// <summary>Full width and height of the bar in world units.</summary>
    public const float BarWidth = 2.52f, BarHeight = 0.32f;

    /// <summary>Local x of the bar's left end; the bar shrinks towards it.</summary>
    public float barLeft = -0.9f;

    Action stepTime = null!;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        // Made here, not at the first gain: a game under way makes no delegate.
        gainLater = GainLater;
        maxTime = 120;
        stepTime = StepTime;
    }

    public override void OnDestroy()
    {
        Timers.CancelInvoke(this);
    }

    /// <summary>The clock has been started for this game (and not put away since).</summary>
    public bool IsActive { get; private set; }

    /// <summary>A repeating tick is scheduled; there is never more than one.</summary>
    public bool IsTicking { get; private set; }

    public void SetActive(bool isActive, float countTimeLeft)
    {
        if (frame != null) frame.SetActive(isActive);
        ShowTime(countTimeLeft);
        StopTicking();
        IsActive = isActive;
        if (!isActive) return;
        SetBar(maxTime);
        StartTicking();
        this.countTimeLeft = countTimeLeft;
        SetBar(countTimeLeft);
    }

    /// <summary>
    /// Stop or resume ticking; every resume waits two seconds for its first tick. A resume while the
    /// clock already ticks, or before it has been started, changes nothing: however the closing of
    /// dialogs, tips and restarts interleave, one tick a second at most.
    /// </summary>
    public void PauseTime(bool isPause)
    {
        if (isPause) StopTicking();
        else if (IsActive && !IsTicking) StartTicking();
    }

    void StartTicking()
    {
        Timers.InvokeRepeating(this, stepTime, 2f, 1f);
        IsTicking = true;
    }

    void StopTicking()
    {
        Timers.CancelInvoke(this);
        IsTicking = false;
    }

    public void StepTime()
    {
        if (countTimeLeft > 0)
        {
            countTimeLeft -= 1;
            ShowTime(countTimeLeft);
            SetBar(countTimeLeft);
            if (countTimeLeft > 10)
            {
                SoundManager.PlaySound("ReliveCountdown", 0.3f);
            }
            else if (countTimeLeft == 10)
            {
                SoundManager.PlaySound("Countdown", 0.3f);
                countPlaySound = 0;
            }
            else
            {
                countPlaySound += 1;
                if (countPlaySound == 4)
                {
                    SoundManager.PlaySound("Countdown", 0.3f);
                    countPlaySound = 0;
                }
            }
            Cells.instance?.CheckAddTime();
            return;
        }

        StopTicking();
        // Time is up: nothing but a new clock makes it tick again.
        IsActive = false;
        Manager.instance?.SetTxtEnd(true, false);
        Data.isPauseGame = true;
        if (Manager.instance != null) Manager.instance.isEndPending = true;
        Tweens.DelayedCall(1.0f, endLater ??= EndGame);
    }

    Action? endLater;

    // The end of this clock's game: never of a game that came after its scene went away.
    void EndGame()
    {
        if (IsAlive) Manager.instance?.GameOverFunction();
    }

    Action<object, int>? gainLater;

    /// <summary>Add-time cells taken since the program started, every game together (for the benchmarks' counts).</summary>
    public static int AddTimesTaken;

    public void AddTime(int addTime)
    {
        AddTimesTaken++;
        if (this.addTime == null || frame == null)
        {
            Gain(addTime);
            return;
        }
        var obj = this.addTime.Instantiate(frame.transform);
        obj.transform.localPosition = new Vector3(1.35f, 0.05f, -0.2f);
        obj.SetActive(true);
        var label = obj.GetComponent<TextLabel>() ?? obj.GetComponentInChildren<TextLabel>();
        if (label != null) label.text = NumberText.Of(addTime);
        gainLater ??= GainLater;
        obj.transform.LocalMoveY(0.52f, 0.5f).SetEase(Ease.OutBounce).OnComplete(gainLater, obj, addTime);
    }

    void GainLater(object label, int seconds)
    {
        Gain(seconds);
        SceneObject.Destroy((SceneObject)label);
    }

    void Gain(int seconds)
    {
        // Seconds that arrive after the end are dropped.
        if (Data.isGameOver) return;
        countTimeLeft = Math.Min(countTimeLeft + seconds, maxTime);
        ShowTime(countTimeLeft);
        SetBar(countTimeLeft);
    }

    void ShowTime(float seconds)
    {
        if (txtTime != null) txtTime.text = NumberText.Of(seconds, txtTime.text);
    }

    void SetBar(float seconds)
    {
        if (sprRender == null) return;
        float w = maxTime <= 0 ? 0 : Math.Clamp(seconds / maxTime, 0f, 1f) * BarWidth;
        sprRender.size = new Vector2(w, BarHeight);
        var p = sprRender.transform.localPosition;
        p.X = barLeft + w / 2f;
        sprRender.transform.localPosition = p;
    }
}
