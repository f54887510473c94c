/*
 * Tests LocalCache, which stores values in the host's preferences under a prefixed key, and
 * LogUtil, which writes to the engine log. Values are written and read through the static
 * LocalCache, while the host's preferences and log are read directly to confirm the real key, the
 * save and the error lines. Failed writes and reads are expected to log an error instead of
 * throwing.
 */
namespace Pelagrin.Framework.Tests.Logging;

public sealed class LocalCacheTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Its data sits in public fields, so the round trip also shows that fields are written to the
    /// JSON and read back.
    /// </summary>
    public sealed class Profile
    {
        public string name = "";
        public int level;
        public List<int> scores = new();
    }

    [Fact]
    public void Values_live_under_the_prefix_and_are_saved_at_once()
    {
        LocalCache.M_writeInt("x", 5);
        LocalCache.M_writeFloat("f", 1.5f);
        LocalCache.M_writeString("s", "text");

        var prefs = _host.Host.Preferences;
        Assert.Equal("kd.framework.x", LocalCache.M_packKey("x"));
        Assert.Equal(5, prefs.GetInt("kd.framework.x"));
        Assert.False(prefs.HasKey("x"));
        Assert.Equal(5, LocalCache.M_readInt("x"));
        Assert.Equal(1.5f, LocalCache.M_readFloat("f"));
        Assert.Equal("text", LocalCache.M_readString("s"));
        Assert.True(LocalCache.M_hasKey("x"));
        // Each write saves straight away, so nothing is pending and the file already holds the
        // key.
        Assert.False(prefs.IsDirty);
        Assert.Contains("kd.framework.x", File.ReadAllText(prefs.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Refused_float_logs_and_keeps_the_old_value()
    {
        LocalCache.M_writeFloat("speed", 2f);

        // NaN is refused before it can replace the stored 2, and the reason ends up in the log
        // line.
        LocalCache.M_writeFloat("speed", float.NaN);

        Assert.Equal(2f, LocalCache.M_readFloat("speed"));
        Assert.True(_host.LogHas("ERROR can not save to pref!!!NaN is not a finite number"));
    }

    [Fact]
    public void Absent_values_read_as_zero_or_empty()
    {
        Assert.Equal(0, LocalCache.M_readInt("none"));
        Assert.Equal(0f, LocalCache.M_readFloat("none"));
        Assert.Equal("", LocalCache.M_readString("none"));
        Assert.Null(LocalCache.M_readObject<Profile>("none"));
        Assert.False(LocalCache.M_hasKey("none"));
        // A missing key is a normal case: even the object read gives null without an error line,
        // unlike text that fails to decode.
        Assert.DoesNotContain(_host.Host.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void Object_round_trips_through_json()
    {
        var profile = new Profile { name = "ana", level = 4, scores = { 3, 9 } };

        LocalCache.M_writeObject("p", profile);
        var back = LocalCache.M_readObject<Profile>("p");

        Assert.NotNull(back);
        Assert.Equal(("ana", 4), (back.name, back.level));
        Assert.Equal(new[] { 3, 9 }, back.scores);
        Assert.StartsWith("{", _host.Host.Preferences.GetString("kd.framework.p"), StringComparison.Ordinal);
    }

    [Fact]
    public void Undecodable_text_logs_and_gives_none()
    {
        // Objects are kept as JSON text in the same string store, so a plain string write can
        // plant text that the object read cannot decode.
        LocalCache.M_writeString("bad", "{not json");

        var result = LocalCache.M_readObject<Profile>("bad");

        Assert.Null(result);
        Assert.Contains(_host.Host.Log.Lines, l => l.StartsWith("ERROR can not convert key:bad that data to object;", StringComparison.Ordinal));
    }

    [Fact]
    public void Value_that_cannot_become_json_logs_and_stores_nothing()
    {
        var loop = new Dictionary<string, object>();
        // A dictionary that contains itself has no finite JSON form, so the conversion fails
        // before anything is stored.
        loop["self"] = loop;

        LocalCache.M_writeObject("loop", loop);

        Assert.False(LocalCache.M_hasKey("loop"));
        Assert.Contains(_host.Host.Log.Lines, l => l.StartsWith("ERROR can not make ", StringComparison.Ordinal) && l.Contains("to json:", StringComparison.Ordinal));
    }

    [Fact]
    public void Remove_takes_one_key_and_remove_all_takes_every_preference()
    {
        var prefs = _host.Host.Preferences;
        // Written directly, without the cache's prefix, to show below that removing all reaches
        // beyond the cache's own keys.
        prefs.SetInt("LevelIndex", 12);
        LocalCache.M_writeInt("a", 1);
        LocalCache.M_writeInt("b", 2);

        LocalCache.M_remove("a");
        Assert.False(LocalCache.M_hasKey("a"));
        Assert.True(LocalCache.M_hasKey("b"));

        LocalCache.M_removeAll();
        Assert.False(LocalCache.M_hasKey("b"));
        Assert.False(prefs.HasKey("LevelIndex"));
    }

    [Fact]
    public void LogUtil_writes_to_the_engine_log_while_switched_on()
    {
        LogUtil.Log("plain line");
        LogUtil.Log(42);
        LogUtil.Log("tinted", E_LogColor.green);
        // The switch is static and would silence later tests too, so the finally block turns it on
        // again even if the call throws.
        LogUtil.IsLog = false;
        try
        {
            LogUtil.Log("muted line");
        }
        finally
        {
            LogUtil.IsLog = true;
        }

        Assert.True(_host.LogHas("INFO plain line"));
        Assert.True(_host.LogHas("INFO 42"));
        // The colour is added as a tag around the text, using the enumeration member's name.
        Assert.True(_host.LogHas("INFO <color=green>tinted</color>"));
        Assert.False(_host.LogHas("INFO muted line"));
    }
}
