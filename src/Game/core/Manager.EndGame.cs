using System.Numerics;
using Engine;

namespace Game;

// End of a game, the continue, restart, replay, resume and the trip to the background.
public sealed partial class Manager
{
    public void GameOverFunction() { }
    public void SetTxtEnd(bool isActive, bool isNoMove) { }
    public void EffectScore() { }
    public void SaveMeEat() { }
    public void ResetButton() { }
    public void ResetGame(bool isNow) { }
    public void RePlayButton() { }
    public void ResetStart() { }
    public void ResumeButton() { }
}
