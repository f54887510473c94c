using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>The marquee lines and the cross-promotion taps.</summary>
public static class LobbyExtras
{
    /// <summary>
    /// Appended after the stored lines, so the marquee has content even when its table is empty.
    /// </summary>
    private static readonly string[] Seeded =
    [
        "Welcome to Pelagrin! Find every word to earn Ravelink points.",
        "Player ***2718 cashed out 12.50 USD",
        "Player ***0412 cashed out 8.00 USD",
        "Tip: collect the letters R-A-V-E-L-I-N-K for achievement rewards.",
    ];

    public static JsonNode Marquee(OpContext ctx)
    {
        var recent = ctx.Db.Rows("SELECT text FROM marquee ORDER BY id DESC LIMIT 10", r => r.GetString(0));
        var list = new JsonArray();
        // JsonValue.Create(string), not Add<T>: the generic one builds a reflection serialiser on first use.
        foreach (var line in recent) list.Add(JsonValue.Create(line));
        foreach (var line in Seeded) list.Add(JsonValue.Create(line));
        return new JsonObject { ["content"] = list };
    }

    public static JsonNode TouchCrossPromotion(OpContext ctx)
    {
        ctx.RequireOwnGame("curGameEnum");
        var target = ctx.P.Int(FieldNames.PromotionGameEnum);
        if (!SisterApps.IsKnown(target)) throw ApiRefusal.Rule("UNKNOWN_GAME");
        // One row per player, promoted game and day: a script tapping in a loop must not grow the table without end.
        ctx.Db.Exec("INSERT INTO promotion_touches (rid, cur_game, promotion_game, at) SELECT @rid, @cur, @p, @now " +
                    "WHERE NOT EXISTS (SELECT 1 FROM promotion_touches WHERE rid = @rid AND promotion_game = @p AND at >= @day)",
            ("@rid", ctx.Rid), ("@cur", ctx.S.Settings.GameEnum), ("@p", target), ("@now", ctx.Now),
            ("@day", DailyTasks.Day(ctx.NowUtc) * 86400));
        return new JsonObject();
    }
}
