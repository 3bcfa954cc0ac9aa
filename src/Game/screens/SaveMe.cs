using Engine;

namespace Game;

/// <summary>The continue offer.</summary>
public sealed class SaveMe : Component
{
    public static SaveMe instance = null!;

    public void Show() { }
    public void Hide() { }
    public void ButtonOK() { }
    public void ButtonNoThank() { }
}
