/*
 * Checks that DevToken.Verify returns the subject of a valid token and null for a refused one. A
 * token is a Base64Url body, a dot and a MAC over that body. The time is passed in as an argument,
 * so expiry is tested without waiting.
 */
namespace Pelagrin.Protocol.Tests;

public class DevTokenTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);
    private readonly DevToken _key = new("dev-key");

    [Fact]
    public void A_genuine_token_names_its_subject_until_it_expires()
    {
        var token = _key.Issue("fb-1", "facebook", Now.AddHours(1), Now, "facebook", "Robin", "r@example.com");
        Assert.DoesNotContain('=', token);
        Assert.DoesNotContain('+', token);
        Assert.Equal("fb-1", _key.Verify(token, "facebook", Now));
        // The expiry moment itself still counts as valid; one second later the token is refused.
        Assert.Equal("fb-1", _key.Verify(token, "facebook", Now.AddHours(1)));
        Assert.Null(_key.Verify(token, "facebook", Now.AddHours(1).AddSeconds(1)));
        Assert.Null(_key.Verify(token, "client-id", Now));
        Assert.Null(new DevToken("other-key").Verify(token, "facebook", Now));
        // An empty key must verify nothing.
        Assert.Null(new DevToken("").Verify(token, "facebook", Now));
    }

    /// <summary>
    /// Covers different breaks in form: nothing at all, no dot, an empty body, too many dots,
    /// characters outside Base64Url, and a token two characters over MaxLength.
    /// </summary>
    public static TheoryData<string> Broken() => new()
    {
        "",
        "no-dot",
        ".onlymac",
        "a.b.c",
        "!!!.???",
        new string('a', DevToken.MaxLength) + ".x",
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_tokens_are_refused_without_throwing(string token) =>
        Assert.Null(_key.Verify(token, "facebook", Now));

    [Fact]
    public void A_changed_claim_breaks_the_mac_and_no_subject_is_no_token()
    {
        var token = _key.Issue("gg-2", "client", Now.AddHours(1));
        var dot = token.IndexOf('.');
        // Swaps the first character for another Base64Url character, so the text still has the
        // right form but no longer fits its MAC. The condition makes sure that it really changes.
        var flipped = (token[0] == 'A' ? 'B' : 'A') + token[1..];
        Assert.Null(_key.Verify(flipped, "client", Now));
        // Cutting one of the 43 MAC characters leaves 42, which decode to 31 bytes instead of 32.
        Assert.Null(_key.Verify(token[..dot] + "." + token[(dot + 1)..^1], "client", Now));

        Assert.Throws<ArgumentException>(() => _key.Issue("", "client", Now.AddHours(1)));
        // A token with an empty subject made elsewhere with the right key is refused too.
        var body = System.Buffers.Text.Base64Url.EncodeToString("{\"sub\":\"\",\"aud\":\"client\",\"exp\":9999999999}"u8);
        // The MAC covers the encoded body, not the JSON inside it. With a matching MAC and a far
        // expiry, only the empty subject is left as a reason to refuse.
        var mac = System.Security.Cryptography.HMACSHA256.HashData("dev-key"u8.ToArray(), System.Text.Encoding.ASCII.GetBytes(body));
        Assert.Null(_key.Verify(body + "." + System.Buffers.Text.Base64Url.EncodeToString(mac), "client", Now));
    }
}
