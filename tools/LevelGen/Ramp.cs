namespace Pelagrin.LevelGen;

/// <summary>A stretch of levels with its wheel sizes and answer counts.</summary>
internal sealed record Band(int First, int Last, int MinLetters, int MaxLetters, double LongStart, double LongEnd, int MinAnswers, int MaxAnswers)
{
    /// <summary>0 at the band's first level, 1 at its last.</summary>
    public double Progress(int level) => Last == First ? 0 : Math.Clamp((level - First) / (double)(Last - First), 0, 1);
}

/// <summary>How difficulty grows with the level number.</summary>
internal static class Ramp
{
    /// <summary>Up to this level every answer comes from the commonest words (SCOWL size 20 or less).</summary>
    public const int CommonOnlyUntil = 300;

    public static readonly Band[] Bands =
    {
        new(1, 3, 3, 3, 0, 0, 1, 2),
        new(4, 15, 4, 4, 0, 0, 3, 4),
        new(16, 50, 5, 5, 0, 0, 4, 6),
        new(51, 300, 5, 6, 0.2, 0.8, 6, 8),
        new(301, 1500, 6, 6, 0, 0, 7, 10),
        new(1501, 6000, 6, 7, 0.75, 1.0, 8, 11),
    };

    /// <summary>
    /// The daily puzzles: as hard as the middle of the game, levels around 3000 (wheels of six or seven letters, seven
    /// in three of four, and 8 to 10 answers), the same all year.
    /// </summary>
    public static readonly Band Daily = new(1, int.MaxValue, 6, 7, 0.75, 0.75, 8, 10);

    public static Band For(int level) => Bands.FirstOrDefault(b => level >= b.First && level <= b.Last) ?? Bands[^1];

    /// <summary>The largest SCOWL size of every answer but the base word: the common words only.</summary>
    public const int AnswerMaxSize = 20;

    /// <summary>
    /// The largest SCOWL size the base word (the whole wheel) may have on this level: there are too few common words
    /// of six and seven letters for every wheel, so later wheels may be spelt by a less common one.
    /// </summary>
    public static int MaxSize(int level, int length) => level <= CommonOnlyUntil || length == 3 ? 20 : 35;

    /// <summary>The wheel size: the longer one grows more likely through a band.</summary>
    public static int Letters(int level, Rng rng)
    {
        var band = For(level);
        if (band.MinLetters == band.MaxLetters) return band.MinLetters;
        var share = band.LongStart + (band.LongEnd - band.LongStart) * band.Progress(level);
        return rng.NextDouble() < share ? band.MaxLetters : band.MinLetters;
    }

    /// <summary>How many answers to aim for: rising through the band, rounded at random so it climbs smoothly.</summary>
    public static int Target(int level, Rng rng)
    {
        var band = For(level);
        var exact = band.MinAnswers + (band.MaxAnswers - band.MinAnswers) * band.Progress(level);
        var target = (int)Math.Floor(exact + rng.NextDouble());
        return Math.Clamp(target, band.MinAnswers, band.MaxAnswers);
    }
}
