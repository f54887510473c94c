using System.Text.Json.Nodes;

namespace Pelagrin.Server.Rules;

/// <summary>The maker's other games (ids 2 to 13) that the game promotes, and the main app (id 1).</summary>
public sealed class SisterApps(int ownGame)
{
    public const int FirstId = 2;
    public const int LastId = 13;
    public const string MainAppPackage = "dev.pelagrin.mainapp";
    public const string MainAppUrl = "https://example.com/apps/main";

    public int OwnGame { get; } = ownGame;

    public static bool IsKnown(int id) => id == 1 || (id >= FirstId && id <= LastId);

    /// <summary>A sister app other than this game, chosen by day so the jump task varies.</summary>
    public int PickForDay(long day)
    {
        var ids = Enumerable.Range(FirstId, LastId - FirstId + 1).Where(i => i != OwnGame).ToArray();
        return ids[(int)(day % ids.Length)];
    }

    public int Promoted => OwnGame == FirstId ? FirstId + 1 : FirstId;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the table's own answers, beside Promoted.")]
    public JsonArray ConfigList()
    {
        var list = new JsonArray();
        for (var id = FirstId; id <= LastId; id++)
        {
            list.Add(new JsonObject
            {
                ["gameId"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["gameUrl"] = $"https://example.com/apps/{id}",
                ["packageName"] = $"dev.pelagrin.sister{id}",
                ["open"] = "true",
            });
        }
        return list;
    }
}
