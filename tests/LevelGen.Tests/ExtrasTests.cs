using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen.Tests;

public class ExtrasTests
{
    private static readonly ProfanityFilter Filter = new(new[] { "ram", "arse" }, Array.Empty<string>(), Array.Empty<string>());

    [Fact]
    public void Bonus_words_are_clean_lexicon_words_some_wheel_can_spell()
    {
        var lexicon = new Lexicon(Fixture.Sizes(), Filter);
        var bonus = Extras.BonusWords(lexicon, new[] { "MAR", "TEA" });

        // "ram" is spelled by the wheel MAR but is on the profanity list; "tear" needs a letter no wheel has.
        Assert.Equal(new[] { "arm", "ate", "eat", "mar", "tea" }, bonus);
    }

    [Fact]
    public void Definitions_take_the_word_or_its_base_form_and_skip_proper_nouns()
    {
        using var dir = new TempDir();
        var wordNet = Fixture.InstallWordNet(dir.Path);
        var lines = Extras.DefinitionLines(wordNet, new[] { "cat", "cats", "ate", "mice", "and", "baker" }, out var missing);

        Assert.Equal(2, missing); // "and": WordNet has no function words; "baker" is not in this one
        var path = Path.Combine(dir.Path, "Definitions.tsv");
        WordDefinitions.Write(path, lines);
        var defs = new WordDefinitions(path);

        var cat = defs.Lookup("CAT")!;
        Assert.Equal(new[] { new WordSense("noun", "feline mammal usually having thick soft fur"), new WordSense("verb", "beat with a whip") },
            cat.Senses);
        Assert.Contains("cats\tcat", lines); // shares the base form's senses instead of repeating them
        Assert.Equal(cat.Senses, defs.Lookup("cats")!.Senses);
        Assert.Equal("cat", defs.Lookup("cats")!.Lemma);
        // "Ate" the goddess is a proper noun; the irregular past of "eat" is meant.
        Assert.Equal(("eat", "verb", "take in solid food"), Sense(defs.Lookup("ate")!));
        Assert.Equal(("mouse", "noun", "small rodent"), Sense(defs.Lookup("mice")!));
        Assert.Null(defs.Lookup("and"));
        Assert.Null(defs.Lookup("baker")); // "bake" + "er" is no adjective rule for a noun
    }

    [Theory]
    [InlineData("feline mammal: domestic cats; wildcats", "feline mammal")]
    [InlineData("take in solid food; \"she ate a banana\"", "take in solid food")]
    [InlineData("(used with a negative) at all", "(used with a negative) at all")]
    public void Glosses_keep_their_first_definition_only(string gloss, string expected)
    {
        Assert.Equal(expected, WordNet.ShortGloss(gloss));
    }

    [Fact]
    public void Long_glosses_are_cut_on_a_word_boundary()
    {
        var gloss = string.Join(' ', Enumerable.Repeat("abcdefgh", 20));
        var cut = WordNet.ShortGloss(gloss);
        Assert.True(cut.Length <= WordNet.MaxGloss);
        Assert.EndsWith("abcdefgh…", cut);
    }

    private static (string, string, string) Sense(WordEntry e) => (e.Lemma, e.Senses[0].PartOfSpeech, e.Senses[0].Gloss);
}
