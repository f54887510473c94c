/*
 * Tests the path from raw word lists to usable words: the profanity filter, the lexicon built on
 * it, and the loading of the lists from disk. The filter and lexicon tests share one small filter
 * whose entries each stand for a matching rule. The loader tests use a temporary folder, once with
 * the fixture's lists and once empty.
 */
namespace Pelagrin.LevelGen.Tests;

public class WordFilterTests
{
    /// <summary>
    /// The odd entries are deliberate: " Darn " needs trimming and lower-casing, "bad phrase" has a
    /// space, and "spac" plus "es" would block "spaces" if the allow-list did not win.
    /// </summary>
    private static readonly ProfanityFilter Filter = new(
        new[] { "ass", " Darn ", "bad phrase", "b!tch", "spac" }, new[] { "spaces" }, new[] { "blip" });

    [Theory]
    [InlineData("ass", true)]
    [InlineData("asses", true)] // plural of a listed word
    [InlineData("ASS", true)]
    [InlineData("class", false)] // letters inside a longer word never count
    [InlineData("assess", false)]
    [InlineData("darns", true)] // entries are trimmed and lower-cased
    [InlineData("bad", false)] // a phrase cannot match one word
    [InlineData("spaces", false)] // reviewed allow-list
    [InlineData("blip", true)] // our own extra entries
    public void Profanity_matches_whole_words(string word, bool blocked)
    {
        Assert.Equal(blocked, Filter.IsBlocked(word));
    }

    [Fact]
    public void Lexicon_keeps_only_clean_lower_case_words_of_three_to_seven_letters()
    {
        var sizes = new Dictionary<string, int>
        {
            ["tea"] = 10,
            ["it"] = 10,
            ["Paris"] = 10,
            ["don't"] = 10,
            ["eateries"] = 10,
            ["ass"] = 20,
            ["spaces"] = 35,
            ["seven"] = 35,
        };
        // The lexicon drops "it" as too short, "eateries" with its 8 letters as too long, "Paris"
        // for the capital and "don't" for the apostrophe.
        var lexicon = new Lexicon(sizes, Filter);
        Assert.True(lexicon.Contains("tea"));
        Assert.True(lexicon.Contains("spaces"));
        Assert.Equal(35, lexicon.SizeOf("seven"));
        Assert.False(lexicon.Contains("it") || lexicon.Contains("Paris") || lexicon.Contains("don't") || lexicon.Contains("eateries"));
        Assert.False(lexicon.Contains("ass"));
        // Counts "ass" alone; words dropped for their shape are not counted as blocked.
        // AllowedHits names the words that only the allow-list saved.
        Assert.Equal(1, lexicon.Blocked);
        Assert.Equal(new[] { "spaces" }, lexicon.AllowedHits);
    }

    [Fact]
    public void Formable_words_use_each_wheel_letter_at_most_once()
    {
        // "stone" has one o and one t, so "toon" and "sett" fall out, and "no" is too short. The
        // result includes the wheel's own word and is sorted.
        var lexicon = new Lexicon(new[] { "stone", "tones", "notes", "one", "ton", "toon", "nest", "sett", "no" }
            .ToDictionary(w => w, _ => 10), Filter);
        Assert.Equal(new[] { "nest", "notes", "one", "stone", "ton", "tones" }, lexicon.Formable("stone"));
    }

    [Theory]
    [InlineData("snakes", "snake")]
    [InlineData("boxes", "box")]
    [InlineData("cities", "city")]
    [InlineData("baked", "bake")]
    [InlineData("tapped", "tap")]
    [InlineData("baking", "bake")]
    [InlineData("tapping", "tap")]
    [InlineData("happier", "happy")]
    [InlineData("boxer", "box")]
    [InlineData("snake", null)] // no ending
    [InlineData("tapir", null)] // "tapi" + r is no word
    [InlineData("raritys", null)] // "rarity" is too rare to count
    public void Common_stems_are_found_through_regular_endings(string word, string? stem)
    {
        // The tested words themselves are not in the lexicon, only their stems. Endings are undone
        // by spelling: "cities" gets its y back, "baked" its e, and "tapped" loses the doubled p.
        var sizes = new[] { "snake", "box", "city", "bake", "tap", "happy" }.ToDictionary(w => w, _ => 10);
        sizes["rarity"] = 35;
        // The limit of 20 admits the stems of size 10 and shuts out "rarity" at 35.
        Assert.Equal(stem, new Lexicon(sizes, Filter).CommonStem(word, 20));
    }

    [Fact]
    public void Word_lists_load_from_the_installed_layout()
    {
        using var dir = new TempDir();
        var lists = WordLists.Load(Fixture.Install(dir.Path));
        Assert.Equal(10, lists.SizeOf["tea"]); // the smallest size wins
        Assert.Equal(35, lists.SizeOf["tare"]);
        Assert.Contains("b!tch", lists.Profanity);
        Assert.Contains("hoer", lists.Profanity);
        Assert.Contains("ram", lists.Profanity);
        Assert.Equal(50, lists.SizeOf["eta"]); // a bonus-only size
        Assert.Equal(7, lists.Report.Count);
    }

    [Fact]
    public void Missing_word_lists_name_the_install_script()
    {
        using var dir = new TempDir();
        // The folder exists but is empty, so the error must come from the missing lists and tell
        // the user which script to run.
        var e = Assert.Throws<FileNotFoundException>(() => WordLists.Load(dir.Path));
        Assert.Contains("install-wordlists.sh", e.Message);
    }
}
