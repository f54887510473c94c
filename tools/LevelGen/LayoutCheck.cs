/*
 * Proves a finished set of placements sound by rebuilding the grid from them. Check rejects short
 * or repeated words and a bad origin or size, then paints the letters into a char grid, reads the
 * words back with Runs and compares them with the placements in both directions. Connected then
 * flood-fills the same grid. The size tests come before the painting because they make its indexes
 * valid. A cell still holding char 0 counts as empty throughout.
 */
namespace Pelagrin.LevelGen;

/// <summary>
/// The final check of a finished layout: every horizontal and vertical run of two or more letters is exactly
/// one answer, the words form one connected grid, and the grid starts at 0,0 and is at most 9 by 9.
/// </summary>
internal static class LayoutCheck
{
    public const int MaxEdge = 9;

    /// <summary>Null when the layout is sound, else the first problem found.</summary>
    public static string? Check(IReadOnlyList<Placement> placements, int maxEdge = MaxEdge)
    {
        if (placements.Count == 0) return "no words";
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in placements)
        {
            // Runs ignores anything shorter than two letters, so a one-letter word could never be
            // matched below.
            if (p.Word.Length < 2) return $"word '{p.Word}' is too short";
            if (!words.Add(p.Word)) return $"word {p.Word} is placed twice";
        }

        // Min and Max throw on an empty sequence of ints, so the empty list has to return before
        // this point.
        var minRow = placements.Min(p => p.Row);
        var minCol = placements.Min(p => p.Col);
        if (minRow != 0 || minCol != 0) return $"grid starts at {minCol},{minRow}, not 0,0";
        // EndRow and EndCol are inclusive, hence the + 1: a five-letter word running down from row
        // 2 ends at row 6 and needs 7 rows.
        var rows = placements.Max(p => p.EndRow) + 1;
        var cols = placements.Max(p => p.EndCol) + 1;
        if (rows > maxEdge || cols > maxEdge) return $"grid {cols}x{rows} is larger than {maxEdge}x{maxEdge}";

        var grid = new char[rows, cols];
        foreach (var p in placements)
        {
            for (var k = 0; k < p.Word.Length; k++)
            {
                var (r, c) = p.Across ? (p.Row, p.Col + k) : (p.Row + k, p.Col);
                // Two words may share a cell only where their letters agree, which is what a
                // crossing is.
                if (grid[r, c] != 0 && grid[r, c] != p.Word[k])
                    return $"{p.Word} puts {p.Word[k]} on {grid[r, c]} at row {r} column {c}";
                grid[r, c] = p.Word[k];
            }
        }

        // These tuples have the shape Runs returns, so value equality compares start, direction
        // and word in one lookup.
        var expected = placements.Select(p => (p.Row, p.Col, p.Across, p.Word)).ToHashSet();
        var found = Runs(grid, rows, cols);
        // Catches words that touch by accident: CAT with an S from another word right after it
        // reads back as CATS, which nobody placed.
        foreach (var run in found)
        {
            if (!expected.Contains(run))
                return $"{(run.Across ? "row" : "column")} {(run.Across ? run.Row : run.Col)} holds '{run.Word}', which is no placed answer";
        }
        // Catches the opposite case: CAT laid over the start of CATS paints without conflict, yet
        // only CATS reads back.
        foreach (var p in expected)
        {
            if (!found.Contains(p)) return $"{p.Word} is not a whole run of the grid";
        }

        return Connected(grid, rows, cols) ? null : "the words do not form one connected grid";
    }

    /// <summary>Every maximal run of two or more letters, across and down.</summary>
    public static HashSet<(int Row, int Col, bool Across, string Word)> Runs(char[,] grid, int rows, int cols)
    {
        var runs = new HashSet<(int, int, bool, string)>();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols;)
            {
                if (grid[r, c] == 0) { c++; continue; }
                var start = c;
                while (c < cols && grid[r, c] != 0) c++;
                // A single letter here is just a cell of a word running the other way.
                if (c - start >= 2) runs.Add((r, start, true, Slice(grid, r, start, c - start, true)));
            }
        }
        for (var c = 0; c < cols; c++)
        {
            for (var r = 0; r < rows;)
            {
                if (grid[r, c] == 0) { r++; continue; }
                var start = r;
                while (r < rows && grid[r, c] != 0) r++;
                if (r - start >= 2) runs.Add((start, c, false, Slice(grid, start, c, r - start, false)));
            }
        }
        return runs;
    }

    private static string Slice(char[,] grid, int r, int c, int len, bool across)
    {
        var chars = new char[len];
        for (var k = 0; k < len; k++) chars[k] = across ? grid[r, c + k] : grid[r + k, c];
        return new string(chars);
    }

    private static bool Connected(char[,] grid, int rows, int cols)
    {
        var seen = new bool[rows, cols];
        var total = 0;
        (int, int)? first = null;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                if (grid[r, c] != 0) { total++; first ??= (r, c); }
        if (first is null) return false;
        var stack = new Stack<(int R, int C)>();
        stack.Push(first.Value);
        seen[first.Value.Item1, first.Value.Item2] = true;
        var reached = 0;
        while (stack.Count > 0)
        {
            var (r, c) = stack.Pop();
            reached++;
            foreach (var (nr, nc) in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
            {
                // Cells are marked when pushed, not when popped, so none enters the stack twice
                // and reached can be compared with total.
                if (nr < 0 || nc < 0 || nr >= rows || nc >= cols || seen[nr, nc] || grid[nr, nc] == 0) continue;
                seen[nr, nc] = true;
                stack.Push((nr, nc));
            }
        }
        return reached == total;
    }
}
