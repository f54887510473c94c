namespace Pelagrin.Game.Tests.lobby;

/// <summary>A server clock the test moves by hand; the game's wall clock reads the same instant.</summary>
public sealed class ManualServerTime(DateTimeOffset start) : TimeProvider
{
    private readonly Lock _gate = new();
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }
}
