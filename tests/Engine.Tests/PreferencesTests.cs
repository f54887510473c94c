/*
 * Checks that preferences outlive a restart and that damaged, odd or unwritable files cost as
 * little as possible. A restart is played by disposing one TestHost and opening another on the
 * same folder. Damage has two levels: a file that is no JSON object, or no plain file of allowed
 * size, is moved aside whole as prefs.json.corrupt-*, while a single unreadable value is dropped
 * and the others stay. The tests count log lines too, since a problem should be reported once and
 * not repeated.
 */
using System.Text;

namespace Pelagrin.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-prefs-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_keep_their_type()
    {
        using (var t = new TestHost(dataDir: _dir))
        {
            var p = t.Host.Preferences;
            p.SetInt("LevelIndex", 42);
            p.SetFloat("Volume", 0.25f);
            p.SetString("Email", "a@b.c \"quoted\" ünïcode");
            p.SetString("Gone", "x");
            p.DeleteKey("Gone");
            Assert.True(p.Save());
            // Save must not leave its temporary file beside the real one.
            Assert.False(File.Exists(p.FilePath + ".tmp"));
        }
        using (var t = new TestHost(dataDir: _dir))
        {
            var p = t.Host.Preferences;
            Assert.Equal(42, p.GetInt("LevelIndex"));
            Assert.Equal(0.25f, p.GetFloat("Volume"));
            Assert.Equal("a@b.c \"quoted\" ünïcode", p.GetString("Email"));
            Assert.False(p.HasKey("Gone"));
            Assert.Equal(7, p.GetInt("Email", 7)); // a text key read as an integer gives the default
            Assert.Equal(-1, p.GetInt("Missing", -1));
        }
    }

    [Fact]
    public void Floats_that_json_cannot_hold_are_refused_without_breaking_save()
    {
        using var t = new TestHost(dataDir: _dir);
        var p = t.Host.Preferences;
        p.SetFloat("ok", 1.5f);
        p.SetFloat("bad", float.NaN);
        // JSON has no infinity or NaN. The refused value must not wipe out the 1.5 stored before
        // under the same key, and each refusal gives its own warning.
        p.SetFloat("ok", float.PositiveInfinity);
        Assert.False(p.HasKey("bad"));
        Assert.Equal(1.5f, p.GetFloat("ok"));
        Assert.True(p.Save());
        Assert.Equal(2, t.Host.Log.Lines.Count(l => l.StartsWith("WARN") && l.Contains("cannot be stored")));
    }

    [Fact]
    public void Disposing_the_host_saves_unsaved_changes()
    {
        // Save is not called, so the value can reach the second host only through the first one's
        // Dispose.
        using (var t = new TestHost(dataDir: _dir)) t.Host.Preferences.SetInt("k", 3);
        using (var t = new TestHost(dataDir: _dir)) Assert.Equal(3, t.Host.Preferences.GetInt("k"));
    }

    /// <summary>
    /// The second case is valid JSON, but an array at the top holds no sections, so it counts as
    /// corrupt as well.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), content);
        using var t = new TestHost(dataDir: _dir);
        var p = t.Host.Preferences;
        Assert.False(p.HasKey("a"));
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The old content is kept unchanged under the new name, so it can still be rescued by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(t.Host.Log.Lines, l => l.Contains("corrupt"));
        p.SetInt("a", 1);
        Assert.True(p.Save());
        // The first host is still open here, which shows that Save wrote the file and not the
        // disposal.
        using var again = new TestHost(dataDir: _dir);
        Assert.Equal(1, again.Host.Preferences.GetInt("a"));
    }

    // Each file holds readable values next to the bad one: the readable ones stay.
    [Theory]
    [InlineData("{\"ints\": {\"LevelIndex\": \"7\"}}", "LevelIndex")]
    [InlineData("{\"ints\": {\"LevelIndex\": 7.5}}", "LevelIndex")]
    [InlineData("{\"ints\": {\"LevelIndex\": 99999999999}}", "LevelIndex")]
    [InlineData("{\"ints\": {\"LevelIndex\": null}}", "LevelIndex")]
    [InlineData("{\"ints\": {\"LevelIndex\": 2, \"LevelIndex\": 3}}", "LevelIndex")]
    [InlineData("{\"floats\": {\"Volume\": 1e39}}", "Volume")]
    [InlineData("{\"floats\": {\"Volume\": \"loud\"}}", "Volume")]
    [InlineData("{\"strings\": {\"Email\": 5}}", "Email")]
    [InlineData("{\"strings\": {\"Email\": \"\\udc00\"}}", "Email")]
    [InlineData("{\"ints\": 5}", "ints")]
    public void An_unreadable_value_is_dropped_with_one_log_line_and_the_rest_kept(string bad, string badKey)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        // The last brace of the bad text is cut off and these sections are appended, so {"ints":
        // 5} becomes {"ints": 5, "ints": {"Keep": 3}, ...}. The repeated section name is allowed
        // and its values are still read.
        var good = "\"ints\": {\"Keep\": 3}, \"floats\": {\"Half\": 0.5}, \"strings\": {\"Name\": \"Ann\"}";
        // The bad section first: a later section of the same name adds the good values.
        File.WriteAllText(file, bad[..^1] + ", " + good + "}");
        using (var t = new TestHost(dataDir: _dir))
        {
            var p = t.Host.Preferences;
            Assert.Equal((3, 0.5f, "Ann"), (p.GetInt("Keep"), p.GetFloat("Half"), p.GetString("Name")));
            // A value that does not fit is dropped, not rounded or clamped: 7.5 and 99999999999
            // are no int, and 1e39 is beyond a float. For a key given twice, neither value is
            // taken.
            Assert.False(p.HasKey(badKey));
            Assert.Single(t.Host.Log.Lines, l => l.StartsWith("WARN") && l.Contains("dropped") && l.Contains(badKey));
            Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
            p.SetInt("Keep", 4);
            // The save writes only what was kept, so the next start finds nothing to drop and logs
            // nothing.
            Assert.True(p.Save());
        }
        using (var t = new TestHost(dataDir: _dir))
        {
            Assert.Equal(4, t.Host.Preferences.GetInt("Keep"));
            Assert.DoesNotContain(t.Host.Log.Lines, l => l.Contains("dropped"));
        }
    }

    [Fact]
    public void Text_that_is_not_UTF8_is_dropped_and_a_very_long_one_kept()
    {
        Directory.CreateDirectory(_dir);
        var file = new List<byte>(Encoding.UTF8.GetBytes("{\"strings\": {\"Code\": \""));
        // These bytes are not valid UTF-8: 0xC3 needs a continuation byte, which 0x28 is not, and
        // 0xFF never occurs. The file is built as bytes because encoding a string could not
        // produce them.
        file.AddRange([0xC3, 0x28, 0xFF]);
        file.AddRange(Encoding.UTF8.GetBytes("\", \"Long\": \"" + new string('x', 20_000_000) + "\"}, \"ints\": {\"Keep\": 3}}"));
        File.WriteAllBytes(Path.Combine(_dir, "prefs.json"), file.ToArray());
        using var t = new TestHost(dataDir: _dir);
        var p = t.Host.Preferences;
        Assert.False(p.HasKey("Code"));
        // Length alone is no reason to drop a value; the size limit for the file must stay above
        // these 20 million characters.
        Assert.Equal(20_000_000, p.GetString("Long").Length);
        Assert.Equal(3, p.GetInt("Keep"));
        Assert.Single(t.Host.Log.Lines, l => l.Contains("dropped 1 unreadable value(s)") && l.Contains("strings.Code"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("too long")]
    public void A_preferences_file_that_is_no_plain_small_file_is_set_aside_unread(string kind)
    {
        if (OperatingSystem.IsWindows()) return; // named pipes and devices in the file system are a Unix matter
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        switch (kind)
        {
            // 0x180 is octal 600, read and write for the owner. Opening a pipe to read can block
            // until a writer comes, so the store must look at the file's kind first.
            case "pipe": Assert.Equal(0, MakeFifo(file, 0x180)); break;
            case "device": File.CreateSymbolicLink(file, "/dev/zero"); break;
            // The x characters alone reach MaxFileBytes, so the JSON around them takes the file
            // over the limit, though it would parse.
            default: File.WriteAllText(file, "{\"strings\": {\"a\": \"" + new string('x', (int)Preferences.MaxFileBytes) + "\"}}"); break;
        }
        using var t = new TestHost(dataDir: _dir);
        Assert.False(t.Host.Preferences.HasKey("a"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        t.Host.Preferences.SetInt("a", 1);
        Assert.True(t.Host.Preferences.Save());
        // With the odd file moved away, Save must create a regular file in its place and not write
        // into a pipe or device.
        Assert.True(RegularFile.Is(file));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(byte[] utf8Path, int mode);

    /// <summary>
    /// C reads the path up to a zero byte, and a byte array is passed as it is, so the terminator
    /// has to be added here.
    /// </summary>
    private static int MakeFifo(string path, int mode) => MakeFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), mode);

    [Fact]
    public void An_unwritable_data_folder_is_reported_at_start_and_save_fails_softly()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x"); // a data "folder" that is a file cannot be created on any OS or user
        using var t = new TestHost(dataDir: blocker);
        Assert.NotNull(t.Host.DataDirProblem);
        Assert.Contains(t.Host.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("not writable"));
        t.Host.Preferences.SetInt("a", 1);
        // Save reports the failure by its result and does not throw. The second try fails too but
        // adds no log line, and the value stays readable in memory.
        Assert.False(t.Host.Preferences.Save());
        Assert.False(t.Host.Preferences.Save());
        Assert.Equal(1, t.Host.Preferences.GetInt("a"));
        Assert.Single(t.Host.Log.Lines, l => l.Contains("could not be saved"));
    }
}
