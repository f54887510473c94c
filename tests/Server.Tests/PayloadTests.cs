/*
 * Exercises Payload.Parse and ApiCall.ClientKey directly, with no server or store behind them.
 */
using System.Net;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Tests;

public class PayloadTests
{
    [Fact]
    public void Thousands_of_distinct_names_parse_and_a_repeated_name_is_refused()
    {
        var many = string.Join("&", Enumerable.Range(0, 16_000).Select(i => $"f{i}=v"));
        Assert.Equal(16_000, Payload.Parse(many).Fields.Count);
        // f15999 is the last of the 16,000 names f0 to f15999, so the duplicate has to be noticed
        // at the very end of a long list.
        Assert.Equal("DUPLICATE_FIELD", Assert.Throws<ApiRefusal>(() => Payload.Parse(many + "&f15999=again")).Reason);
        // The daily-task operations send the token twice.
        Assert.Equal(["a", "b"], Payload.Parse("rid=1&token=a&gameEnum=7&token=b").All("token"));
    }

    /// <summary>
    /// An IPv4-mapped address collapses to plain IPv4; an IPv6 address keeps only its first four
    /// groups.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void Clients_are_counted_by_address_and_ipv6_ones_by_their_network(string address, string key)
    {
        Assert.Equal(key, ApiCall.ClientKey(IPAddress.Parse(address)));
    }
}
