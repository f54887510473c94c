/*
 * Reads the shipped bonus words and definitions and checks them against the shipped levels and the
 * built-in filter entries. It does not need the installed word lists, so it runs in any checkout.
 */
using Pelagrin.Game.puzzle;

namespace Pelagrin.LevelGen.Tests;

/// <summary>The committed bonus word list and definitions agree with the committed levels and the filter.</summary>
public class ShippedWordFilesTests
{
    private static string Config(string file) => RepoFiles.Config(file);

    [Fact]
    public void The_bonus_list_holds_every_answer_of_both_level_files_and_no_reviewed_offensive_word()
    {
        var bonus = File.ReadAllLines(Config("BonusWords.txt"));
        // Comparing with the distinct, sorted copy finds duplicates and wrong order in one step.
        // The order is ordinal, independent of the culture.
        Assert.Equal(bonus.Distinct().Order(StringComparer.Ordinal), bonus);
        Assert.All(bonus, w => Assert.Matches("^[a-z]{3,7}$", w));
        var (_, answers) = Extras.ReadLevels(MyReadCSV.Read(Config("Level.csv")), MyReadCSV.Read(Config("Daily.csv")));
        var set = bonus.ToHashSet(StringComparer.Ordinal);
        // Level files hold answers in upper case, the bonus list in lower case.
        Assert.All(answers.Distinct(), a => Assert.Contains(a.ToLowerInvariant(), set));
        // The first list is empty, so only the built-in extra entries can block a word here.
        var filter = new ProfanityFilter(Array.Empty<string>(), ProfanityFilter.DefaultAllowed, ProfanityFilter.DefaultExtraBlocked);
        Assert.DoesNotContain(bonus, filter.IsBlocked);
    }

    [Fact]
    public void Every_definition_line_reads_back_and_belongs_to_a_shipped_word()
    {
        var bonus = File.ReadAllLines(Config("BonusWords.txt")).ToHashSet(StringComparer.Ordinal);
        var lines = File.ReadAllLines(Config("Definitions.tsv"));
        // The word is the text before the first tab. A line without a tab makes IndexOf return -1,
        // and the slice throws, which fails the test.
        var words = lines.Select(l => l[..l.IndexOf('\t')]).ToList();
        Assert.Equal(words.Distinct().Order(StringComparer.Ordinal), words);
        Assert.All(words, w => Assert.Contains(w, bonus));
        var defs = new WordDefinitions(Config("Definitions.tsv"));
        Assert.All(words, w =>
        {
            // Looks words up through the reader class, so a line that is present but cannot be
            // parsed fails as well.
            var entry = defs.Lookup(w);
            Assert.NotNull(entry);
            Assert.InRange(entry.Senses.Count, 1, 2);
            Assert.All(entry.Senses, s => Assert.InRange(s.Gloss.Length, 1, WordNet.MaxGloss));
        });
    }
}
