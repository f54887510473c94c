/*
 * Loads small CSV files through the reader's constructors and checks the table that results, or
 * the exception and its exact text. Each test writes its content to a new file in a temporary
 * directory, constructs a reader on it and looks at csvDT. xUnit builds a new instance for each
 * test case, so each case has its own directory, which Dispose deletes with its contents.
 */
using System.Data;
using System.Text;

namespace Pelagrin.Framework.Tests.Data;

public sealed class CsvStreamReaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("csv-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Commas, doubled quotes and line ends inside quotes belong to the cell. The record with "a,"
    /// and ",b" puts commas right beside the quotes, where splitting at each comma would give five
    /// pieces, not three cells.
    /// </summary>
    [Theory]
    [InlineData("1,\"a,b\",c", new[] { "1", "a,b", "c" })]
    [InlineData("1,\"x\"\"y\",z", new[] { "1", "x\"y", "z" })]
    [InlineData("1,\"\",z", new[] { "1", "", "z" })]
    [InlineData("1,,z", new[] { "1", "", "z" })]
    [InlineData("1,\"a,\",\",b\"", new[] { "1", "a,", ",b" })]
    [InlineData("1,\"line one\r\nline two\",z", new[] { "1", "line one\r\nline two", "z" })]
    public void Record_cells_are_unquoted(string record, string[] expected)
    {
        var table = Read("ID,B,C\r\n" + record + "\r\n");

        Assert.Equal(1, table.Rows.Count);
        // The cast also demands that an empty cell is stored as an empty string, since casting
        // DBNull to string would throw.
        Assert.Equal(expected, table.Rows[0].ItemArray.Select(c => (string)c!));
    }

    [Fact]
    public void Header_names_the_columns_and_rows_order_by_id_descending()
    {
        var table = Read("ID,Name\n9,nine\n10,ten\n1,one\n");

        Assert.Equal(new[] { "ID", "Name" }, table.Columns.Cast<DataColumn>().Select(c => c.ColumnName));
        // Ids order as numbers: compared as text, descending, 9 would come before 10.
        Assert.Equal(new[] { "10", "9", "1" }, table.Rows.Cast<DataRow>().Select(r => (string)r["ID"]));
    }

    [Fact]
    public void Encoding_constructor_keeps_file_order()
    {
        var path = Write("ID,Name\n1,a\n3,b\n");

        var reader = new CsvStreamReader(path, Encoding.UTF8);

        // Here the ids stay 1, 3; the constructor without an encoding would turn them into 3, 1.
        Assert.Equal(new[] { "1", "3" }, reader.csvDT.Rows.Cast<DataRow>().Select(r => (string)r["ID"]));
    }

    [Theory]
    [InlineData("ID,B\n1,\"never closed\n", "CSV文件的格式有错误")]
    [InlineData("ID,B\n1,\"a\"x\",b\"c\n", "数据格式有问题")]
    [InlineData("ID,B\n1,2,3\n", "数据格式有问题")]
    public void Broken_files_fail_with_their_text(string content, string message)
    {
        var path = Write(content);

        var error = Assert.Throws<InvalidDataException>(() => new CsvStreamReader(path));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Missing_name_or_file_fails_clearly()
    {
        // The whole message is compared, so the exception must carry no parameter name, which
        // ArgumentException would append to it.
        Assert.Equal("请指定要载入的CSV文件名", Assert.Throws<ArgumentException>(() => new CsvStreamReader("")).Message);
        Assert.Equal("指定的CSV文件不存在",
            Assert.Throws<FileNotFoundException>(() => new CsvStreamReader(Path.Combine(_dir, "none.csv"))).Message);
    }

    private DataTable Read(string content) => new CsvStreamReader(Write(content)).csvDT;

    private string Write(string content)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".csv");
        // Written without a byte order mark, so the file starts directly with the first column
        // name.
        File.WriteAllText(path, content, new UTF8Encoding(false));
        return path;
    }
}
