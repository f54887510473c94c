namespace Pelagrin.Game.Tests.Support;

/// <summary>A server clock that moves with a game's frames: a fixed start plus the game's unscaled seconds.</summary>
public sealed class GameClockTime(Func<double> gameSeconds) : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(gameSeconds());
}
