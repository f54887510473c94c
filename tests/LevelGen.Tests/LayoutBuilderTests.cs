/*
 * Feeds words to LayoutBuilder and hands the layouts to LayoutCheck, so the builder is judged by
 * separate code. PlaceFirst comes first, since TryPlace needs a word to cross; Result, Rows and
 * Columns are read at the end.
 */
namespace Pelagrin.LevelGen.Tests;

public class LayoutBuilderTests
{
    /// <summary>
    /// All are spelled from the letters of heart, which gives the builder plenty of possible
    /// crossings.
    /// </summary>
    private static readonly string[] Words =
    {
        "heart", "earth", "hear", "heat", "hate", "rate", "tear", "art", "rat", "eat", "tea", "the", "her", "hat", "ate",
    };

    [Fact]
    public void Every_layout_it_builds_passes_the_final_check()
    {
        for (ulong seed = 0; seed < 300; seed++)
        {
            var rng = new Rng(seed);
            var builder = new LayoutBuilder();
            var order = Words.Skip(1).ToList();
            rng.Shuffle(order);
            builder.PlaceFirst(Words[0], across: seed % 2 == 0);
            // The return value is ignored because a word that does not fit is simply left out. The
            // minimum of three words below stops a builder that refuses everything from passing.
            foreach (var w in order) builder.TryPlace(w, rng);
            var layout = builder.Result();
            Assert.True(layout.Count >= 3, $"seed {seed}: only {layout.Count} words");
            Assert.Null(LayoutCheck.Check(layout));
            Assert.Equal(layout.Max(p => p.EndRow) + 1, builder.Rows);
            Assert.Equal(layout.Max(p => p.EndCol) + 1, builder.Columns);
        }
    }

    [Fact]
    public void It_refuses_a_word_without_a_clean_crossing()
    {
        var rng = new Rng(1);
        var builder = new LayoutBuilder();
        builder.PlaceFirst("cat", across: true);
        Assert.False(builder.TryPlace("dog", rng)); // no shared letter
        Assert.True(builder.TryPlace("cow", rng)); // crosses on c, going down
        Assert.False(builder.TryPlace("cab", rng)); // only crossing would run along cat or sit beside cow
        Assert.Equal(2, builder.Count);
        Assert.Null(LayoutCheck.Check(builder.Result()));
    }

    [Fact]
    public void It_keeps_the_grid_within_the_edge_limit()
    {
        var rng = new Rng(7);
        var builder = new LayoutBuilder(maxEdge: 5);
        // heart has five letters, so the first word already uses the full width.
        builder.PlaceFirst("heart", across: true);
        foreach (var w in Words.Skip(1)) builder.TryPlace(w, rng);
        Assert.True(builder.Rows <= 5 && builder.Columns <= 5);
        Assert.Null(LayoutCheck.Check(builder.Result(), maxEdge: 5));
    }
}
