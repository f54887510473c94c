namespace Pelagrin.LevelGen;

/// <summary>What one set of levels asks of each level: its band, wheel size, answer count and base word commonness.</summary>
internal sealed class LevelPlan
{
    private readonly Func<int, Rng, int> _letters;
    private readonly Func<int, Rng, int> _target;
    private readonly Func<int, int, int> _baseMaxSize;

    private LevelPlan(string name, Func<int, Band> bandOf, Func<int, Rng, int> letters, Func<int, Rng, int> target,
        Func<int, int, int> baseMaxSize, long stream, int repeatGap)
    {
        RepeatGap = repeatGap;
        Name = name;
        BandOf = bandOf;
        _letters = letters;
        _target = target;
        _baseMaxSize = baseMaxSize;
        Stream = stream;
    }

    /// <summary>The main levels, played in order, growing harder through <see cref="Ramp.Bands"/>.</summary>
    public static LevelPlan Main { get; } = new("levels", Ramp.For, Ramp.Letters, Ramp.Target, Ramp.MaxSize, 0, WheelRepeat.Gap);

    /// <summary>
    /// The daily puzzles: every one like the middle of the game (<see cref="Ramp.Daily"/>), drawn from their own
    /// random streams so that no seed gives them the main levels' draws.
    /// </summary>
    public static LevelPlan Daily { get; } = new("daily", _ => Ramp.Daily,
        (_, rng) => rng.NextDouble() < Ramp.Daily.LongStart ? Ramp.Daily.MaxLetters : Ramp.Daily.MinLetters,
        (_, rng) => Ramp.Daily.MinAnswers + rng.Next(Ramp.Daily.MaxAnswers - Ramp.Daily.MinAnswers + 1),
        (_, length) => length == 3 ? Ramp.AnswerMaxSize : 35, 1000, 0);

    public string Name { get; }

    /// <summary>
    /// The fewest levels after which common wheel letters may come back, as <see cref="WheelRepeat"/> allows; 0 when
    /// every set of letters is used once at most.
    /// </summary>
    public int RepeatGap { get; }

    public Func<int, Band> BandOf { get; }

    /// <summary>Added to every random stream's key, so two plans with one seed never share a draw.</summary>
    public long Stream { get; }

    /// <summary>The same plan with another <see cref="RepeatGap"/>.</summary>
    public LevelPlan WithRepeatGap(int gap) => new(Name, BandOf, _letters, _target, _baseMaxSize, Stream, gap);

    public int Letters(int level, Rng rng) => _letters(level, rng);

    public int Target(int level, Rng rng) => _target(level, rng);

    /// <summary>The largest SCOWL size the base word may have.</summary>
    public int BaseMaxSize(int level, int length) => _baseMaxSize(level, length);
}
