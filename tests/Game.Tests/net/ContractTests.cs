/*
 * Checks that the game's calls, the server's routes and the shared name lists agree. The test
 * finds the ServerApi calls by reflection and invokes them with sample arguments, while Recorder
 * replaces the transport and notes each post instead of sending it. The recorded operations and
 * field names are then compared with the shared constants and the route table.
 */
using System.Reflection;
using Pelagrin.Game.net;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Game.Tests.Net;

[Collection("net")]
public class ContractTests
{
    /// <summary>Records each post's operation and payload field names without sending anything.</summary>
    private sealed class Recorder(HTTPManager ht) : IWebTransport
    {
        /// <summary>
        /// The field names are copied at the moment of the post, because SendContent belongs to the
        /// manager and not to this record.
        /// </summary>
        public readonly List<(string Api, string[] Fields)> Posts = [];
        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone) =>
            Posts.Add((form.Single(f => f.Key == FormFields.Api).Value, ht.SendContent.Keys.ToArray()));
    }

    /// <summary>
    /// Callbacks get null, which works because Recorder never completes a post and so nothing is
    /// called back.
    /// </summary>
    private static object? Sample(Type t) =>
        t == typeof(string) ? "1" : t == typeof(int) ? 1 : t == typeof(double) ? 1.0 : null;

    [Fact]
    public void Server_routes_game_calls_and_the_shared_names_list_the_same_operations()
    {
        using var h = GameTestHost.Boot(endpoint: "http://127.0.0.1:1/API");
        var recorder = new Recorder(h.Ht);
        h.Ht.Transport = recorder;
        var calls = typeof(ServerApi).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(void))
            .ToList();
        foreach (var m in calls)
            m.Invoke(null, m.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());

        var shared = typeof(ApiNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name != nameof(ApiNames.Prefix))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Order().ToList();
        // Each call must post exactly once; Distinct below allows several calls to share an
        // operation.
        Assert.Equal(calls.Count, recorder.Posts.Count);
        Assert.Equal(shared, recorder.Posts.Select(p => p.Api).Distinct().Order());
        Assert.Equal(shared, ApiRoutes.All.Keys.Order());

        // Every payload field the game sends is one of the shared field names.
        var fieldNames = typeof(FieldNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        Assert.All(recorder.Posts.SelectMany(p => p.Fields), f => Assert.Contains(f, fieldNames));
    }
}
