namespace Pelagrin.Game.puzzle;

/// <summary>
/// The puzzle panel plays the day's puzzle instead of the next level: line <see cref="Level"/> of the daily
/// pool, labelled by its day, leaving "LevelIndex" alone and settled by <see cref="Settle"/> instead of EndGame.
/// </summary>
public sealed record DailyRound(string Day, string Label, int Level, Action<GameMainLogic> Settle)
{
    /// <summary>The daily pool, a level file beside the level file.</summary>
    public const string PoolAsset = "Config/Daily.csv";
}
