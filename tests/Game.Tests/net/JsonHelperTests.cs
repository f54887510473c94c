/*
 * Covers how JsonHelper turns loosely typed server replies into fields, text and numbers, and how
 * ServerApi writes doubles into a form. The same value may arrive quoted or bare, so most cases
 * feed both shapes and expect one result. The number test runs under a German culture to show that
 * the thread's locale has no influence.
 */
using System.Text.Json.Nodes;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Tests.Net;

public class JsonHelperTests
{
#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class Row
    {
        public int curCount;
        public bool received;
        public string reward = "";
        public string? title;
        public long stamp;
    }
#pragma warning restore CS0649

    [Fact]
    public void Array_of_objects_fills_fields_by_name_and_leaves_absent_ones_at_zero()
    {
        // The second object swaps the types on purpose: "5" goes into an int and 500 into a
        // string. It also has an unknown field, which is ignored, and lacks three known ones.
        var rows = JsonHelper.getJsonArray<Row>("[{\"curCount\":2,\"received\":true,\"reward\":\"300\",\"title\":\"Win\"},{\"curCount\":\"5\",\"reward\":500,\"extra\":1}]");
        Assert.Equal(2, rows.Count);
        Assert.Equal((2, true, "300", "Win"), (rows[0].curCount, rows[0].received, rows[0].reward, rows[0].title));
        Assert.Equal((5, false, "500", null, 0L), (rows[1].curCount, rows[1].received, rows[1].reward, rows[1].title, rows[1].stamp));
        Assert.Empty(JsonHelper.getJsonArray<Row>("[]"));
    }

    /// <summary>
    /// A JSON boolean takes the .NET spelling "True", while the string "true" keeps its own case,
    /// so callers comparing text must expect both.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"abc\"}", "abc")]
    [InlineData("{\"v\":1001}", "1001")]
    [InlineData("{\"v\":\"1001\"}", "1001")]
    [InlineData("{\"v\":12.5}", "12.5")]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":false}", "False")]
    [InlineData("{\"v\":\"true\"}", "true")]
    public void Values_are_read_through_their_text(string json, string text)
    {
        Assert.Equal(text, JsonHelper.Text(JsonNode.Parse(json)!["v"]));
    }

    [Fact]
    public void Numbers_parse_from_numbers_or_strings_in_any_locale()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // In de-DE the dot groups thousands, so a parse that followed the culture would read
            // "12.25" as 1225.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var o = JsonNode.Parse("{\"a\":\"12.25\",\"b\":12.25,\"c\":\"1999\",\"d\":1999}")!;
            Assert.Equal(12.25, JsonHelper.Double(o["a"]));
            Assert.Equal(12.25, JsonHelper.Double(o["b"]));
            Assert.Equal(1999L, JsonHelper.Long(o["c"]));
            Assert.Equal(1999, JsonHelper.Int(o["d"]));
            Assert.Equal("25000.5", ServerApi.DoubleText(25000.5));
            Assert.Equal("0.1", ServerApi.DoubleText(0.1));
            // The text keeps 15 significant digits: nine before the point leave six after it, and
            // .123456789 rounds to .123457.
            Assert.Equal("123456789.123457", ServerApi.DoubleText(123456789.123456789));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }
}
