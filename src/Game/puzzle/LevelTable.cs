using System.Collections;
using System.Text;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The rows of a level file held as their UTF-8 text, each split into its fields only when it is asked
/// for: the game plays one row at a time, and six thousand rows of field strings would take three times
/// the memory of the file. A row reads as <see cref="MyReadCSV.ParseLine(string)"/> gives it; the reader
/// has checked every row when the table was made.
/// </summary>
public sealed class LevelTable : IReadOnlyList<IReadOnlyList<string>>
{
    private byte[] _text = [];
    private int _length;
    private int[] _starts = [0];
    private int _count;

    /// <summary>A table with no rows.</summary>
    public static LevelTable Empty => new();

    public int Count => _count;

    /// <summary>Row <paramref name="index"/>'s fields, parsed afresh (a new list each time).</summary>
    public IReadOnlyList<string> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            var bytes = _text.AsSpan(_starts[index], _starts[index + 1] - _starts[index]);
            var chars = new char[Encoding.UTF8.GetCharCount(bytes)];
            Encoding.UTF8.GetChars(bytes, chars);
            var row = new List<string>();
            MyReadCSV.ParseRow(chars, row);
            return row;
        }
    }

    /// <summary>Appends a row's line (without its line end); <paramref name="capacity"/> is a good guess of the whole text's bytes.</summary>
    internal void Add(ReadOnlySpan<char> line, int capacity)
    {
        var bytes = Encoding.UTF8.GetByteCount(line);
        if (_length + bytes > _text.Length) Array.Resize(ref _text, Math.Max(Math.Max(capacity, _text.Length * 2), _length + bytes));
        _length += Encoding.UTF8.GetBytes(line, _text.AsSpan(_length));
        if (_count + 2 > _starts.Length) Array.Resize(ref _starts, Math.Max(16, _starts.Length * 2));
        _starts[++_count] = _length;
    }

    public IEnumerator<IReadOnlyList<string>> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
