/*
 * Holds a grid position as a small value compared by its two numbers, so two separately built
 * cells with the same row and column count as one in comparisons and as dictionary or set keys.
 */
namespace Pelagrin.Game.puzzle;

/// <summary>A grid cell: <see cref="x"/> is the row, <see cref="y"/> the column.</summary>
public struct ResultPos : IEquatable<ResultPos>
{
    public int x;
    public int y;

    public ResultPos(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(ResultPos other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is ResultPos other && Equals(other);

    /// <summary>
    /// Hashes the same two fields that Equals compares, as equal cells must give equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(ResultPos a, ResultPos b) => a.Equals(b);

    public static bool operator !=(ResultPos a, ResultPos b) => !a.Equals(b);

    public override readonly string ToString() => $"({x},{y})";
}
