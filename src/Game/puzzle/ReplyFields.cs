using System.Text.Json.Nodes;
using Pelagrin.Game.net;

namespace Pelagrin.Game.puzzle;

/// <summary>Reads reply fields through their text, as every numeric field may come as a number or a string.</summary>
internal static class ReplyFields
{
    public static string Text(this JsonNode? node, string key) => JsonHelper.Text(node?[key]);

    public static JsonNode? Content(this JsonNode? reply) => reply?["content"];
}
