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

    private static readonly string[] LineEnd = { "\r\n" };

    /// <summary>Reads the whole file into rows of fields. Throws on a missing file or a bad quote; see <see cref="TryRead"/>.</summary>
    public static List<List<string>> Read(string filePath)
    {
        var text = File.ReadAllText(filePath, Encoding.UTF8);
        return ReadText(text, out _);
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
        table = new List<List<string>>();
        blankLines = new List<int>();
        string text;
        try
        {
            text = File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"level file {Path.GetFileName(filePath)} cannot be read: {e.GetType().Name}: {e.Message}";
            return false;
        }
        try
        {
            table = ReadText(text, out blankLines);
            error = null;
            return true;
        }
        catch (CsvLineException e)
        {
            error = $"level file {Path.GetFileName(filePath)} line {e.Line}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Splits text at every "\r\n", drops empty pieces and parses each piece as one row. <paramref name="blankLines"/>
    /// gets the file lines (from 0) of the dropped pieces that some row follows, since every row after one moves up.
    /// </summary>
    internal static List<List<string>> ReadText(string text, out List<int> blankLines)
    {
        var lines = text.Split(LineEnd, StringSplitOptions.None);
        blankLines = new List<int>();
        var pendingBlanks = new List<int>();
        var table = new List<List<string>>(lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                pendingBlanks.Add(i);
                continue;
            }
            blankLines.AddRange(pendingBlanks);
            pendingBlanks.Clear();
            try
            {
                table.Add(ParseLine(lines[i]));
            }
            catch (FormatException e)
            {
                throw new CsvLineException(table.Count, e.Message);
            }
        }
        return table;
    }

    /// <summary>Splits one line into its fields. Throws <see cref="FormatException"/> with <see cref="BadQuoteError"/> on a bad quote.</summary>
    /// <remarks>
    /// A field that starts with a double quote is quoted: it runs to a quote followed by the separator, a doubled
    /// quote stands for one quote, a quote followed by anything else is an error, and a quoted field still open at
    /// the end of the line keeps a trailing "\r\n". Any other field runs to the next separator, quotes included.
    /// A line ending in a separator ends with one empty field. Whole runs are copied, not single characters.
    /// </remarks>
    public static List<string> ParseLine(string line)
    {
        var result = new List<string>();
        if (line.Length == 0)
        {
            // Kept as the reader always behaved; Read never passes an empty line.
            result.Add("");
            result.Add("");
            return result;
        }

        var sep = _csvSeparator[0];
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] != '"')
            {
                var end = line.IndexOf(sep, i);
                if (end < 0)
                {
                    result.Add(FieldText(line[i..]));
                    return result;
                }
                result.Add(FieldText(line[i..end]));
                i = end + 1;
                continue;
            }

            // Quoted field: the opening quote is not part of it.
            var buffer = new StringBuilder();
            i++;
            while (true)
            {
                var quote = i < line.Length ? line.IndexOf('"', i) : -1;
                if (quote < 0)
                {
                    if (i < line.Length)
                    {
                        buffer.Append(line.AsSpan(i));
                        buffer.Append("\r\n");
                    }
                    result.Add(FieldText(buffer.ToString()));
                    return result;
                }
                buffer.Append(line.AsSpan(i, quote - i));
                if (quote == line.Length - 1)
                {
                    result.Add(FieldText(buffer.ToString()));
                    return result;
                }
                var next = line[quote + 1];
                if (next == sep)
                {
                    result.Add(FieldText(buffer.ToString()));
                    i = quote + 2;
                    break;
                }
                if (next != '"') throw new FormatException(BadQuoteError);
                buffer.Append('"');
                i = quote + 2;
            }
        }

        // The line ended with a separator.
        result.Add("");
        return result;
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

    private static string FieldText(string text) => _trimColumns ? text.Trim() : text;

    private sealed class CsvLineException : FormatException
    {
        public CsvLineException(int line, string message) : base(message) => Line = line;

        public int Line { get; }
    }
}
