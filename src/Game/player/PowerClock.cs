using System.Globalization;

namespace Pelagrin.Game.player;

/// <summary>
/// Time until the next unit of power, by the server's rule: below the maximum one unit comes back every
/// <see cref="RegenSeconds"/>, counted from the moment power left the maximum. The client never sees the
/// server's count, so it starts its own at the moment it learns of a drop (or of power it cannot explain):
/// never earlier than the server's, so a unit is never shown before the server grants it, and at most one
/// period late.
/// </summary>
public sealed class PowerClock
{
    /// <summary>The reference server's period (its economy's power regeneration).</summary>
    public const int DefaultRegenSeconds = 300;

    public int RegenSeconds { get; set; } = DefaultRegenSeconds;

    private DateTime? _since;
    private int? _last;
    private int _lastFree;
    private string? _rid;

    /// <summary>
    /// The server has just told power and free plays (at sign-in, or after settling a level when
    /// <paramref name="settled"/>: a settled level costs a free play, or else a unit).
    /// </summary>
    public void Observe(PlayerManager player, DateTime now, bool settled)
    {
        if (player.Rid != _rid)
        {
            _rid = player.Rid;
            _last = null;
        }
        var power = player.CurrentPower;
        if (power >= player.MaxPower) _since = null;
        else if (_since == null || _last == null) _since = now;
        else
        {
            var expected = _last.Value - (settled && _lastFree <= 0 ? 1 : 0);
            // More than the level's cost explains: the server's count is somewhere we cannot see; start again.
            if (power != expected) _since = now;
        }
        _last = power;
        _lastFree = player.FreePower;
    }

    /// <summary>Adds the units whose time has come; true when power changed.</summary>
    public bool Tick(PlayerManager player, DateTime now)
    {
        if (_since is not { } since || player.CurrentPower >= player.MaxPower || RegenSeconds <= 0) return false;
        var gained = (long)((now - since).TotalSeconds / RegenSeconds);
        if (gained <= 0) return false;
        var power = (int)Math.Min(player.MaxPower, player.CurrentPower + gained);
        player.CurrentPower = power;
        _since = power >= player.MaxPower ? null : since.AddSeconds(gained * RegenSeconds);
        _last = power;
        return true;
    }

    /// <summary>How long until the next unit; null at the maximum or before the server has told power.</summary>
    public TimeSpan? UntilNext(PlayerManager player, DateTime now)
    {
        if (_since is not { } since || player.CurrentPower >= player.MaxPower) return null;
        var left = since.AddSeconds(RegenSeconds) - now;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>"+1 in 4:05" while power is below the maximum and the meter shows it; empty otherwise.</summary>
    public string Label(PlayerManager player, DateTime now)
    {
        if (player.FreePower > 0 || UntilNext(player, now) is not { } left) return "";
        var seconds = (int)Math.Ceiling(left.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture, $"+1 in {seconds / 60}:{seconds % 60:00}");
    }
}
