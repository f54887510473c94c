namespace Pelagrin.Game.Tests.Support;

/// <summary>What one request called back with.</summary>
public sealed class Outcome
{
    public System.Text.Json.Nodes.JsonNode? Reply;
    public string? Error, Content;
    public int Calls;
    public int Thread;
    public System.Text.Json.Nodes.JsonNode C => Reply!["content"]!;
}
