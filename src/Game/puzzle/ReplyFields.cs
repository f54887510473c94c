using System.Text.Json.Nodes;
using Pelagrin.Game.net;

namespace Pelagrin.Game.puzzle;

/// <summary>Reads reply fields through their text, as every numeric field may come as a number or a string.</summary>
internal static class ReplyFields
{
    /// <summary>The text of <paramref name="key"/>; empty when <paramref name="node"/> is not an object.</summary>
    public static string Text(this JsonNode? node, string key) => JsonHelper.Text(node is JsonObject o ? o[key] : null);

    public static JsonNode? Content(this JsonNode? reply) => reply?["content"];
}
