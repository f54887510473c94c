/*
 * Runs the request sender with its default wiring against a reference server on loopback. Compose
 * and a Utils component set up the game, the player's state supplies address, key and token, and
 * the host's log receives the messages. A login must succeed, then a call with a wrong token must
 * be refused without that token reaching the log.
 */
using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Protocol;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Net;

[Collection("net")]
public class DefaultWiringTests
{
    [Fact]
    public async Task Unwired_sender_uses_the_player_state_the_engine_client_and_the_host_log()
    {
        using var main = new TestMainThread();
        var shared = SharedSettings.Load(SharedSettings.PathIn(GameTestHost.AssetDir), _ => null);
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-wiring-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system pick a free port; ApiUrl then gives the real address.
            await using var server = await ReferenceServer.StartAsync(new ServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dir,
                Settings = ServerSettings.From(shared),
                ConsoleLog = false,
            });
            GameBoot.Compose(main.Host, new GameSettings());
            var player = SingleT<PlayerManager>.Instance;
            var utilsObject = new Node("Utils");
            utilsObject.SetParent(main.Host.Stage);
            var utils = utilsObject.AddComponent<Utils>();
            utils._ht.gameEnum = 7;
            utils._ht.key = shared.ApiKey;

            player.WebUrl = server.ApiUrl;
            player.AesKey = shared.AesKey;
            player.Token = "";
            string? rid = null;
            // A failure also fills rid, so the wait ends either way and the failed match shows the
            // error code.
            ServerApi.LoginDevice("dev-wiring", "1", r => rid = JsonHelper.Text(r["content"]!["rid"]), (e, c) => rid = "failed " + c);
            main.RunUntil(() => rid != null);
            Assert.Matches("^[0-9]+$", rid);
            Assert.Contains("INFO 获取消息成功", main.Host.Log.Lines);

            player.Token = "not-the-token";
            string? content = null;
            ServerApi.GetExchangeState(rid!, _ => content = "accepted", (_, c) => content = c);
            main.RunUntil(() => content != null);
            Assert.Equal("TOKEN_INVALID", content);
            Assert.DoesNotContain(main.Host.Log.Lines, l => l.Contains("not-the-token"));
        }
        finally
        {
            // The server is disposed on leaving the try block, before its folder is deleted. A
            // file still in use must not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
