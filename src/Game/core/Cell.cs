using System.Numerics;
using Engine;

namespace Game;

/// <summary>One square of the board: its tile or jewel, status code and preview flags.</summary>
public sealed class Cell : Component
{
    public int _row, _col;
    public SpriteRenderer sprFront = null!;
    public int status;
    public SpriteMask spriteMask = null!;
    public bool isAbilityFull;
    bool isAbilityEat;
    int idSprite;

    /// <summary>Writing sets the status; a cell whose object is inactive gets 0 instead.</summary>
    public int Status
    {
        get => status;
        set => status = gameObject.ActiveInHierarchy ? value : 0;
    }

    public int IdSprite { get => idSprite; set => idSprite = value; }
    public bool IsAbilityEat { get => isAbilityEat; set => isAbilityEat = value; }
    public bool IsAbilityFull => isAbilityFull;

    public void SetActive(bool isActive, int idSprite, int status, int row, int col) { }
    public void SetSpriteDefault(int row, int col) { }
    public void SetSpriteDefault() { }
    public void Reset() { }
    public void Clear() { }
    public void Clear(float delta) { }
    public void ChangeColor(Color32 color) { }
    public void EatEffect(int idSprite, int delta, int i, int j, bool isReset) { }
    public void Effect(Color32 color, int index) { }
    public void ChangeSprite(int idSprite, int i, int j) { }
    public void ResetSprite(int i, int j) { }
    public void SetSpriteMask(bool isActive, float time) { }
    public bool IsStar() => status == 2;
    public bool IsBomb() => status == 3;
    public bool IsRocket() => status == 4;
    public bool IsAddTime() => status == 5;
}
