/*
 * Checks how PayloadCodec joins fields into a payload and that Unescape restores a value exactly,
 * leaving unknown escapes alone.
 */
namespace Pelagrin.Protocol.Tests;

public class PayloadCodecTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("100%", "100%25")]
    [InlineData("%26 typed", "%2526 typed")]
    [InlineData("", "")]
    public void Marks_in_values_are_escaped_and_undone_exactly(string value, string written)
    {
        // The percent sign is escaped as well, so a typed %26 travels as %2526 and does not come
        // back as an ampersand.
        var payload = PayloadCodec.Build([new("f", value)]);
        Assert.Equal("f=" + written, payload);
        Assert.Equal(value, PayloadCodec.Unescape(written));
    }

    [Fact]
    public void Fields_keep_their_order_and_the_token_goes_last_once()
    {
        Assert.Equal("rid=1&gameId=7&token=T", PayloadCodec.Build([new("rid", "1"), new("gameId", "7")], "T"));
        // An empty token adds no token field.
        Assert.Equal("rid=1", PayloadCodec.Build([new("rid", "1")], ""));
    }

    /// <summary>
    /// In 50%%26 the first percent sign starts no known escape and stays, then %26 becomes an
    /// ampersand.
    /// </summary>
    [Theory]
    [InlineData("%3d", "=")]
    [InlineData("%41", "%41")]
    [InlineData("%2", "%2")]
    [InlineData("%", "%")]
    [InlineData("50%%26", "50%&")]
    public void Only_the_three_escapes_are_undone(string written, string value) =>
        Assert.Equal(value, PayloadCodec.Unescape(written));
}
