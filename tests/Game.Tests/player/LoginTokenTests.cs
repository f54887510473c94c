/*
 * Checks that DevTokenSigner, which issues sign-in tokens, and SignInTokens, which the server
 * rules use to verify them, agree on what is valid. Both get their key and the time as arguments,
 * so the results do not depend on the real clock.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Sdk.Desktop;
using Pelagrin.Server.Rules;

namespace Pelagrin.Game.Tests.player;

public class LoginTokenTests
{
    private static readonly SignInAccount Robin = new("fb-1001", "Robin Reader", "robin@example.com");
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("facebook", "facebook", "key", true)]
    [InlineData("123-abc.apps.googleusercontent.com", "123-abc.apps.googleusercontent.com", "key", true)]
    [InlineData("facebook", "123-abc.apps.googleusercontent.com", "key", false)] // meant for another audience
    [InlineData("facebook", "facebook", "another key", false)] // signed with a key the server does not hold
    public void The_reference_server_accepts_exactly_the_stand_ins_genuine_tokens(string issuedFor, string checkedFor, string signingKey, bool accepted)
    {
        // Valid for an hour and checked at the moment of issue, so only the audience or the key
        // can decide a row.
        var token = new DevTokenSigner(signingKey).Issue("facebook", issuedFor, Robin, Now, TimeSpan.FromHours(1));
        var user = new SignInTokens("key").Verify(token, checkedFor, Now.ToUnixTimeSeconds());
        Assert.Equal(accepted ? "fb-1001" : null, user);
    }

    [Fact]
    public void Expired_or_altered_tokens_are_refused_on_both_sides()
    {
        var signer = new DevTokenSigner("key");
        var token = signer.Issue("google", "client", Robin, Now, TimeSpan.FromMinutes(5));
        var server = new SignInTokens("key");
        // Six minutes on, the five-minute token is one minute past its end.
        Assert.Null(server.Verify(token, "client", Now.AddMinutes(6).ToUnixTimeSeconds()));
        Assert.Null(signer.Verify(token, "client", Now.AddMinutes(6)));

        // Changes only the second-last character: an A becomes B and anything else becomes A, so
        // the text always differs while its length stays the same.
        var altered = token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1];
        Assert.Null(server.Verify(altered, "client", Now.ToUnixTimeSeconds()));
        Assert.Null(signer.Verify(altered, "client", Now));
        // The untouched token still passes, so the refusals above come from the time and the
        // altered character.
        Assert.Equal("fb-1001", signer.Verify(token, "client", Now));
    }
}
