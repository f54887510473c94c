using System.Text;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The small CSV reader and writer of the level file: lines end with "\r\n" (a bare "\n" stays inside a field),
/// fields are split by <see cref="_csvSeparator"/> with double-quote quoting.
/// </summary>
public static class MyReadCSV
{
    public const string BadQuoteError = "格式错误，错误的双引号转义";

    public static readonly string _csvSeparator = ",";
    public static readonly bool _trimColumns = false;

    private const string LineEnd = "\r\n";

    /// <summary>Reads the whole file into rows of fields. Throws on a missing file or a bad quote; see <see cref="TryRead"/>.</summary>
    public static List<List<string>> Read(string filePath)
    {
        using var stream = OpenLevelFile(filePath);
        return ReadLines(LinesOf(stream), out _);
    }

    /// <summary>
    /// Reads the whole file without throwing. On failure the table is empty and <paramref name="error"/> says
    /// which line and why, in one line fit for the log.
    /// </summary>
    public static bool TryRead(string filePath, out List<List<string>> table, out string? error) =>
        TryRead(filePath, out table, out error, out _);

    /// <summary>
    /// As <see cref="TryRead(string, out List{List{string}}, out string?)"/>, also giving the file lines (from 0)
    /// of the empty lines that were skipped before a later line.
    /// </summary>
    public static bool TryRead(string filePath, out List<List<string>> table, out string? error, out List<int> blankLines)
    {
        var blanks = new List<int>();
        var ok = TryReading(filePath, (lines, _) => ReadLines(lines, out blanks), out var read, out error);
        table = ok ? read! : new List<List<string>>();
        blankLines = ok ? blanks : new List<int>();
        return ok;
    }

    /// <summary>
    /// As <see cref="TryRead(string, out List{List{string}}, out string?)"/>, into a <see cref="LevelTable"/>: every
    /// row is checked now and kept as text, to be split into fields when it is asked for. Empty on failure.
    /// </summary>
    public static bool TryReadTable(string filePath, out LevelTable table, out string? error)
    {
        var ok = TryReading(filePath, ReadTable, out var read, out error);
        table = ok ? read! : LevelTable.Empty;
        return ok;
    }

    // Opens the file and reads it with read (given its lines and its length in bytes); the one line of a failure.
    private static bool TryReading<T>(string filePath, Func<LineSource, long, T> read, out T? result, out string? error)
    {
        try
        {
            using var stream = OpenLevelFile(filePath);
            result = read(LinesOf(stream), stream.Length);
            error = null;
            return true;
        }
        catch (CsvLineException e)
        {
            error = $"level file {Path.GetFileName(filePath)} line {e.Line}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"level file {Path.GetFileName(filePath)} cannot be read: {e.GetType().Name}: {e.Message}";
        }
        result = default;
        return false;
    }

    // The rows checked as ReadLines parses them, without making their fields.
    private static LevelTable ReadTable(LineSource lines, long bytes)
    {
        var table = new LevelTable();
        var capacity = (int)Math.Min(bytes, Array.MaxLength);
        StringBuilder? scratch = null;
        while (lines.Next(out var line))
        {
            if (line.IsEmpty) continue;
            try
            {
                ParseLine(line, null, ref scratch, null);
            }
            catch (FormatException e)
            {
                throw new CsvLineException(table.Count, e.Message);
            }
            table.Add(line, capacity);
        }
        return table;
    }

    /// <summary>Splits one non-empty line into <paramref name="row"/>, as a row of <see cref="Read"/>.</summary>
    internal static void ParseRow(ReadOnlySpan<char> line, List<string> row)
    {
        StringBuilder? scratch = null;
        ParseLine(line, row, ref scratch, null);
    }

    /// <summary>
    /// Splits text at every "\r\n", drops empty pieces and parses each piece as one row. <paramref name="blankLines"/>
    /// gets the file lines (from 0) of the dropped pieces that some row follows, since every row after one moves up.
    /// </summary>
    internal static List<List<string>> ReadText(string text, out List<int> blankLines) => ReadLines(new TextLines(text), out blankLines);

