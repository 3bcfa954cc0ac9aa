using Engine;

namespace Game;

// When special cells appear, and the bomb check after every placed piece.
public sealed partial class Manager
{
    Action? gameOverLater;

    /// <summary>After every placed piece in bomb mode: count the bombs down; an explosion ends the game a second later.</summary>
    public void CheckBomb()
    {
        if (Data.idTypeGame != Data.MODE_BOMB) return;
        if (Cells.instance == null || PoolsBomb.instance == null) return;
        if (!Cells.instance.CheckExplose()) return;
        SoundManager.PlaySound("boomBreak", 1.0f);
        GameStats.instance?.OnBombSetOff();
        SetTxtEnd(true, false);
        Data.isPauseGame = true;
        isEndPending = true;
        Tweens.DelayedCall(1.0f, gameOverLater ??= GameOverFunction);
    }

    /// <summary>Bomb mode: the sixth move without a clear since the last bomb places a new one.</summary>
    public void CreateBomb()
    {
        if (Data.idTypeGame != Data.MODE_BOMB) return;
        countStep += 1;
        if (countStep >= 6 && Cells.instance.SetActiveBomb())
        {
            SoundManager.PlaySound("boomActive", 1.0f);
            countStep = 0;
        }
    }

    /// <summary>Every mode: about one move in twenty places one to four rockets.</summary>
    public void CreateRocket()
    {
        // 1 to 999 and 1 to 4, both ends included.
        int r = Rng.Range(1, 1000);
        if (r % 100 > 4) return;
        int k = Rng.Range(1, 5);
        Cells.instance.SetActiveRocket(k);
    }

    /// <summary>Time mode: about one move in five places one to four add-time cells.</summary>
    public void CreateAddTime()
    {
        if (Data.idTypeGame != Data.MODE_TIME) return;
        int r = Rng.Range(1, 1000);
        if (r % 100 > 19) return;
        int k = Rng.Range(1, 5);
        Cells.instance.SetActiveAddTime(k);
    }
}
