using Engine;

namespace Game;

/// <summary>Click feedback of a button: one click at a time, the sound and a pulse.</summary>
public sealed class ButtonClickEffect : Component
{
    public bool isClick;
    public bool oneClick;
    public bool isDeniAds;

    public void ClickEffect() { }
}
