/*
 * Checks how Log turns its arguments into text and where that text goes: to the installed sink for
 * the level methods, to Log.sb for M_log. RecordingLog stands in as the sink and needs a live
 * TestHost first, because it is installed in the current host. The last test makes no host, so
 * that the levels meet a null Log.log.
 */
using System.Text.RegularExpressions;

namespace Pelagrin.Framework.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData(new object[] { "a", 1, true }, "a,1,True")]
    [InlineData(new object[] { 1.5, false }, "1.5,False")]
    [InlineData(new object[] { "solo" }, "solo")]
    [InlineData(new object[0], "")]
    public void Pack_joins_texts_with_commas(object[] args, string expected)
    {
        // Each argument appears as its ToString text, which is why true becomes "True"; an empty
        // array gives an empty string, not null.
        Assert.Equal(expected, Log.M_pack(args));
    }

    [Fact]
    public void Levels_join_their_arguments_and_reach_the_sink()
    {
        using var host = new TestHost();
        var log = RecordingLog.Install();

        Log.M_info("lvl-", 1, "-info");
        Log.M_warn("lvl-", 2, "-warn");
        Log.M_error("lvl-", 3, "-error");
        Log.M_special("lvl-", 4, "-special");
        Log.M_exception("lvl-", 5, "-exception");
        Log.M_exception(new InvalidOperationException("lvl-6-object"));

        Assert.True(log.Has("info", "lvl-1-info"));
        Assert.True(log.Has("warn", "lvl-2-warn"));
        Assert.True(log.Has("error", "lvl-3-error"));
        Assert.True(log.Has("special", "lvl-4-special"));
        Assert.True(log.Has("exception", "lvl-5-exception"));
        Assert.True(log.Has("exception", "lvl-6-object"));
    }

    /// <summary>
    /// The value 9 has no colour tag, so its line starts directly with the text, yet the pattern
    /// below still expects the closing tag.
    /// </summary>
    [Theory]
    [InlineData(E_LogColor.red, "<color=#C86400FF>")]
    [InlineData(E_LogColor.green, "<color=#00FF21FF>")]
    [InlineData(E_LogColor.blue, "<color=#0099FFFF>")]
    [InlineData((E_LogColor)9, "")]
    public void Coloured_line_carries_its_colour_and_a_millisecond_stamp(E_LogColor color, string prefix)
    {
        using var host = new TestHost();
        var log = RecordingLog.Install();
        // A unique marker lets Assert.Single find this line whatever else the sink has recorded.
        var marker = "colour-" + Guid.NewGuid().ToString("N");

        Log.M_info(color, marker, 7);

        var line = Assert.Single(log.Lines, l => l.Text.Contains(marker, StringComparison.Ordinal)).Text;
        // Two spaces stand before the stamp and one after it; the fixed part is escaped so that it
        // is matched literally.
        var pattern = "^" + Regex.Escape(prefix + marker + "7") + @"  \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}:\d{3} </color>$";
        Assert.Matches(pattern, line);
    }

    [Fact]
    public void Buffer_lines_end_with_a_line_end_and_an_optional_stamp()
    {
        using var host = new TestHost();
        Log.M_log("plain", false);
        Log.M_log("stamped", true);

        var lines = Log.sb.ToString().Split(Environment.NewLine);

        Assert.Equal("plain", lines[0]);
        Assert.Matches(@"^stamped \d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}:\d{3}$", lines[1]);
        // Both lines end in a line end, so splitting gives three parts and the last is empty.
        Assert.Equal("", lines[2]);
        Log.M_clearLog();
        Assert.Equal(0, Log.sb.Length);
    }

    [Fact]
    public void Without_a_host_the_levels_do_nothing()
    {
        Log.M_info("nowhere");
        Log.M_exception(new InvalidOperationException("nowhere"));
        Assert.Null(Log.log);
    }
}
