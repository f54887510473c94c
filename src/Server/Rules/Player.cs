using System.Data.Common;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>One account row as the rules see it.</summary>
public sealed class Player
{
    public long Rid { get; init; }
    /// <summary>The balance; it changes only through <see cref="Credit"/> and <see cref="Spend"/>, each a ledger row.</summary>
    public double Coin { get; private set; }
    /// <summary>The part of <see cref="Coin"/> that may be spent but never cashed out: start coins not yet spent.</summary>
    public double BonusCoin { get; private set; }
    /// <summary>What may be cashed out: the coins earned by play that are still in the balance.</summary>
    public double Cashable => Math.Max(0, Coin - BonusCoin);
    public int Power { get; set; }
    public long PowerAt { get; set; }
    public int FreePower { get; set; }
    public string IdentityCode { get; init; } = "";
    public string CoinBaseAccount { get; set; } = "";
    public int CoinBaseState { get; set; }
    public double CoinBaseCold { get; set; }
    public long LevelsWon { get; set; }

    public DateTimeOffset Created { get; init; }

    private (double, double, int, long, int, string, int, double, long) _loaded;
    private (double, double, int, long, int, string, int, double, long) Values =>
        (Coin, BonusCoin, Power, PowerAt, FreePower, CoinBaseAccount, CoinBaseState, CoinBaseCold, LevelsWon);
    private List<(string Source, string Reference, double Amount)>? _changes;

    /// <summary>The columns <see cref="Map"/> reads, in its order: a query may add its own after them.</summary>
    internal const string Columns =
        "rid, coin, power, power_at, free_power, identity_code, coinbase_account, coinbase_state, coinbase_cold, levels_won, bonus_coin, created";

    internal static Player Map(DbDataReader r) => new()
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
        BonusCoin = r.GetDouble(10),
        Created = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(11)),
    };

    /// <summary>Adds coins earned (a level, an achievement, a task; 0 still records a settled level).</summary>
    public void Credit(string source, string reference, double amount)
    {
        Coin += amount;
        (_changes ??= []).Add((source, reference, amount));
    }

    /// <summary>Takes coins out: a hint spends start coins first, an exchange takes only what may be cashed out.</summary>
    public void Spend(string source, string reference, double amount)
    {
        if (source == Ledger.Hint) BonusCoin -= Math.Min(BonusCoin, amount);
        Coin -= amount;
        (_changes ??= []).Add((source, reference, -amount));
    }

    /// <summary>Loads the player and brings the power up to date with the time passed.</summary>
    public static Player Load(OpContext ctx, long rid)
    {
        // The token check read and locked this row a moment ago in the same transaction: one statement, not two.
        var p = ctx.TakeCheckedRow(rid)
            ?? ctx.Db.Row($"SELECT {Columns} FROM accounts WHERE rid = @rid{ctx.Db.ForUpdate}", Map, ("@rid", rid))
            ?? throw ApiRefusal.Rule("NO_SUCH_PLAYER");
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

    /// <summary>Writes the row back when anything changed since it was loaded, with a ledger row for each change of coins.</summary>
    public void Save(OpContext ctx)
    {
        // At full power the regeneration clock only follows the time, and nothing reads it before power is spent,
        // which sets it: that alone is no change worth a write.
        var values = Values;
        if (_changes == null && (values == _loaded || (Power >= ctx.S.Economy.MaxPower && (values with { Item4 = _loaded.Item4 }) == _loaded))) return;
        ctx.Db.Later(
            "UPDATE accounts SET coin = @coin, bonus_coin = @bonus, power = @power, power_at = @at, free_power = @free, coinbase_account = @acc, " +
            "coinbase_state = @state, coinbase_cold = @cold, levels_won = @won WHERE rid = @rid",
            ("@coin", Coin), ("@bonus", BonusCoin), ("@power", Power), ("@at", PowerAt), ("@free", FreePower), ("@acc", CoinBaseAccount),
            ("@state", CoinBaseState), ("@cold", CoinBaseCold), ("@won", LevelsWon), ("@rid", Rid));
        if (_changes != null)
        {
            var balance = _loaded.Item1;
            foreach (var (source, reference, amount) in _changes)
            {
                balance += amount;
                Ledger.Append(ctx.Db, Rid, ctx.Now, source, reference, amount, balance);
                if (amount > 0) ctx.Credited(source, amount);
            }
            _changes = null;
        }
        _loaded = Values;
    }
}
