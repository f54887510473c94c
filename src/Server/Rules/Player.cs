/*
 * Holds one account row in memory between Load and Save. Load reads the row, takes a snapshot and
 * then adds the power earned since PowerAt; callers change the properties and must call Save,
 * which writes only if the values differ from the snapshot.
 */
using System.Data.Common;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>One account row as the rules see it.</summary>
public sealed class Player
{
    public long Rid { get; init; }
    public double Coin { get; set; }
    public int Power { get; set; }
    /// <summary>
    /// Unix seconds from which the next unit of power is counted.
    /// </summary>
    public long PowerAt { get; set; }
    public int FreePower { get; set; }
    public string IdentityCode { get; init; } = "";
    public string CoinBaseAccount { get; set; } = "";
    public int CoinBaseState { get; set; }
    public double CoinBaseCold { get; set; }
    public long LevelsWon { get; set; }

    private (double, int, long, int, string, int, double, long) _loaded;
    /// <summary>
    /// The fields Save compares and writes. A new mutable column must be added here, in _loaded's
    /// type, in Columns, in Map and in the UPDATE, or its changes may go unsaved.
    /// </summary>
    private (double, int, long, int, string, int, double, long) Values => (Coin, Power, PowerAt, FreePower, CoinBaseAccount, CoinBaseState, CoinBaseCold, LevelsWon);

    private const string Columns = "rid, coin, power, power_at, free_power, identity_code, coinbase_account, coinbase_state, coinbase_cold, levels_won";

    /// <summary>
    /// Reads by position, so the indexes must follow the order of Columns.
    /// </summary>
    private static Player Map(DbDataReader r) => new()
    {
        Rid = r.GetInt64(0),
        Coin = r.GetDouble(1),
        Power = r.GetInt32(2),
        PowerAt = r.GetInt64(3),
        FreePower = r.GetInt32(4),
        IdentityCode = r.GetString(5),
        CoinBaseAccount = r.GetString(6),
        CoinBaseState = r.GetInt32(7),
        CoinBaseCold = r.GetDouble(8),
        LevelsWon = r.GetInt64(9),
    };

    /// <summary>Loads the player and brings the power up to date with the time passed.</summary>
    public static Player Load(OpContext ctx, long rid)
    {
        var p = ctx.Db.Row($"SELECT {Columns} FROM accounts WHERE rid = @rid{ctx.Db.ForUpdate}", Map, ("@rid", rid))
            ?? throw ApiRefusal.Rule("NO_SUCH_PLAYER");
        // Taken before Regenerate, so that power gained by waiting counts as a change and Save
        // stores it.
        p._loaded = p.Values;
        p.Regenerate(ctx.S.Economy, ctx.Now);
        return p;
    }

    public void Regenerate(Economy economy, long now)
    {
        var step = (long)economy.PowerRegen.TotalSeconds;
        // Full power earns nothing, so the clock moves along with now and waiting at the maximum
        // is not credited after the next spend. A step below one second also lands here, which
        // avoids dividing by zero.
        if (Power >= economy.MaxPower || step <= 0)
        {
            PowerAt = now;
            return;
        }
        var gained = (now - PowerAt) / step;
        // Less than one step has passed, or now lies before PowerAt; PowerAt stays, so the partial
        // wait is kept.
        if (gained <= 0) return;
        if (Power + gained >= economy.MaxPower)
        {
            Power = economy.MaxPower;
            PowerAt = now;
        }
        else
        {
            Power += (int)gained;
            // Advances by whole steps only, keeping the remainder: with a step of 600, PowerAt
            // 1000 and now 2500, two units are gained and PowerAt becomes 2200, leaving 300
            // seconds towards the next.
            PowerAt += gained * step;
        }
    }

    /// <summary>Writes the row back when anything changed since it was loaded.</summary>
    public void Save(OpContext ctx)
    {
        if (Values == _loaded) return;
        ctx.Db.Exec(
            "UPDATE accounts SET coin = @coin, power = @power, power_at = @at, free_power = @free, coinbase_account = @acc, " +
            "coinbase_state = @state, coinbase_cold = @cold, levels_won = @won WHERE rid = @rid",
            ("@coin", Coin), ("@power", Power), ("@at", PowerAt), ("@free", FreePower), ("@acc", CoinBaseAccount),
            ("@state", CoinBaseState), ("@cold", CoinBaseCold), ("@won", LevelsWon), ("@rid", Rid));
        // Renews the snapshot, so a second Save without further changes writes nothing.
        _loaded = Values;
    }
}
