using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelagrin.Game.shell;

/// <summary>The text of a JSON value: a string's characters, a number's decimal form, "True" or "False".</summary>
public static class JsonText
{
    public static string? Of(JsonNode? node)
    {
        if (node == null)
            return null;
        return node.GetValueKind() switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            JsonValueKind.Null => null,
            _ => node.ToJsonString(),
        };
    }
}
