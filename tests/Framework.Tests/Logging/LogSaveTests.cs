/*
 * Checks the bytes that Log.M_save writes to a file in the host's data folder. The expected file
 * is a length, seven bits per byte with the low bits first, followed by the text of Log.sb in
 * UTF-8. Each test fills the buffer, saves, and reads the raw file back.
 */
using System.Text;

namespace Pelagrin.Framework.Tests.Logging;

// Each test has its own host, so its own log buffer.
public sealed class LogSaveTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private string SavedFile => Path.Combine(_host.DataDir, "mo_projgect_log.txt");

    [Fact]
    public void Empty_buffer_saves_one_zero_byte()
    {
        Log.M_save();

        Assert.Equal(new byte[] { 0 }, File.ReadAllBytes(SavedFile));
        Assert.Equal(_host.DataDir + "/", Log.local_asset_root_url_persistent);
    }

    [Fact]
    public void Two_hundred_ascii_characters_save_with_a_two_byte_length()
    {
        var text = new string('k', 200);
        Log.sb.Append(text);
        File.WriteAllText(SavedFile, "an older, much longer file that must not leave a tail behind .....................");

        Log.M_save();

        var bytes = File.ReadAllBytes(SavedFile);
        Assert.Equal(202, bytes.Length);
        // 200 is 1 * 128 + 72: the low seven bits, 72, plus the 0x80 "more follows" bit give 0xC8,
        // and the remaining 1 gives 0x01.
        Assert.Equal(0xC8, bytes[0]);
        Assert.Equal(0x01, bytes[1]);
        Assert.Equal(text, Encoding.ASCII.GetString(bytes, 2, 200));
        Assert.Equal(text, Log.sb.ToString());
    }

    [Fact]
    public void Length_counts_utf8_bytes_not_characters()
    {
        Log.M_log("日志é", false);

        Log.M_save();

        var bytes = File.ReadAllBytes(SavedFile);
        var body = Encoding.UTF8.GetBytes("日志é" + Environment.NewLine);
        // The three characters take 3 + 3 + 2 = 8 bytes, and with the line end the total stays
        // below 128, so one length byte is enough.
        Assert.Equal(body.Length, bytes[0]);
        Assert.Equal(body, bytes[1..]);
    }
}
