namespace Pelagrin.LevelGen;

/// <summary>One answer in the grid: first letter at (Row, Col), running right when Across, else down.</summary>
internal sealed record Placement(string Word, int Row, int Col, bool Across)
{
    public int EndRow => Across ? Row : Row + Word.Length - 1;

    public int EndCol => Across ? Col + Word.Length - 1 : Col;

    /// <summary>The entry text of the level file: column, row, H or V, the word in upper case.</summary>
    public string Entry => $"{Col},{Row},{(Across ? "H" : "V")},{Word.ToUpperInvariant()}";
}
