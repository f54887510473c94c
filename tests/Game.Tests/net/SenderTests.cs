/*
 * Checks the sender in HTTPManager from the form it posts to the callback it ends in. The first
 * test swaps the transport for Recorder and inspects the form; the others boot a game against a
 * stub endpoint, or a closed port, and look at the callback, the log and the mask. A request is
 * built in shared state, so the order is ClearDic, one AddContentDic per field, then SendDic.
 * Failures arrive as a pair, the error first and a content text second.
 */
using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Game.Tests.Net;

[Collection("net")]
public class SenderTests
{
    /// <summary>
    /// The first test configures the sender with this key and Plain decrypts with it, so the two
    /// must stay the same.
    /// </summary>
    private const string AesKey = "Pelagrin!Known#Answer%Pass*Phrase@2026^";

    /// <summary>
    /// Reads the latest payload sent through the given sender; call it before the next send
    /// replaces that value.
    /// </summary>
    private static string Plain(HTTPManager ht)
    {
        using var c = new PayloadCipher(AesKey);
        return c.TryDecryptHex(ht.SendMsgValue!)!;
    }

    /// <summary>Records posts without sending anything.</summary>
    private sealed class Recorder : IWebTransport
    {
        /// <summary>
        /// Form is an array copy, so what the sender does with its list afterwards cannot change a
        /// recorded post.
        /// </summary>
        public readonly List<(string Url, KeyValuePair<string, string>[] Form, TimeSpan Timeout)> Posts = [];
        /// <summary>
        /// onDone is never called, so a request sent through this transport stays unanswered and
        /// its callbacks may be null.
        /// </summary>
        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone) =>
            Posts.Add((url, form.ToArray(), timeout));
    }

    [Fact]
    public void Form_has_five_fields_in_order_and_the_payload_is_escaped_exactly()
    {
        var ht = new HTTPManager();
        var rec = new Recorder();
        // GameType and the time-out are not set here, so the 4 and the 15 seconds expected below
        // are defaults.
        ht.Configure(new Pelagrin.Protocol.SharedSettings { GameEnum = 7, ApiKey = "K".PadRight(32, 'k'), WebUrl = "https://game.example.com:6001/API", AesKey = AesKey }, rec);
        ht.ClearDic();
        ht.AddContentDic("rid", "1001");
        ht.AddContentDic("mailAccount", "first.last+tag@example.com");
        ht.AddContentDic("password", "a&b=c%d");
        ht.SendDic("TamuGameCoinHttpLogicApi_X", null, null);

        var (url, form, timeout) = Assert.Single(rec.Posts);
        Assert.Equal("https://game.example.com:6001/API", url);
        Assert.Equal(TimeSpan.FromSeconds(15), timeout);
        Assert.Equal(["content", "gameType", "gameEnum", "key", "api"], form.Select(f => f.Key));
        Assert.Equal([ht.SendMsgValue!, "4", "7", "K".PadRight(32, 'k'), "TamuGameCoinHttpLogicApi_X"], form.Select(f => f.Value));
        // The marks that would break the form are escaped, & to %26, = to %3D and % to %25, while
        // + and @ in the address stay as typed.
        Assert.Equal("rid=1001&mailAccount=first.last+tag@example.com&password=a%26b%3Dc%25d", Plain(ht));

        ht.ClearDic();
        ht.AddContentDic("mailAccount", "a@b.c");
        Assert.Equal("mailAccount=a@b.c", ht.BuildPayload());
        // A repeated name throws instead of replacing the value, so building a second request
        // without ClearDic fails on the first name they share.
        Assert.Throws<ArgumentException>(() => ht.AddContentDic("mailAccount", "again"));
    }

    /// <summary>
    /// Each case gets its own stub and game through Against, which also checks that one callback
    /// ran, once, on the test's thread.
    /// </summary>
    [Fact]
    public void Reply_codes_as_number_or_string_and_the_three_failure_cases()
    {
        (Outcome O, IReadOnlyList<string> Log) Against(int status, string body)
        {
            using var stub = new StubEndpoint(status, body);
            using var h = GameTestHost.Boot(endpoint: stub.Url);
            var o = h.Run((ok, fail) => { h.Ht.ClearDic(); h.Ht.AddContentDic("rid", "1"); h.Ht.SendDic("api", ok, fail); });
            Assert.Equal(1, o.Calls);
            Assert.Equal(Environment.CurrentManagedThreadId, o.Thread);
            return (o, h.Host.Log.Lines);
        }

        var (num, log1) = Against(200, "{\"code\":1001,\"content\":{\"x\":1}}");
        Assert.Equal("1", JsonHelper.Text(num.C["x"]));
        Assert.Contains("INFO 获取消息成功", log1);
        var (str, _) = Against(200, "{\"code\":\"1001\",\"content\":{\"x\":\"2\"}}");
        Assert.Equal("2", JsonHelper.Text(str.C["x"]));

        // A readable reply with another code is a refusal: the code becomes the error and the
        // server's content is passed on.
        var (refused, log2) = Against(200, "{\"code\":1004,\"content\":\"MAIL_VERIFY_FAIL\"}");
        Assert.Equal(("1004", "MAIL_VERIFY_FAIL"), (refused.Error, refused.Content));
        Assert.Contains("ERROR 获取消息失败：1004失败消息Content：MAIL_VERIFY_FAIL", log2);

        // A body that is not JSON goes whole to the failure callback, but the log must not repeat
        // it.
        var (noCode, log3) = Against(200, "<html>busy</html>");
        Assert.Equal(("<html>busy</html>", "Text错误"), (noCode.Error, noCode.Content));
        Assert.Contains(log3, l => l.StartsWith("ERROR Post-downloadHandler.text错误+", StringComparison.Ordinal));
        Assert.DoesNotContain(log3, l => l.Contains("busy"));

        foreach (var malformed in new[]
                 {
                     "{\"code\":1001}", "code: 1001", "[\"code\",1]", "{\"code\":{\"a\":1},\"content\":1}",
                     // Repeated keys, at the top and deep inside the content.
                     "{\"code\":1001,\"code\":1001,\"content\":{}}", "{\"code\":1001,\"content\":{\"a\":{\"b\":1,\"b\":2}}}",
                 })
        {
            // All six count as unreadable, like the HTML page above: no content, no JSON, an array
            // at the top, an object as code, and repeated keys at two depths.
            var (bad, _) = Against(200, malformed);
            Assert.Equal((malformed, "Text错误"), (bad.Error, bad.Content));
        }

        // The body alone would be a success, so this shows that the HTTP status is judged first.
        var (http, log4) = Against(500, "{\"code\":1001,\"content\":{}}");
        Assert.Equal("Post服务器错误", http.Content);
        Assert.Contains("500", http.Error);
        Assert.Contains(log4, l => l.StartsWith("ERROR Post服务器错误：", StringComparison.Ordinal));

        // A reply too long for any operation is not read to its end.
        var huge = "{\"code\":1001,\"content\":\"" + new string('x', (int)EngineWebTransport.MaxReplyBytes) + "\"}";
        // The x's alone reach MaxReplyBytes, so the JSON around them pushes the body over the
        // limit. Despite status 200 it is reported like a failed request.
        var (tooLong, _) = Against(200, huge);
        Assert.Equal("Post服务器错误", tooLong.Content);
        Assert.Contains("longer than", tooLong.Error);
    }

    [Fact]
    public void Network_failure_and_time_out_reach_the_failure_callback()
    {
        // Port 0 lets the system pick a free port. Its number is read before Stop, after which
        // nothing listens there and the connection fails.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var closedUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/API";
        port.Stop();
        using (var h = GameTestHost.Boot(endpoint: closedUrl))
        {
            var o = h.Run((ok, fail) => { h.Ht.ClearDic(); h.Ht.AddContentDic("rid", "1"); h.Ht.SendDic("api", ok, fail); });
            Assert.Equal("Post服务器错误", o.Content);
            Assert.False(string.IsNullOrEmpty(o.Error));
        }

        // Declared outside the inner block so that the endpoint outlives the game that is waiting
        // on it.
        using var slow = new StubEndpoint(200, "", hang: true);
        using (var h = GameTestHost.Boot(endpoint: slow.Url))
        {
            // Replaces the 15-second default, so the hanging request gives up after 0.3 seconds.
            h.Ht.Timeout = TimeSpan.FromMilliseconds(300);
            var o = h.Run((ok, fail) => { h.Ht.ClearDic(); h.Ht.AddContentDic("rid", "1"); h.Ht.SendDic("api", ok, fail); });
            Assert.Equal(("Request timed out", "Post服务器错误"), (o.Error, o.Content));
            Assert.Contains("ERROR Post服务器错误：Request timed out", h.Host.Log.Lines);
        }
    }

    /// <summary>
    /// An exception in a feature's callback must stay inside the sender: the mask would otherwise
    /// remain over the screen.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_mask_still_closes()
    {
        using var stub = new StubEndpoint(200, "{\"code\":\"1001\",\"content\":{}}");
        using var h = GameTestHost.Boot(endpoint: stub.Url);
        var ran = 0;
        h.Utils.ClearDic();
        h.Utils.AddContentDic("rid", "1");
        (string, string)? failure = null;
        h.Utils.SendDicWithMask("api", _ => { ran++; throw new InvalidOperationException("feature broke"); },
            (e, c) => failure = (e, c));
        // The mask opens during the call itself, before any frame is pumped.
        Assert.Equal(["Open"], h.Mask);
        // ran is raised before the throw, so the wait can end; the close, the log line and the
        // failure call are all expected by then.
        Assert.True(h.RunUntil(() => ran == 1));
        Assert.Equal("Close", h.Mask[^1]);
        Assert.Contains(h.Host.Log.Lines, l => l.Contains("feature broke"));
        // A success handler that cannot read the reply hands it to the failure path.
        Assert.Equal(("{\"code\":\"1001\",\"content\":{}}", "Text错误"), failure);
        // Holds the number of mask calls so far, opens included. The unmasked send below must
        // leave it unchanged.
        var closes = h.Mask.Count;

        h.Utils.ClearDic();
        h.Utils.AddContentDic("rid", "1");
        h.Utils.SendDic("api", _ => ran++, null);
        Assert.True(h.RunUntil(() => ran == 2));
        Assert.Equal(closes, h.Mask.Count);
    }
}
