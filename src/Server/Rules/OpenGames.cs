using System.Security.Cryptography;

namespace Pelagrin.Server.Rules;

/// <summary>The player's one open game, the same for a level and the daily puzzle.</summary>
public static class OpenGames
{
    /// <summary>Opens a game with <paramref name="coin"/> at stake, voiding the player's older one; returns its hash code.</summary>
    public static string Open(OpContext ctx, int coin)
    {
        ctx.Db.Exec("DELETE FROM game_sessions WHERE rid = @rid", ("@rid", ctx.Rid));
        var hash = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        ctx.Db.Exec("INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES (@h, @rid, @coin, @now)",
            ("@h", hash), ("@rid", ctx.Rid), ("@coin", coin), ("@now", ctx.NowUtc.ToUnixTimeMilliseconds()));
        return hash;
    }

    /// <summary>Spends what settling a game costs: a free play, else a unit of power; false when there is neither.</summary>
    public static bool SpendPlay(OpContext ctx, Player p)
    {
        if (p.FreePower > 0) p.FreePower--;
        else if (p.Power > 0)
        {
            if (p.Power >= ctx.S.Economy.MaxPower) p.PowerAt = ctx.Now;
            p.Power--;
        }
        else return false;
        return true;
    }
}
