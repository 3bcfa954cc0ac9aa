using Engine;

namespace Game;

/// <summary>
/// Click feedback of a button: the "btn" sound and a 1.1 pulse, one at a time. A second click while the
/// pulse plays gets no sound or pulse of its own (the button's action still runs: it is wired beside
/// this one); a button marked <see cref="oneClick"/> gives feedback only for its first click.
/// Every click also decides whether the next return to the foreground may show an interstitial.
/// </summary>
public sealed class ButtonClickEffect : Component
{
    public bool isClick;
    public bool oneClick;
    public bool isDeniAds;
    Action? endPulse;

    public void ClickEffect()
    {
        if (isClick) return;
        isClick = true;
        SoundManager.PlaySound("btn", 0.6f);
        endPulse ??= EndPulse;
        transform.ScaleTo(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(endPulse);
        Data.isAllowShowVideo = !isDeniAds;
    }

    void EndPulse()
    {
        if (!oneClick) isClick = false;
    }
}
