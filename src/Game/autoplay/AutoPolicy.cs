using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// The autoplayer's choice of move: most lines cleared, then fewest isolated empty cells,
/// then the lowest, leftmost anchor. Works on a plain occupancy grid so it can be tested alone.
/// </summary>
public static class AutoPolicy
{
    public readonly record struct Choice(int piece, int row, int col, int lines, int isolated);

    /// <summary>Lines a placement completes and the isolated empty cells left after the clear.</summary>
    public static (int lines, int isolated) Evaluate(bool[,] filled, BPoint[] cells)
    {
        int n = filled.GetLength(0);
        return Evaluate(filled, cells, new bool[n, n], new bool[n], new bool[n]);
    }

    /// <summary>As above, working in the caller's scratch grids (n × n, n and n) so nothing is allocated.</summary>
    public static (int lines, int isolated) Evaluate(bool[,] filled, ReadOnlySpan<BPoint> cells, bool[,] grid, bool[] fullRow, bool[] fullCol)
    {
        int n = filled.GetLength(0);
        // The grids as their rows one after another (a bool is one byte): cell (i, j) is at i * n + j.
        var from = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(filled), filled.Length);
        var g = MemoryMarshal.Cast<byte, bool>(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(grid), grid.Length));
        MemoryMarshal.Cast<byte, bool>(from).CopyTo(g);
        Array.Clear(fullRow);
        Array.Clear(fullCol);
        foreach (var c in cells) g[c.x * n + c.y] = true;
        int lines = 0;
        for (int i = 0; i < n; i++)
        {
            bool full = true;
            for (int j = 0; j < n && full; j++) full = g[i * n + j];
            if (full) { fullRow[i] = true; lines++; }
        }
        for (int j = 0; j < n; j++)
        {
            bool full = true;
            for (int i = 0; i < n && full; i++) full = g[i * n + j];
            if (full) { fullCol[j] = true; lines++; }
        }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (fullRow[i] || fullCol[j]) g[i * n + j] = false;
        int isolated = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (g[i * n + j]) continue;
                bool open = (i > 0 && !g[(i - 1) * n + j]) || (i < n - 1 && !g[(i + 1) * n + j]) || (j > 0 && !g[i * n + j - 1]) || (j < n - 1 && !g[i * n + j + 1]);
                if (!open) isolated++;
            }
        return (lines, isolated);
    }

    /// <summary>True when a choice is better than another under the policy.</summary>
    public static bool Better(Choice a, Choice b) =>
        a.lines != b.lines ? a.lines > b.lines : a.isolated < b.isolated;
}
