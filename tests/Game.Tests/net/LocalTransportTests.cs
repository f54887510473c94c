/*
 * Exercises the transport that hands requests to the server inside the process, with no socket
 * between them. A request waits in flight until the game has run ReplyFrames frames, so a test
 * decides the very frame on which the callback runs. The second test shows that form checks and
 * connection errors still look as they do over HTTP.
 */
using Pelagrin.Game.net;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.Net;

/// <summary>The in-process transport: the server's own endpoint, a reply on the frame the test chose.</summary>
public class LocalTransportTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(30)]
    public void A_reply_lands_exactly_the_chosen_number_of_frames_after_the_request(int frames)
    {
        using var game = GameTestHost.BootWithServer();
        game.Local!.ReplyFrames = frames;
        string? rid = null;
        ServerApi.LoginDevice("local-" + frames, "1", r => rid = JsonHelper.Text(r["content"]!["rid"]), (_, c) => rid = "failed " + c);
        Assert.Equal(1, game.Local.InFlight);

        // Runs all frames but the last: for 5, four frames must leave rid null and the fifth
        // delivers it. For 1 the loop is skipped.
        for (var i = 1; i < frames; i++)
        {
            game.Frame();
            Assert.Null(rid);
        }
        game.Frame();
        Assert.Matches("^[0-9]+$", rid);
        Assert.Equal(0, game.Local.InFlight);
    }

    [Fact]
    public async Task The_server_checks_the_form_as_over_http_and_a_stopped_server_fails_like_a_closed_port()
    {
        using var game = GameTestHost.BootWithServer(settings: s => s.ApiKey = "not-the-servers-key");
        string? refused = null;
        ServerApi.LoginDevice("local-key", "1", _ => refused = "accepted", (_, c) => refused = c);
        Assert.True(game.RunUntil(() => refused != null));
        Assert.Equal("BAD_KEY", refused);

        await game.Server!.StopAsync();
        string? error = null;
        // The first callback takes the error text here, not the content code, because a stopped
        // server sends no reply to take a code from.
        ServerApi.LoginDevice("local-stopped", "1", _ => error = "accepted", (e, _) => error = e);
        Assert.True(game.RunUntil(() => error != null));
        Assert.Contains("Connection refused", error);
    }
}
