using System.Globalization;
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

    // Names of the burst effects by jewel colour; kept so a clear does not build strings.
    static readonly string[] burstNames = { "0", "1", "2", "3", "4", "5" };

    /// <summary>Writing sets the status; a cell whose object is inactive gets 0 instead.</summary>
    public int Status
    {
        get => status;
        set => status = gameObject.ActiveInHierarchy ? value : 0;
    }

    public int IdSprite { get => idSprite; set => idSprite = value; }
    public bool IsAbilityEat { get => isAbilityEat; set => isAbilityEat = value; }
    public bool IsAbilityFull => isAbilityFull;

    static Sprite? Front(int id)
    {
        var res = MyResources.instance;
        if (res == null || id < 0 || id >= res.spriteCellFront.Length) return null;
        return res.spriteCellFront[id];
    }

    /// <summary>Fill the cell with a jewel of <paramref name="idSprite"/> (status ≠ 0) or empty it (status 0).</summary>
    public void SetActive(bool isActive, int idSprite, int status, int row, int col)
    {
        IdSprite = idSprite;
        if (status != 0)
        {
            sprFront.sprite = Front(idSprite);
            Status = status;
            gameObject.SetActive(isActive);
            isAbilityFull = true;
        }
        else
        {
            sprFront.color = Color32.White;
            SetSpriteDefault();
            this.status = 0;
            isAbilityFull = isActive;
        }
    }

    /// <summary>The empty tile: a checkerboard of the two net sprites.</summary>
    public void SetSpriteDefault(int row, int col)
    {
        _row = row;
        _col = col;
        SetSpriteDefault();
    }

    public void SetSpriteDefault()
    {
        var res = MyResources.instance;
        if (res == null) return;
        sprFront.sprite = (_row + _col) % 2 == 0 ? res.spriteNet : res.spriteNet2;
    }

    public void Reset()
    {
        sprFront.color = Color32.Clear;
        isAbilityFull = status != 0;
    }

    public void Clear() => sprFront.color = Color32.Clear;

    /// <summary>Game-over look: an end square behind the cell, then the jewel fades off it.</summary>
    public void Clear(float delta)
    {
        var end = PoolsBlockEnd.instance?.GetObjectForType();
        if (end != null)
        {
            end.SetTranform(transform);
            var res = MyResources.instance;
            if (res != null)
            {
                if (Data.idTypeGame == Data.MODE_BOMB) end.SetSprite(res.spriteCellBomb);
                else if (Data.idTypeGame == Data.MODE_TIME) end.SetSprite(res.spriteCellTime);
            }
        }
        float fade = Rng.Effect(1.0f, 6.0f);
        sprFront.ColorTo(Color32.Clear, fade).SetDelay(delta);
    }

    public void ChangeColor(Color32 color) => sprFront.color = color;

    /// <summary>The coloured burst of a cleared cell, |delta| tenths of a second from now.</summary>
    public void EatEffect(int idSprite, int delta, int i, int j, bool isReset)
    {
        float wait = Math.Abs(delta) * 0.1f;
        Tweens.DelayedCall(wait, burstLater, this, idSprite).SetTarget(this);
    }

    // Made once: each call carries its cell and the burst's picture.
    static readonly Action<object, int> burstLater = static (o, idSprite) => ((Cell)o).Burst(idSprite);
    static readonly Action<object, int> maskLater = static (o, on) =>
    {
        var cell = (Cell)o;
        if (cell.IsAlive) cell.spriteMask.enabled = on != 0;
    };

    void Burst(int idSprite)
    {
        var pools = Pools.instance;
        if (pools == null) return;
        string name = idSprite >= 0 && idSprite < burstNames.Length ? burstNames[idSprite] : idSprite.ToString(CultureInfo.InvariantCulture);
        var fx = pools.GetObjectForType(name);
        if (fx == null) return;
        // The cell may be gone when the scene is torn down before the burst comes.
        var p = IsAlive ? transform.position : Vector3.Zero;
        fx.transform.position = new Vector3(p.X, p.Y, -4f);
        pools.PoolObject(fx, 1.5f);
    }

    /// <summary>After 0.5 + index × 0.05 s, tint the cell to <paramref name="color"/> over 0.1 s.</summary>
    public void Effect(Color32 color, int index) =>
        sprFront.ColorTo(color, 0.1f).SetDelay(0.5f + index * 0.05f);

    /// <summary>Preview of a line about to be cleared: empty tile, crack overlay, special object shaking.</summary>
    public void ChangeSprite(int idSprite, int i, int j)
    {
        SetSpriteDefault();
        var crack = PoolCrack.instance?.GetObjectForType(false, true);
        crack?.SetTranform(1.0f, transform.position, idSprite);
        ShakeSpecial(i, j, true);
    }

    public void ResetSprite(int i, int j)
    {
        if (status == 0)
        {
            SetSpriteDefault();
            return;
        }
        sprFront.sprite = Front(IdSprite);
        PoolCrack.instance?.PoolObject(false);
        ShakeSpecial(i, j, false);
    }

    void ShakeSpecial(int i, int j, bool isShake)
    {
        if (status == 5) PoolAddTime.instance?.Effect(i, j, isShake);
        else if (status == 4) PoolsRocket.instance?.Effect(i, j, isShake);
        else if (status == 3) PoolsBomb.instance?.Effect(i, j, isShake);
    }

    public void SetSpriteMask(bool isActive, float time)
    {
        if (spriteMask == null) return;
        if (time == 0) { spriteMask.enabled = isActive; return; }
        SetSpriteMaskLater(isActive, time);
    }

    void SetSpriteMaskLater(bool isActive, float time) =>
        Tweens.DelayedCall(time, maskLater, this, isActive ? 1 : 0).SetTarget(this);

    public bool IsStar() => status == 2;
    public bool IsBomb() => status == 3;
    public bool IsRocket() => status == 4;
    public bool IsAddTime() => status == 5;
}
