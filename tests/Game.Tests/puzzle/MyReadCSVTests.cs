/*
 * Checks the CSV reader and writer in both directions: splitting one line, quoting fields, reading
 * whole texts and files, and writing files that read back. Fixed cases pin the quoting rules,
 * while seeded random texts compare the reader with ParseLineReference or compare two of its entry
 * points with each other. The seeds are constants, so a failing round comes back on the next run.
 * Rows end at CRLF only, and a field keeps a lone line feed. Tests that touch the disk work inside
 * a TempDir that is disposed when the test ends.
 */
using System.Text;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.puzzle;

public class MyReadCSVTests
{
    /// <summary>
    /// Two results are easy to break. A last field whose quote never closes gets CRLF added, so
    /// a","b gives a" and then b plus CRLF: the first field starts with a letter, which makes its
    /// quote plain text, and the second opens a quote that never ends. A lone quote gives an empty
    /// field without that CRLF, and an empty line gives two empty fields.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,\"b,c\"", new[] { "a", "b,c" })] // quoted last field closed by the final character
    [InlineData("\"x\",y", new[] { "x", "y" })] // closing quote followed by the separator
    [InlineData("a,\"b,c", new[] { "a", "b,c\r\n" })] // unterminated quote keeps a line end
    [InlineData("\"", new[] { "" })]
    [InlineData("ab\"c,d", new[] { "ab\"c", "d" })] // quote inside an unquoted field is plain
    [InlineData("a\",\"b", new[] { "a\"", "b\r\n" })] // only a field that starts with a quote is quoted
    [InlineData("a,b,", new[] { "a", "b", "" })] // trailing comma
    [InlineData("\"a\",", new[] { "a", "" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData("\"say \"\"hi\"\"\",z", new[] { "say \"hi\"", "z" })] // doubled quotes
    [InlineData("\"a\"\"\"", new[] { "a\"" })]
    [InlineData("\"\"", new[] { "" })]
    [InlineData(" a , b ", new[] { " a ", " b " })] // never trimmed
    [InlineData("a\nb,c", new[] { "a\nb", "c" })] // a bare line feed is an ordinary character
    [InlineData("", new[] { "", "" })]
    public void ParseLine_splits_by_the_quoting_rules(string line, string[] expected)
    {
        Assert.Equal(expected, MyReadCSV.ParseLine(line));
    }

    /// <summary>
    /// Inside a quoted field a quote may be followed by a second quote, the separator or the end of
    /// the line. In "a"x" it is followed by x, and in the second case by a space, so the whole line
    /// is refused and no partial fields come back.
    /// </summary>
    [Theory]
    [InlineData("\"a\"b,c")]
    [InlineData("x,\"ab\" ,c")]
    [InlineData("\"a\"x\"")]
    public void ParseLine_refuses_a_quote_followed_by_other_text(string line)
    {
        var e = Assert.Throws<FormatException>(() => MyReadCSV.ParseLine(line));
        Assert.Equal("格式错误，错误的双引号转义", e.Message);
    }

    [Fact]
    public void ParseLine_agrees_with_the_rules_one_character_at_a_time()
    {
        var rng = new Random(20261222);
        // The quote stands twice among the seven characters, so about two in seven are quotes and
        // the doubled, closing and unterminated forms turn up often. Lengths run from 1 to 11
        // because the upper bound of Next is exclusive.
        const string alphabet = "ab,\"\" \n";
        for (var round = 0; round < 20000; round++)
        {
            var sb = new StringBuilder();
            var len = rng.Next(1, 12);
            for (var k = 0; k < len; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            var line = sb.ToString();
            List<string>? expected = null;
            // A null expectation stands for a refusal by the reference, so the two parsers must
            // refuse the same lines as well as split the others alike.
            try { expected = ParseLineReference.Parse(line); } catch (FormatException) { }
            if (expected is null) Assert.Throws<FormatException>(() => MyReadCSV.ParseLine(line));
            else Assert.Equal(expected, MyReadCSV.ParseLine(line));
        }
    }

    /// <summary>
    /// The expected fields in the other tests hold only under these two settings; with trimming on,
    /// " a " would lose its spaces.
    /// </summary>
    [Fact]
    public void Reader_settings_are_comma_and_no_trim()
    {
        Assert.Equal(",", MyReadCSV._csvSeparator);
        Assert.False(MyReadCSV._trimColumns);
    }

    /// <summary>
    /// A comma or a leading quote forces quoting; a quote further in does not, because the parser
    /// reads it as text in an unquoted field. For "lead the result is an opening quote, the doubled
    /// quote, lead and a closing quote, which makes three quotes in front.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("has \"quote\" only", "has \"quote\" only")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("[\"0,0,H,CAT\", \"0,0,V,COW\"]", "\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,COW\"\"]\"")]
    [InlineData("\"lead", "\"\"\"lead\"")]
    [InlineData("", "")]
    public void GetCSVFormat_quotes_only_what_needs_it(string value, string expected)
    {
        Assert.Equal(expected, MyReadCSV.GetCSVFormat(value));
    }

    [Fact]
    public void GetCSVFormatLine_round_trips_through_ParseLine()
    {
        // Seeded mix of the characters that matter to the format.
        var rng = new Random(4711);
        const string alphabet = "ab,\" \n[]";
        for (var round = 0; round < 3000; round++)
        {
            var fields = new List<string>();
            var count = rng.Next(1, 6);
            for (var f = 0; f < count; f++)
            {
                var sb = new StringBuilder();
                var len = rng.Next(0, 7);
                for (var k = 0; k < len; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
                fields.Add(sb.ToString());
            }
            var line = MyReadCSV.GetCSVFormatLine(fields);
            Assert.EndsWith("\r\n", line);
            // ParseLine takes a line without its terminator, so the two characters of CRLF are cut
            // off first. Left on, they would end up in the last field.
            var parsed = MyReadCSV.ParseLine(line[..^2]);
            if (fields.Count == 1 && fields[0].Length == 0) continue; // an empty line is never written alone
            Assert.Equal(fields, parsed);
        }
    }

    [Fact]
    public void GetCSVFormatLine_refuses_an_empty_list()
    {
        Assert.Throws<ArgumentException>(() => MyReadCSV.GetCSVFormatLine(new List<string>()));
    }

    /// <summary>
    /// Five CRLF ends give only three rows, since the blank lines add none. The bare line feed in
    /// the last row stays inside its field.
    /// </summary>
    [Fact]
    public void Read_splits_at_CRLF_only_and_skips_empty_lines()
    {
        using var dir = new TempDir();
        var path = WriteFile(dir, "t.csv", "h1,h2\r\n\r\n1,\"a,b\"\r\n2,x\ny\r\n\r\n");
        var table = MyReadCSV.Read(path);
        Assert.Equal(3, table.Count);
        Assert.Equal(new[] { "h1", "h2" }, table[0]);
        Assert.Equal(new[] { "1", "a,b" }, table[1]);
        Assert.Equal(new[] { "2", "x\ny" }, table[2]);
    }

    [Fact]
    public void Whole_texts_read_as_their_lines_split_at_CRLF_one_by_one()
    {
        var rng = new Random(20261225);
        const string alphabet = "ab,\"\r\n\r\n";
        for (var round = 0; round < 5000; round++)
        {
            var sb = new StringBuilder();
            var len = rng.Next(0, 24);
            for (var k = 0; k < len; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            var text = sb.ToString();

            var expected = new List<List<string>>();
            var expectedBlanks = new List<int>();
            // Holds the zero-based indexes of blank lines until a later line with text confirms
            // them. The text a, CRLF, CRLF, b, CRLF splits into a, empty, b, empty: index 1 is
            // reported when b arrives, and index 3 stays pending and is dropped.
            var pending = new List<int>();
            string? refused = null;
            var pieces = text.Split("\r\n");
            // Stops at the first refused line, so the message compared below is the one the reader
            // must raise first.
            for (var i = 0; i < pieces.Length && refused == null; i++)
            {
                if (pieces[i].Length == 0) { pending.Add(i); continue; }
                expectedBlanks.AddRange(pending);
                pending.Clear();
                try { expected.Add(ParseLineReference.Parse(pieces[i])); }
                catch (FormatException e) { refused = e.Message; }
            }

            if (refused != null)
            {
                // ThrowsAny also accepts types derived from FormatException, where Throws demands
                // the exact type; the message is what has to match.
                Assert.Equal(refused, Assert.ThrowsAny<FormatException>(() => MyReadCSV.ReadText(text, out _)).Message);
                continue;
            }
            Assert.Equal(expected, MyReadCSV.ReadText(text, out var blanks));
            Assert.Equal(expectedBlanks, blanks);
        }
    }

    /// <summary>
    /// The prefix sets where the tail lands in the file. With 16383 one-byte letters, the carriage
    /// return is byte 16384 and the line feed byte 16385, so a boundary after 16384 bytes falls
    /// between them. In the second row the same boundary cuts the first character after its first
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(16383, "\r\n", false)] // a line end split between two reads of the file
    [InlineData(16383, "漢,字\r\n", false)] // a three-byte character split between two reads
    [InlineData(16382, "é\r\n", true)] // the same with a byte order mark in front
    [InlineData(40000, "", false)] // one line longer than the read buffer
    public void Files_read_as_their_whole_text_across_read_boundaries(int prefix, string tail, bool byteOrderMark)
    {
        var rng = new Random(prefix);
        const string alphabet = "ab,\"\r\néß漢";
        var sb = new StringBuilder(new string('x', prefix)).Append(tail);
        for (var k = 0; k < 60000; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
        // Quotes left open by the random tail would make the row list differ only in error; keep lines well formed.
        var text = string.Join("\r\n", sb.ToString().Split("\r\n").Select(l => l.Replace("\"", "", StringComparison.Ordinal)));
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "long.csv");
        // The flag decides whether a byte order mark is written. The reader has to drop it, or the
        // first field would begin with an extra character and differ from ReadText, which never
        // sees one.
        File.WriteAllText(path, text, new UTF8Encoding(byteOrderMark));
        Assert.Equal(MyReadCSV.ReadText(text, out var expectedBlanks), MyReadCSV.Read(path));
        Assert.True(MyReadCSV.TryRead(path, out _, out var error, out var blanks), error);
        Assert.Equal(expectedBlanks, blanks);
    }

    /// <summary>
    /// Quotes stay in these texts, so many rounds fail to parse, and both readers must then give
    /// the same error text and the same row count. Every third round writes a byte order mark.
    /// </summary>
    [Fact]
    public void The_compact_table_holds_the_rows_and_the_failures_of_the_list_reader()
    {
        var rng = new Random(20270101);
        const string alphabet = "ab,\"\r\n\r\né漢";
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "t.csv");
        for (var round = 0; round < 400; round++)
        {
            var sb = new StringBuilder();
            var len = rng.Next(0, 40);
            for (var k = 0; k < len; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(round % 3 == 0));

            var listed = MyReadCSV.TryRead(path, out var rows, out var listError);
            Assert.Equal(listed, MyReadCSV.TryReadTable(path, out var table, out var tableError));
            Assert.Equal(listError, tableError);
            Assert.Equal(rows.Count, table.Count);
            // Rows are compared by index and then by enumeration, as the table offers both ways
            // in.
            for (var i = 0; i < rows.Count; i++) Assert.Equal(rows[i], table[i]);
            Assert.Equal(rows, table.Select(r => r.ToList()));
        }
        Assert.False(MyReadCSV.TryReadTable(Path.Combine(dir.Path, "none.csv"), out var none, out var missing));
        Assert.Empty(none);
        Assert.StartsWith("level file none.csv cannot be read: FileNotFoundException", missing);
    }

    [Fact]
    public void Read_of_a_bad_quote_fails_and_TryRead_names_the_line()
    {
        using var dir = new TempDir();
        var path = WriteFile(dir, "bad.csv", "h\r\n1,ok\r\n2,\"a\"b\r\n");
        var e = Assert.ThrowsAny<FormatException>(() => MyReadCSV.Read(path));
        Assert.Equal(MyReadCSV.BadQuoteError, e.Message);

        Assert.False(MyReadCSV.TryRead(path, out var table, out var error));
        Assert.Empty(table);
        Assert.Equal("level file bad.csv line 2: 格式错误，错误的双引号转义", error);
    }

    [Fact]
    public void TryRead_of_a_missing_file_fails_with_a_reason()
    {
        using var dir = new TempDir();
        Assert.False(MyReadCSV.TryRead(Path.Combine(dir.Path, "none.csv"), out var table, out var error));
        Assert.Empty(table);
        Assert.StartsWith("level file none.csv cannot be read: FileNotFoundException", error);
    }

    /// <summary>
    /// The folder sub does not exist beforehand, so Write has to create it. The rows have two and
    /// three fields, which shows that lengths may differ, and no .tmp file may remain next to the
    /// result.
    /// </summary>
    [Fact]
    public void Write_produces_CRLF_UTF8_without_BOM_that_reads_back()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "sub", "out.csv");
        var rows = new List<List<string>>
        {
            new() { "Level", "Letters" },
            new() { "1", "ÉTA", "[\"0,0,H,CAT\", \"0,0,V,COW\"]" },
        };
        MyReadCSV.Write(path, rows);
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("Level,Letters\r\n1,ÉTA,\"[\"\"0,0,H,CAT\"\", \"\"0,0,V,COW\"\"]\"\r\n", Encoding.UTF8.GetString(bytes));
        Assert.Equal(rows, MyReadCSV.Read(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The reader splits at CRLF before it looks at quotes, so such a field would come back as two
    /// rows even when quoted. The refusal must also leave no file at the target path.
    /// </summary>
    [Fact]
    public void Write_refuses_a_field_with_a_line_end()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "x.csv");
        Assert.Throws<ArgumentException>(() => MyReadCSV.Write(path, new[] { new List<string> { "a\r\nb" } }));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Writes the content exactly as given, in UTF-8 without a byte order mark, and returns the
    /// full path.
    /// </summary>
    private static string WriteFile(TempDir dir, string name, string content)
    {
        var path = Path.Combine(dir.Path, name);
        File.WriteAllText(path, content);
        return path;
    }
}