    // Lines are read in place: the only strings made are the fields themselves.
    private static List<List<string>> ReadLines(LineSource lines, out List<int> blankLines)
    {
        blankLines = new List<int>();
        var pendingBlanks = new List<int>();
        var table = new List<List<string>>();
        StringBuilder? scratch = null;
        var shared = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; lines.Next(out var line); i++)
        {
            if (line.IsEmpty)
            {
                pendingBlanks.Add(i);
            }
            else
            {
                blankLines.AddRange(pendingBlanks);
                pendingBlanks.Clear();
                var row = new List<string>(RowCapacity);
                try
                {
                    ParseLine(line, row, ref scratch, shared);
                }
                catch (FormatException e)
                {
                    throw new CsvLineException(table.Count, e.Message);
                }
                table.Add(row);
            }
        }
        return table;
    }

    // A level line has six fields; room for a few more keeps most rows at one array.
    private const int RowCapacity = 8;

    /// <summary>Splits one line into its fields. Throws <see cref="FormatException"/> with <see cref="BadQuoteError"/> on a bad quote.</summary>
    /// <remarks>
    /// A field that starts with a double quote is quoted: it runs to a quote followed by the separator, a doubled
    /// quote stands for one quote, a quote followed by anything else is an error, and a quoted field still open at
    /// the end of the line keeps a trailing "\r\n". Any other field runs to the next separator, quotes included.
    /// A line ending in a separator ends with one empty field.
    /// </remarks>
    public static List<string> ParseLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var result = new List<string>();
        if (line.Length == 0)
        {
            // Kept as the reader always behaved; Read never passes an empty line.
            result.Add("");
            result.Add("");
            return result;
        }
        StringBuilder? scratch = null;
        ParseLine(line, result, ref scratch, null);
        return result;
    }

    // The parser proper, on a non-empty line; scratch is only made (and then reused) for fields with doubled quotes.
    // Without a result list the line is only checked: no field is made.
    private static void ParseLine(ReadOnlySpan<char> line, List<string>? result, ref StringBuilder? scratch,
        Dictionary<string, string>? shared)
    {
        var sep = _csvSeparator[0];
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] != '"')
            {
                var end = line[i..].IndexOf(sep);
                if (end < 0)
                {
                    result?.Add(Field(line[i..], shared));
                    return;
                }
                result?.Add(Field(line.Slice(i, end), shared));
                i += end + 1;
                continue;
            }

            // Quoted field: the opening quote is not part of it. Runs between doubled quotes gather in scratch.
            i++;
            var start = i;
            var gathered = false;
            while (true)
            {
                var rel = i < line.Length ? line[i..].IndexOf('"') : -1;
                if (rel < 0)
                {
                    // Still open at the end of the line: it keeps a line end, unless nothing followed its last quote.
                    var open = line[start..];
                    var tail = open.IsEmpty ? "" : "\r\n";
                    result?.Add(FieldText(gathered ? scratch!.Append(open).Append(tail).ToString() : string.Concat(open, tail)));
                    return;
                }
                var quote = i + rel;
                if (quote == line.Length - 1 || line[quote + 1] == sep)
                {
                    var last = line[start..quote];
                    result?.Add(FieldText(gathered ? scratch!.Append(last).ToString() : last.ToString()));
                    if (quote == line.Length - 1) return;
                    i = quote + 2;
                    break;
                }
                if (line[quote + 1] != '"') throw new FormatException(BadQuoteError);
                if (!gathered)
                {
                    scratch ??= new StringBuilder();
                    scratch.Clear();
                    gathered = true;
                }
                scratch!.Append(line[start..(quote + 1)]);
                i = quote + 2;
                start = i;
            }
        }

        // The line ended with a separator.
        result?.Add("");
    }

    /// <summary>One field for writing: quoted, with doubled inner quotes, when it holds a comma or starts with a quote.</summary>
    public static string GetCSVFormat(string str)
    {
        // A leading quote would otherwise be read back as the start of a quoted field and lost.
        if (!str.Contains(_csvSeparator, StringComparison.Ordinal) && !str.StartsWith('"')) return str;
        return "\"" + str.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Joins the formatted fields of a non-empty list with the separator and ends the line with "\r\n".</summary>
    public static string GetCSVFormatLine(List<string> strList)
    {
        ArgumentNullException.ThrowIfNull(strList);
        if (strList.Count == 0) throw new ArgumentException("a CSV line needs at least one field", nameof(strList));
        var sb = new StringBuilder();
        for (var i = 0; i < strList.Count; i++)
        {
            if (i > 0) sb.Append(_csvSeparator);
            sb.Append(GetCSVFormat(strList[i]));
        }
        sb.Append("\r\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes rows as a UTF-8 file (no byte order mark) through <see cref="GetCSVFormatLine"/>, via a temporary file
    /// so a failed run never leaves half a file. A field holding "\r\n" cannot be read back and is refused.
    /// </summary>
    public static void Write(string filePath, IEnumerable<List<string>> rows)
    {
        var sb = new StringBuilder();
        var index = 0;
        foreach (var row in rows)
        {
            foreach (var field in row)
            {
                if (field.Contains("\r\n", StringComparison.Ordinal))
                    throw new ArgumentException($"row {index}: a field holds a line end and could not be read back", nameof(rows));
            }
            sb.Append(GetCSVFormatLine(row));
            index++;
        }
        var full = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    private static FileStream OpenLevelFile(string filePath) =>
        new(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);

    /// <summary>
    /// The file's lines as File.ReadAllText with UTF-8 would give them (a UTF-8 byte order mark dropped, another
    /// one followed), decoded a piece at a time: the level file is a megabyte, its text would be two.
    /// </summary>
    private static LineSource LinesOf(FileStream stream)
    {
        Span<byte> head = stackalloc byte[4];
        var n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..n];
        var otherMark = head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || head.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])
                        || head.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]);
        stream.Position = head.StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        if (!otherMark) return new StreamLines(stream);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return new TextLines(reader.ReadToEnd());
    }

    /// <summary>The pieces between "\r\n"s, as string.Split gives them (an empty text is one empty piece).</summary>
    private abstract class LineSource
    {
        /// <summary>The next piece, valid until the next call; false after the last.</summary>
        public abstract bool Next(out ReadOnlySpan<char> line);
    }

    private sealed class TextLines(string text) : LineSource
    {
        private int _at;
        private bool _done;

        public override bool Next(out ReadOnlySpan<char> line)
        {
            line = default;
            if (_done) return false;
            var rest = text.AsSpan(_at);
            var end = rest.IndexOf(LineEnd);
            if (end < 0)
            {
                line = rest;
                _done = true;
                return true;
            }
            line = rest[..end];
            _at += end + LineEnd.Length;
            return true;
        }
    }

    private sealed class StreamLines(Stream stream) : LineSource
    {
        private readonly Decoder _decoder = Encoding.UTF8.GetDecoder();
        private readonly byte[] _bytes = new byte[16 * 1024];
        private char[] _chars = new char[16 * 1024];
        private int _start;
        private int _end;
        private bool _atEnd;
        private bool _done;

        public override bool Next(out ReadOnlySpan<char> line)
        {
            line = default;
            if (_done) return false;
            while (true)
            {
                var pending = _chars.AsSpan(_start, _end - _start);
                var at = pending.IndexOf(LineEnd);
                if (at >= 0)
                {
                    line = pending[..at];
                    _start += at + LineEnd.Length;
                    return true;
                }
                if (_atEnd)
                {
                    line = pending;
                    _done = true;
                    return true;
                }
                Fill();
            }
        }

        // Moves the unfinished line to the front, then decodes the next bytes after it (a "\r" at the end of one
        // piece and its "\n" at the start of the next meet again here).
        private void Fill()
        {
            var pending = _end - _start;
            Array.Copy(_chars, _start, _chars, 0, pending);
            _start = 0;
            _end = pending;
            var read = stream.Read(_bytes);
            _atEnd = read == 0;
            var room = Encoding.UTF8.GetMaxCharCount(read);
            if (_end + room > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _end + room));
            _end += _decoder.GetChars(_bytes, 0, read, _chars, _end, flush: _atEnd);
        }
    }

    private static string FieldText(string text) => _trimColumns ? text.Trim() : text;

    // Fields of one or two characters (every level's grid size and difficulty) repeat thousands of times in a
    // table that stays in memory: one string serves each value.
    private const int SharedFieldLength = 2;

    private static string Field(ReadOnlySpan<char> text, Dictionary<string, string>? shared)
    {
        var field = _trimColumns ? text.Trim() : text;
        if (shared == null || field.Length > SharedFieldLength) return field.ToString();
        if (shared.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(field, out var known)) return known;
        var made = field.ToString();
        shared.Add(made, made);
        return made;
    }

    private sealed class CsvLineException : FormatException
    {
        public CsvLineException(int line, string message) : base(message) => Line = line;

        public int Line { get; }
    }
}
