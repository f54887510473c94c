/*
 * Wraps the JSON root of a reply and looks up code and content on each access, so a missing
 * property throws in the test that reads it.
 */
using System.Globalization;
using System.Text.Json;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Tests.Support;

/// <summary>One reply of the server, read the way the tests need it.</summary>
public readonly record struct Reply(JsonElement Root)
{
    public string Code => Root.GetProperty("code").ToString();
    public JsonElement Content => Root.GetProperty("content");
    public string Reason => Content.ValueKind == JsonValueKind.String ? Content.GetString()! : Content.ToString();
    public void AssertOk() => Assert.True(Code == ReplyCodes.Ok, $"expected success, got {Code}: {Reason}");
    public void AssertRefused(string? reason = null)
    {
        Assert.NotEqual(ReplyCodes.Ok, Code);
        if (reason != null) Assert.Equal(reason, Reason);
    }
    public string Str(string key) => Content.GetProperty(key).ToString();
    /// <summary>
    /// ToString gives the same text for 12.5 and "12.5", so a number sent as a string parses too.
    /// </summary>
    public double Num(string key) => double.Parse(Content.GetProperty(key).ToString(), CultureInfo.InvariantCulture);
}
