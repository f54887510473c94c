/*
 * Builds a crossword layout on a fixed board of cells, one word at a time. PlaceFirst must come
 * first, since TryPlace only looks for crossings with words already placed. TryPlace tests each
 * candidate with Fits, scores it and hands the best one to Put, which alone changes the board, the
 * bounding box and the list. Result shifts the placements so that the box begins at 0, 0.
 */
namespace Pelagrin.LevelGen;

/// <summary>
/// Lays answers out as a small crossword: the first word at the origin, every later word crossing an
/// already placed word on an equal letter without touching any other word side by side or end to end.
/// </summary>
internal sealed class LayoutBuilder
{
    /// <summary>
    /// The first word starts at row and column 16 of a 40 × 40 board, which leaves room for later
    /// words to reach up and left of it.
    /// </summary>
    private const int Size = 40;
    private const int Origin = 16;
    private const byte AcrossBit = 1;
    private const byte DownBit = 2;

    private readonly char[,] _cells = new char[Size, Size];
    /// <summary>
    /// Holds the directions of the words through each cell: 1 across, 2 down, 3 at a crossing. Fits
    /// uses it to keep two words from overlapping in one direction.
    /// </summary>
    private readonly byte[,] _dirs = new byte[Size, Size];
    private readonly List<Placement> _placed = new();
    private readonly int _maxEdge;
    /// <summary>
    /// The extreme start values make the first Put take over the word's own bounds; until then Rows
    /// and Columns answer 0 without using them.
    /// </summary>
    private int _minRow = int.MaxValue, _maxRow = int.MinValue, _minCol = int.MaxValue, _maxCol = int.MinValue;

    public LayoutBuilder(int maxEdge = LayoutCheck.MaxEdge) => _maxEdge = maxEdge;

    public int Count => _placed.Count;

    public int Crossings { get; private set; }

    public int Rows => _placed.Count == 0 ? 0 : _maxRow - _minRow + 1;

    public int Columns => _placed.Count == 0 ? 0 : _maxCol - _minCol + 1;

    /// <summary>Places the first word at the origin.</summary>
    public void PlaceFirst(string word, bool across)
    {
        if (_placed.Count > 0) throw new InvalidOperationException("the first word is already placed");
        if (word.Length > _maxEdge) throw new ArgumentException($"{word} is longer than the grid", nameof(word));
        Put(word, Origin, Origin, across, 0);
    }

    /// <summary>Places the word at its best crossing, if it has one; ties are broken by <paramref name="rng"/>.</summary>
    public bool TryPlace(string word, Rng rng)
    {
        var bestScore = double.MinValue;
        (int R, int C, bool Across, int Cross) best = default;
        var found = false;
        foreach (var p in _placed)
        {
            var across = !p.Across;
            for (var i = 0; i < p.Word.Length; i++)
            {
                var (pr, pc) = p.Across ? (p.Row, p.Col + i) : (p.Row + i, p.Col);
                for (var j = 0; j < word.Length; j++)
                {
                    if (word[j] != p.Word[i]) continue;
                    // Steps back from the shared cell to the new word's start. With CAT across
                    // from (16, 16), its A is at (16, 17); TAP has its A at j = 1, so it starts at
                    // (15, 17) going down.
                    var (r, c) = across ? (pr, pc - j) : (pr - j, pc);
                    if (!Fits(word, r, c, across, out var cross, out var rows, out var cols)) continue;
                    // Rewards crossings and prefers small, square boxes: one crossing gives 30 -
                    // 18 - 0 = 12 in a 3 × 3 box, but 30 - 30 - 12 = -12 in 3 × 5. Without the
                    // random part all scores are even whole numbers, so a fraction below 1 can
                    // only decide ties.
                    var score = cross * 30.0 - rows * cols * 2.0 - Math.Abs(rows - cols) * 6.0 + rng.NextDouble();
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = (r, c, across, cross);
                        found = true;
                    }
                }
            }
        }
        // Put waits until the loop is over, because adding to _placed during its enumeration would
        // throw.
        if (!found) return false;
        Put(word, best.R, best.C, best.Across, best.Cross);
        return true;
    }

    /// <summary>The placements moved so the grid starts at row 0, column 0, in placing order.</summary>
    public List<Placement> Result() =>
        _placed.Select(p => p with { Row = p.Row - _minRow, Col = p.Col - _minCol }).ToList();

    /// <summary>
    /// Changes nothing on the board; the out values count only when it returns true.
    /// </summary>
    private bool Fits(string word, int r, int c, bool across, out int cross, out int rows, out int cols)
    {
        cross = 0;
        rows = cols = 0;
        var (dr, dc) = across ? (0, 1) : (1, 0);
        var len = word.Length;
        // A letter just before or after the word would join it to another word end to end.
        if (Filled(r - dr, c - dc) || Filled(r + len * dr, c + len * dc)) return false;
        var bit = across ? AcrossBit : DownBit;
        for (var k = 0; k < len; k++)
        {
            var rr = r + k * dr;
            var cc = c + k * dc;
            // Keeps a border of one empty cell, so words lie within rows and columns 1 to 38.
            if (rr < 1 || cc < 1 || rr >= Size - 1 || cc >= Size - 1) return false;
            var ch = _cells[rr, cc];
            // A filled cell must hold the same letter and belong to a word of the other direction.
            // An empty cell must have no letter on either side: swapping dr and dc looks above and
            // below an across word, left and right of a down word. Crossings skip that check,
            // since their side neighbours belong to the crossed word.
            if (ch != 0)
            {
                if (ch != word[k] || (_dirs[rr, cc] & bit) != 0) return false;
                cross++;
            }
            else if (Filled(rr + dc, cc + dr) || Filled(rr - dc, cc - dr))
            {
                return false;
            }
        }
        if (cross == 0) return false;
        // The box as it would be with this word: if row 16 alone is used, a three-letter word down
        // from row 15 gives 17 - 15 + 1 = 3 rows.
        rows = Math.Max(_maxRow, r + (len - 1) * dr) - Math.Min(_minRow, r) + 1;
        cols = Math.Max(_maxCol, c + (len - 1) * dc) - Math.Min(_minCol, c) + 1;
        return rows <= _maxEdge && cols <= _maxEdge;
    }

    private bool Filled(int r, int c) => r >= 0 && c >= 0 && r < Size && c < Size && _cells[r, c] != 0;

    /// <summary>
    /// Checks nothing itself, so callers pass only positions that fit. At a crossing it writes the
    /// same letter again and adds the second direction bit.
    /// </summary>
    private void Put(string word, int r, int c, bool across, int cross)
    {
        var (dr, dc) = across ? (0, 1) : (1, 0);
        var bit = across ? AcrossBit : DownBit;
        for (var k = 0; k < word.Length; k++)
        {
            _cells[r + k * dr, c + k * dc] = word[k];
            _dirs[r + k * dr, c + k * dc] |= bit;
        }
        _minRow = Math.Min(_minRow, r);
        _minCol = Math.Min(_minCol, c);
        _maxRow = Math.Max(_maxRow, r + (word.Length - 1) * dr);
        _maxCol = Math.Max(_maxCol, c + (word.Length - 1) * dc);
        Crossings += cross;
        _placed.Add(new Placement(word, r, c, across));
    }
}
