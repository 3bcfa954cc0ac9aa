using Game;

namespace Game.Tests;

public class TraySolverTests
{
    /// <summary>The plain search the solver must agree with: grids of booleans, every order, every cell.</summary>
    static class Exhaustive
    {
        public static bool CanPlaceAll(bool[,] grid, int[] tray) => Search(grid, tray, new bool[tray.Length], 0);

        static bool Search(bool[,] grid, int[] tray, bool[] used, int placed)
        {
            if (placed == tray.Length) return true;
            int n = grid.GetLength(0);
            for (int k = 0; k < tray.Length; k++)
            {
                if (used[k]) continue;
                used[k] = true;
                for (int i = 0; i < n; i++)
                {
                    for (int j = 0; j < n; j++)
                    {
                        var next = TryPlace(grid, tray[k], i, j);
                        if (next != null && Search(next, tray, used, placed + 1)) { used[k] = false; return true; }
                    }
                }
                used[k] = false;
            }
            return false;
        }

        /// <summary>The grid after the piece goes on (i, j) and its full lines are cleared, or null where it does not fit.</summary>
        public static bool[,]? TryPlace(bool[,] grid, int shape, int i, int j)
        {
            int n = grid.GetLength(0);
            foreach (var (r, c) in PieceTemplates.Shapes[shape])
                if (i + r >= n || j + c >= n || grid[i + r, j + c]) return null;
            var g = (bool[,])grid.Clone();
            foreach (var (r, c) in PieceTemplates.Shapes[shape]) g[i + r, j + c] = true;
            var fullRow = new bool[n];
            var fullCol = new bool[n];
            for (int a = 0; a < n; a++)
            {
                fullRow[a] = fullCol[a] = true;
                for (int b = 0; b < n; b++)
                {
                    fullRow[a] &= g[a, b];
                    fullCol[a] &= g[b, a];
                }
            }
            for (int a = 0; a < n; a++)
                for (int b = 0; b < n; b++)
                    if (fullRow[a] || fullCol[b]) g[a, b] = false;
            return g;
        }
    }

    static UInt128 ToBits(TraySolver s, bool[,] grid)
    {
        UInt128 b = UInt128.Zero;
        for (int i = 0; i < s.Size; i++)
            for (int j = 0; j < s.Size; j++)
                if (grid[i, j]) b |= s.Bit(i, j);
        return b;
    }

    [Theory]
    [InlineData(8, 6000, 11)]
    [InlineData(10, 4000, 12)]
    public void Agrees_with_exhaustive_search_on_random_boards_and_its_plans_play_out(int n, int boards, int seed)
    {
        var rng = new Random(seed);
        var solver = new TraySolver(n);
        int saved = 0, lost = 0;
        for (int b = 0; b < boards; b++)
        {
            // Fill from a third to nine tenths, the range in which trays both fit and fail.
            double density = 0.35 + 0.55 * rng.NextDouble();
            var grid = new bool[n, n];
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    grid[i, j] = rng.NextDouble() < density;
            var tray = new int[1 + (b % 5 == 0 ? rng.Next(2) : 2)];
            for (int k = 0; k < tray.Length; k++) tray[k] = rng.Next(PieceTemplates.Shapes.Length);

            bool expected = Exhaustive.CanPlaceAll(grid, tray);
            bool found = solver.Solve(ToBits(solver, grid), tray);
            Assert.True(expected == found, $"board {b}: exhaustive {expected}, solver {found}");
            if (!found) { lost++; continue; }
            saved++;
            // The plan is one real way through: each piece once, each fitting where the plan puts it.
            var g = grid;
            var seen = new HashSet<int>();
            for (int s = 0; s < tray.Length; s++)
            {
                var step = solver.Plan[s];
                Assert.True(seen.Add(step.piece));
                g = Exhaustive.TryPlace(g, tray[step.piece], step.row, step.col) ?? throw new Xunit.Sdk.XunitException($"board {b}: step {s} does not fit");
            }
        }
        // Both answers were exercised in strength.
        Assert.True(saved > boards / 10 && lost > boards / 10, $"saved {saved}, lost {lost}");
    }

    [Fact]
    public void A_tray_that_fits_only_through_a_clear_is_found_and_the_solver_allocates_nothing()
    {
        var s = new TraySolver(8);
        // Row 0 filled but for its last two cells; every other row has one hole, on a diagonal, so
        // that no line is full and no two holes touch.
        UInt128 board = UInt128.Zero;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                if (i == 0 ? j < 6 : j != i - 1) board |= s.Bit(i, j);
        // The line of 2 completes row 0 and column 7, which frees no 3 × 3 square...
        Assert.False(s.Solve(board, new[] { 10, 1 }));
        // ...but the freed row takes a line of 5.
        Assert.True(s.Solve(board, new[] { 7, 1 }));
        Assert.Equal(1, s.Plan[0].piece);
        Assert.Equal((0, 6), (s.Plan[0].row, s.Plan[0].col));

        Span<int> tray = stackalloc int[] { 7, 1, 0 };
        s.Solve(board, tray);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++) s.Solve(board, tray);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
