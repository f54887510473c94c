/*
 * Turns a comma-separated text file into a DataTable of string columns, working entirely inside
 * the constructors that take a file name. Physical lines are gathered until their quote marks
 * balance; the gathered record is then split on commas, and the pieces of quoted cells are joined
 * again. The first record names the columns and later ones become rows. Missing files and
 * malformed quoting surface as exceptions from the constructor.
 */
using System.Collections;
using System.Data;
using System.Globalization;
using System.Text;

namespace Pelagrin.Framework;

/// <summary>Reads a CSV file into a table of text cells; quoted cells may span commas and lines.</summary>
public class CsvStreamReader
{
    public ArrayList rowAL = new();
    public string fileName = "";
    public DataTable csvDT = new();
    public Encoding encoding = Encoding.Default;
    public DataTable table = new();
    /// <summary>
    /// True until the header record has been read; ParseRecord then clears it and treats what
    /// follows as data.
    /// </summary>
    public bool IsFirst = true;
    public ArrayList arry = new();

    public CsvStreamReader()
    {
    }

    /// <summary>Reads the file at once and orders the rows by the column "ID", descending.</summary>
    public CsvStreamReader(string fileName)
    {
        this.fileName = fileName;
        LoadCsvFile();
        SortByIdDescending();
    }

    /// <summary>
    /// Keeps the rows in file order, unlike the constructor without an encoding.
    /// </summary>
    public CsvStreamReader(string fileName, Encoding encoding)
    {
        this.fileName = fileName;
        this.encoding = encoding;
        LoadCsvFile();
    }

    private void LoadCsvFile()
    {
        if (string.IsNullOrEmpty(fileName))
        {
            throw new ArgumentException("请指定要载入的CSV文件名");
        }
        if (!File.Exists(fileName))
        {
            throw new FileNotFoundException("指定的CSV文件不存在", fileName);
        }
        // The last argument lets a byte order mark in the file override the given encoding.
        using var reader = new StreamReader(fileName, encoding, true);
        var pending = new StringBuilder();
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (pending.Length > 0)
            {
                // ReadLine strips the line end, so a break inside a quoted cell is put back, as CR
                // LF whatever the file used.
                pending.Append("\r\n");
            }
            pending.Append(line);
            var record = pending.ToString();
            if (CountQuotes(record) % 2 == 0)
            {
                pending.Clear();
                // A blank line outside quotes holds no record.
                if (record.Length > 0)
                {
                    ParseRecord(record);
                }
            }
        }
        if (pending.Length > 0)
        {
            // Text left over here means the file ended inside an open quote.
            throw new InvalidDataException("CSV文件的格式有错误");
        }
    }

    private void ParseRecord(string record)
    {
        var pieces = record.Split(',');
        if (IsFirst)
        {
            foreach (var name in pieces)
            {
                // A repeated column name makes Add throw DuplicateNameException.
                csvDT.Columns.Add(name, typeof(string));
            }
            IsFirst = false;
            return;
        }
        var cells = new List<string>(pieces.Length);
        var open = false;
        var cell = new StringBuilder();
        foreach (var piece in pieces)
        {
            if (open)
            {
                // Split removed the comma, so it is restored: "a and b" become "a,b" and yield the
                // cell a,b.
                cell.Append(',').Append(piece);
                if (EndsWithOddQuotes(piece))
                {
                    cells.Add(CellValue(cell.ToString()));
                    open = false;
                }
            }
            else if (!StartsWithOddQuotes(piece))
            {
                cells.Add(CellValue(piece));
            }
            else if (EndsWithOddQuotes(piece) && piece.Length >= 3 && CountQuotes(piece) % 2 == 0)
            {
                cells.Add(CellValue(piece));
            }
            else
            {
                // The piece opens a quoted cell that contains a comma. A lone quote mark also
                // lands here, because it cannot both open and close a cell.
                open = true;
                cell.Clear().Append(piece);
            }
        }
        if (open || cells.Count > csvDT.Columns.Count)
        {
            throw new InvalidDataException("数据格式有问题");
        }
        // A record with fewer cells than columns is accepted; its remaining columns stay DBNull.
        var row = csvDT.NewRow();
        for (var i = 0; i < cells.Count; i++)
        {
            row[i] = cells[i];
        }
        csvDT.Rows.Add(row);
    }

    private static string CellValue(string cell)
    {
        if (cell.Length == 0)
        {
            return "";
        }
        if (StartsWithOddQuotes(cell))
        {
            if (!EndsWithOddQuotes(cell) || cell.Length < 2)
            {
                throw new InvalidDataException("数据引号无法匹配" + cell);
            }
            return Unquote(cell);
        }
        // An empty quoted cell is the empty text, not two quote marks.
        if (cell == "\"\"")
        {
            return "";
        }
        if (cell.Length < 3 || cell[0] != '"')
        {
            return cell;
        }
        return Unquote(cell);
    }

    /// <summary>
    /// Drops the outer marks first, then halves the doubled ones, so "a""b" becomes a"b. Needs at
    /// least two characters.
    /// </summary>
    private static string Unquote(string cell) => cell[1..^1].Replace("\"\"", "\"");

    private void SortByIdDescending()
    {
        if (!csvDT.Columns.Contains("ID"))
        {
            return;
        }
        var rows = csvDT.Rows.Cast<DataRow>().ToList();
        // A missing cell is DBNull and becomes "" here, which fails the number test and sends the
        // whole table to text order.
        var ids = rows.Select(r => r["ID"] as string ?? "").ToList();
        // Numeric ids order as numbers ("10" above "9"); other ids order as text.
        var numeric = ids.All(s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        var ordered = numeric
            ? rows.OrderByDescending(r => long.Parse((string)r["ID"], CultureInfo.InvariantCulture)).ToList()
            : rows.OrderByDescending(r => r["ID"] as string ?? "", StringComparer.Ordinal).ToList();
        // Clone copies the columns without rows, and ImportRow then copies the values in sorted
        // order. Equal ids keep their file order because the sort is stable.
        var sorted = csvDT.Clone();
        foreach (var row in ordered)
        {
            sorted.ImportRow(row);
        }
        csvDT = sorted;
    }

    private static int CountQuotes(string text)
    {
        var n = 0;
        foreach (var ch in text)
        {
            if (ch == '"')
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// An odd run means an opening mark: """a has three, one opening and one escaped pair, while
    /// ""a has two and opens nothing.
    /// </summary>
    private static bool StartsWithOddQuotes(string text)
    {
        var n = 0;
        while (n < text.Length && text[n] == '"')
        {
            n++;
        }
        return n % 2 == 1;
    }

    private static bool EndsWithOddQuotes(string text)
    {
        var n = 0;
        while (n < text.Length && text[text.Length - 1 - n] == '"')
        {
            n++;
        }
        return n % 2 == 1;
    }
}
