using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Playing from the keyboard or a gamepad. A piece is picked, moved cell by cell and dropped through
/// the very calls a finger makes (<c>Down</c>, <c>Drag</c>, <c>Up</c>), at the finger position that
/// puts the piece's first square over the chosen cell, so a move cannot differ from a drag.
/// Keys: 1 2 3 or Tab / Shift+Tab pick, arrows or W A S D move, Enter or Space drop, Backspace (or
/// Escape while a piece is held) put back. Gamepad: D-pad or stick move, A pick / drop, B put back,
/// shoulders cycle, Start opens the settings.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public static KeyboardPlay instance = null!;

    /// <summary>The piece held by the keys, or null.</summary>
    public Block? held;
    /// <summary>The board cell under the held piece's first square.</summary>
    public int row, col;
    /// <summary>The player has used the keys (here or on a screen before): the tutorial then names them.</summary>
    public static bool keyboardUsed;
    /// <summary>The key names shown with the guide hand during the tutorial.</summary>
    public SceneObject? keysHint;

    // The lift of a picked piece takes 0.1 s; the piece follows a drag only after it.
    bool dragPending, dropPending;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void Update()
    {
        var manager = Manager.instance;
        if (manager == null || !manager.IsAlive) return;
        if (held != null && !held.IsAlive) held = null;

        if (held != null)
        {
            // The pointer takes over (or a card takes the input): the keys' piece goes home.
            if (Input.GetMouseButtonDown(0) || Input.captureOrder != null) PutBack();
            // A pause takes the piece, as it does from a finger: the release sends it home.
            else if (Data.isPauseGame) Release();
        }
        if (held != null && dragPending && held.isEffectMove)
        {
            dragPending = false;
            held.Drag(Finger(held, row, col));
            if (dropPending) Release();
        }

        ShowKeys(manager);
        if (Data.isPauseGame || manager.isBlockTouched || !AnyKey()) return;
        // A dialog in front (a tip, which does not pause) has the keys for its buttons.
        if (FocusNavigator.HasTargets) return;

        if (Input.GetPadButtonDown(PadButton.Start))
        {
            Used();
            GamePlayUI.instance?.SettingClick();
            return;
        }
        if (held != null && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)))
        {
            // Escape with a piece held puts it back; it does not also open the settings.
            Input.ConsumeKey(Key.Escape);
            Used();
            PutBack();
            return;
        }

        int slot = Input.GetKeyDown(Key.Alpha1) ? 0 : Input.GetKeyDown(Key.Alpha2) ? 1 : Input.GetKeyDown(Key.Alpha3) ? 2 : -1;
        if (slot >= 0) { Used(); PickSlot(manager, slot); return; }
        bool back = Input.RawShift;
        if (Input.GetKeyDown(Key.Tab)) { Used(); Cycle(manager, back ? -1 : 1); return; }
        if (Input.GetPadButtonDown(PadButton.RightShoulder)) { Used(); Cycle(manager, 1); return; }
        if (Input.GetPadButtonDown(PadButton.LeftShoulder)) { Used(); Cycle(manager, -1); return; }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.A))
        {
            Used();
            if (held != null) Drop();
            else Cycle(manager, 1);
            return;
        }
        if (held == null) return;
        int dr = 0, dc = 0;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadButtonDown(PadButton.DpadUp)) dr++;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButton.DpadDown)) dr--;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetPadButtonDown(PadButton.DpadLeft)) dc--;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetPadButtonDown(PadButton.DpadRight)) dc++;
        if (dr != 0 || dc != 0) { Used(); Move(dr, dc); }
    }

    void Used() => keyboardUsed = true;

    static bool AnyKey() =>
        Input.GetKeyDown(Key.Alpha1) || Input.GetKeyDown(Key.Alpha2) || Input.GetKeyDown(Key.Alpha3) || Input.GetKeyDown(Key.Tab) ||
        Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) ||
        Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) ||
        Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.D) ||
        Input.GetPadButtonDown(PadButton.A) || Input.GetPadButtonDown(PadButton.Start) ||
        Input.GetPadButtonDown(PadButton.LeftShoulder) || Input.GetPadButtonDown(PadButton.RightShoulder) ||
        Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetPadButtonDown(PadButton.DpadDown) ||
        Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.DpadRight);

    void ShowKeys(Manager manager)
    {
        if (keysHint == null) return;
        var hand = manager.guid_hand;
        bool show = keyboardUsed && Data.countHelp <= 3 && hand != null && hand.gameObject.ActiveSelf;
        if (keysHint.ActiveSelf != show) keysHint.SetActive(show);
    }

    /// <summary>A piece can be picked when it is in the tray and fits somewhere (a greyed one does not).</summary>
    static bool Pickable(Block b) => b != null && b.IsAlive && b.isVisible;

    void PickSlot(Manager manager, int slot)
    {
        var blocks = manager.blocks;
        for (int k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            if (b.idPosInBot != slot || !Pickable(b) || b == held) continue;
            Pick(b);
            return;
        }
    }

    /// <summary>The next (or previous) pickable piece in tray order after the one held.</summary>
    void Cycle(Manager manager, int step)
    {
        var blocks = manager.blocks;
        int n = blocks.Count;
        if (n == 0) return;
        int from = held != null ? blocks.IndexOf(held) : (step > 0 ? -1 : n);
        if (from < -1) from = -1;
        for (int s = 1; s <= n; s++)
        {
            int k = ((from + step * s) % n + n) % n;
            var b = blocks[k];
            if (!Pickable(b) || b == held) continue;
            Pick(b);
            return;
        }
    }

    /// <summary>Lift a piece as a finger pressing it would, aimed at the cell nearest the centre where it fits.</summary>
    public void Pick(Block block)
    {
        if (held != null) PutBack();
        if (!Pickable(block) || Data.isPauseGame) return;
        StartCell(block, out row, out col);
        held = block;
        dragPending = true;
        dropPending = false;
        block.Down(Finger(block, row, col));
    }

    /// <summary>Move the held piece's landing cell; it stays wholly on the board.</summary>
    public void Move(int dRow, int dCol)
    {
        if (held == null) return;
        Bounds(held, out int r0, out int r1, out int c0, out int c1);
        row = Math.Clamp(row + dRow, r0, r1);
        col = Math.Clamp(col + dCol, c0, c1);
        if (held.isEffectMove) held.Drag(Finger(held, row, col));
        else dragPending = true;
    }

    /// <summary>Let go over the landing cell: <c>Up</c>, once the piece has arrived there.</summary>
    public void Drop()
    {
        if (held == null) return;
        if (dragPending) { dropPending = true; return; }
        Release();
    }

    void Release()
    {
        var b = held;
        held = null;
        dragPending = dropPending = false;
        b?.Up();
    }

    /// <summary>Back to the tray without a move, and the guide hand again during the first tutorial boards.</summary>
    public void PutBack()
    {
        var b = held;
        held = null;
        dragPending = dropPending = false;
        if (b == null || !b.IsAlive) return;
        b.Cancel();
        if (Data.countHelp < 3) Manager.instance?.SetGuilHand(true);
    }

    /// <summary>
    /// The finger position whose lifted piece has its first square on the centre of cell (r, c):
    /// a held piece floats <see cref="Block.LiftAboveFinger"/> above the finger at <see cref="Data.SCALE_MOVE"/>.
    /// </summary>
    public static Vector3 Finger(Block block, int r, int c)
    {
        var cell = Data.MatrixToPos(r, c);
        var local = block.trans.Length > 0 ? block.trans[0].localPosition : Vector3.Zero;
        float s = Data.SCALE_MOVE;
        return new Vector3(cell.X - local.X * s, cell.Y - local.Y * s - Block.LiftAboveFinger, 0);
    }

    /// <summary>Anchor cells that keep every square of the piece on the board.</summary>
    static void Bounds(Block block, out int r0, out int r1, out int c0, out int c1)
    {
        int minR = 0, maxR = 0, minC = 0, maxC = 0;
        var m = block.matrixLocal;
        for (int k = 0; k < m.Length; k++)
        {
            minR = Math.Min(minR, m[k].x); maxR = Math.Max(maxR, m[k].x);
            minC = Math.Min(minC, m[k].y); maxC = Math.Max(maxC, m[k].y);
        }
        int last = Data.MATRIX_N - 1;
        r0 = -minR; r1 = Math.Max(r0, last - maxR);
        c0 = -minC; c1 = Math.Max(c0, last - maxC);
    }

    /// <summary>Where the piece fits with its middle nearest the board's centre; the centre itself if it fits nowhere.</summary>
    public static void StartCell(Block block, out int r, out int c)
    {
        Bounds(block, out int r0, out int r1, out int c0, out int c1);
        var m = block.matrixLocal;
        float midR = 0, midC = 0;
        for (int k = 0; k < m.Length; k++) { midR += m[k].x; midC += m[k].y; }
        if (m.Length > 0) { midR /= m.Length; midC /= m.Length; }
        float centre = (Data.MATRIX_N - 1) / 2f;
        r = Math.Clamp((int)MathF.Round(centre - midR), r0, r1);
        c = Math.Clamp((int)MathF.Round(centre - midC), c0, c1);
        float best = float.MaxValue;
        for (int i = r0; i <= r1; i++)
        {
            for (int j = c0; j <= c1; j++)
            {
                if (!block.CheckAbilitiInMatrixBlock(i, j)) continue;
                float di = i + midR - centre, dj = j + midC - centre;
                float d = di * di + dj * dj;
                if (d >= best) continue;
                best = d;
                r = i;
                c = j;
            }
        }
    }
}
