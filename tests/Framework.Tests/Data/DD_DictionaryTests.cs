/*
 * Pins down how DD_Dictionary treats its keys and converts its values. Enumeration keys are turned
 * into their names on the way in and in the getters, so Field.Score and "Score" reach the same
 * entry, but the key check does no such step. The tests also separate the ways of storing: put
 * adds, set changes, replace does either.
 */
namespace Pelagrin.Framework.Tests.Data;

public class DD_DictionaryTests
{
    private enum Field
    {
        Score,
        Level,
    }

    [Fact]
    public void Enumeration_key_is_found_by_its_name()
    {
        var d = DD_Dictionary.M_static_get();

        Assert.True(d.M_put(Field.Score, 42));
        Assert.Equal(42, d.M_get("Score"));
        Assert.Equal(42, d.M_getInt(Field.Score));
        // The enumeration put already took this name, so the put is refused and 42 stays.
        Assert.False(d.M_put("Score", 1));
        Assert.Equal(42, d.M_get(Field.Score));
    }

    [Fact]
    public void Contains_key_looks_the_key_up_unchanged_and_notes_a_hit()
    {
        using var host = new TestHost();
        var log = RecordingLog.Install();
        var d = new DD_Dictionary();
        d.M_put(Field.Level, 3);

        // The entry is stored under the text "Level", and the check compares the enumeration value
        // itself, so it misses.
        Assert.False(d.M_containsKey(Field.Level));
        Assert.True(d.M_containsKey("Level"));
        Assert.True(log.Has("info", "DD_Dictionary.M_put  has exist key   Level"));
    }

    [Fact]
    public void Absent_key_throws_naming_the_key()
    {
        var d = new DD_Dictionary();

        var error = Assert.Throws<KeyNotFoundException>(() => d.M_get(Field.Level));

        Assert.Contains("'Level'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value is compared as text: the number 0 becomes "0" and gives false, while "abc" gives
    /// true rather than a conversion error.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("abc", true)]
    [InlineData(2, true)]
    public void Bool_is_true_unless_the_text_is_exactly_0(object stored, bool expected)
    {
        var d = new DD_Dictionary();
        d.M_put("k", stored);

        Assert.Equal(expected, d.M_getBool("k"));
    }

    [Fact]
    public void Typed_getters_convert_by_the_general_conversion()
    {
        var d = new DD_Dictionary();
        d.M_put("s", "12");
        d.M_put("b", -5);
        d.M_put("arr", new[] { 1, 2 });
        d.M_put("empty", null);

        Assert.Equal(12, d.M_getInt("s"));
        Assert.Equal((short)12, d.M_getShort("s"));
        Assert.Equal((sbyte)-5, d.M_getByte("b"));
        Assert.Equal("-5", d.M_getString("b"));
        Assert.Equal(new[] { 1, 2 }, d.M_getIntArray("arr"));
        // Array getters give null for an absent key, unlike M_get, which throws.
        Assert.Null(d.M_getIntArray("missing"));
        Assert.Null(d.M_getIntArray("empty"));
        Assert.Null(d.M_getByteArray("empty"));
    }

    [Fact]
    public void Set_replaces_only_a_value_that_is_there_and_replace_always_stores()
    {
        // The constructor converts keys as well, so the value is later found under "Score".
        var d = new DD_Dictionary(new Dictionary<object, object?> { [Field.Score] = 1, ["none"] = null });

        d.M_set(Field.Score, 2);
        // An entry holding null counts as not there for M_set, so it stays null.
        d.M_set("none", 5);
        d.M_set("absent", 5);
        d.M_replace("absent", 7);

        Assert.Equal(2, d.M_get("Score"));
        Assert.Null(d.M_get("none"));
        Assert.Equal(7, d.M_get("absent"));
        d.M_clear();
        Assert.Empty(d.table);
    }
}
