/*
 * Checks the two static transfer queues, LoadUtil for loads and HttpUtil for posts, against a fake
 * HTTP handler. The constructor gives both queues one coroutine host, and Serve swaps the shared
 * WebTransfer client for one that answers from the test. Requests then advance only as the test
 * steps the host, usually until the queue is no longer busy. The recorded events show the order of
 * callbacks and that a failure does not stop the queue.
 */
using System.Net;

namespace Pelagrin.Framework.Tests.Async;

public sealed class TransferQueueTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly CoroutineHost _mono;
    /// <summary>
    /// The client is static, so it is kept here and put back in Dispose; otherwise later tests
    /// would talk to this test's fake.
    /// </summary>
    private readonly HttpClient _original = WebTransfer.Client;

    public TransferQueueTests()
    {
        var node = _host.Host.Stage.AddChild("queues");
        node.AddComponent<FrameUtilHost>();
        _mono = node.AddComponent<CoroutineHost>();
        LoadUtil.M_config(_mono);
        HttpUtil.M_config(_mono);
    }

    public void Dispose()
    {
        WebTransfer.Client = _original;
        _host.Dispose();
    }

    /// <summary>
    /// Must be called before a task is queued. The returned fake records the requests it received,
    /// so a test can check what was sent and when.
    /// </summary>
    private FakeHttp Serve(Func<HttpRequestMessage, string, Task<HttpResponseMessage>> answer)
    {
        var fake = new FakeHttp(answer);
        WebTransfer.Client = new HttpClient(fake);
        return fake;
    }

    [Fact]
    public void Load_request_reports_progress_before_each_address_and_completes_once()
    {
        Serve((r, _) => Task.FromResult(FakeHttp.Ok("body of " + r.RequestUri!.AbsolutePath)));
        var events = new List<string>();
        var request = new LoadRequest
        {
            onstart = () => events.Add("start"),
            oncomplete = () => events.Add("complete"),
            onprogress = (n, i) => events.Add($"progress {n},{i}"),
            OnloadSuccess = w => events.Add("got " + w.text),
        };
        foreach (var url in new[] { "http://fw.test/a", "http://fw.test/b", "http://fw.test/c" })
        {
            Assert.True(request.M_addUrl(url));
        }
        // An address already in the request is refused, and the events below show /a loaded once.
        Assert.False(request.M_addUrl("http://fw.test/a"));

        LoadUtil.M_addTask(request);

        Assert.True(_host.StepUntil(() => !LoadUtil.Busy));
        // The progress arguments are the number of addresses and the zero-based index of the one
        // about to load, so "progress 3,0" comes before the body of /a.
        Assert.Equal(new[]
        {
            "start", "progress 3,0", "got body of /a", "progress 3,1", "got body of /b", "progress 3,2", "got body of /c", "complete",
        }, events);
    }

    [Fact]
    public void Load_queue_goes_on_with_the_next_request_after_a_failed_transfer()
    {
        Serve((r, _) => Task.FromResult(r.RequestUri!.AbsolutePath == "/missing"
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : FakeHttp.Ok("fine")));
        var events = new List<string>();

        LoadUtil.M_load("http://fw.test/missing", _ => events.Add("unexpected"), e => events.Add("fail " + e));
        LoadUtil.M_load("http://fw.test/ok", w => events.Add("ok " + w.text), e => events.Add("fail " + e));
        // A request without addresses still passes through the queue: it reports a failure, then
        // completes, and the next request starts.
        LoadUtil.M_addTask(new LoadRequest { OnloadFail = e => events.Add("empty " + e), oncomplete = () => events.Add("empty done") });
        var several = new LoadRequest
        {
            OnloadSuccess = w => events.Add("several " + w.url[^1]),
            OnloadFail = _ => events.Add("several failed"),
            oncomplete = () => events.Add("several done"),
        };
        several.M_addUrl("http://fw.test/a");
        // The failure sits between two good addresses to show that the rest of the same request
        // still loads and that oncomplete runs at the end.
        several.M_addUrl("http://fw.test/missing");
        several.M_addUrl("http://fw.test/c");
        LoadUtil.M_addTask(several);
        LoadUtil.M_load("http://fw.test/last", w => events.Add("last " + w.text), null);

        Assert.True(_host.StepUntil(() => !LoadUtil.Busy));
        Assert.Equal(new[]
        {
            "fail HTTP/1.1 404 Not Found", "ok fine", "empty load request has no address", "empty done",
            "several a", "several failed", "several c", "several done", "last fine",
        }, events);
    }

    [Fact]
    public void Transfer_progress_is_reported_while_the_loader_is_active()
    {
        // Holds the answer back, so the transfer stays open for as many frames as the test wants.
        var release = new TaskCompletionSource();
        Serve(async (_, _) =>
        {
            await release.Task;
            return FakeHttp.Ok(new string('z', 64));
        });
        var progress = new List<float>();
        var request = new LoadRequest { onprogress_item = progress.Add };
        request.M_addUrl("http://fw.test/slow");

        LoadUtil.M_addTask(request);
        _host.Step(12);
        Assert.NotEmpty(progress);
        // No bytes have arrived while the gate is closed, so progress is reported repeatedly but
        // stays at zero.
        Assert.All(progress, p => Assert.Equal(0f, p));
        release.SetResult();

        Assert.True(_host.StepUntil(() => !LoadUtil.Busy));
    }

    [Fact]
    public void Second_post_starts_only_after_the_first_has_answered()
    {
        var firstGate = new TaskCompletionSource();
        var fake = Serve(async (r, _) =>
        {
            if (r.RequestUri!.AbsolutePath == "/one")
            {
                await firstGate.Task;
            }
            return FakeHttp.Ok("reply " + r.RequestUri.AbsolutePath);
        });
        var events = new List<string>();
        var one = new URLRequest { url = "http://fw.test/one", OnloadSuccess = t => events.Add(t) };
        one.M_addParam("b", "2");
        one.M_addParam("a", "1 & 3");
        HttpUtil.M_addTask(one);
        HttpUtil.M_load("http://fw.test/two", t => events.Add(t), e => events.Add("fail " + e));

        Assert.True(_host.StepUntil(() => fake.Requests.Count == 1));
        // Ten more frames give the second post a chance to start too early. The count must stay at
        // one until the gate opens.
        _host.Step(10);
        Assert.Single(fake.Requests);
        firstGate.SetResult();

        Assert.True(_host.StepUntil(() => !HttpUtil.Busy));
        Assert.Equal(new[] { "reply /one", "reply /two" }, events);
        var requests = fake.Requests.ToArray();
        // Fields are sent in the order they were added, not sorted. Form encoding turns each space
        // into a plus and the ampersand into %26, so the value "1 & 3" cannot be taken for two
        // fields.
        Assert.Equal(("POST", "b=2&a=1+%26+3"), (requests[0].Method, requests[0].Body));
        Assert.Equal("http://fw.test/two", requests[1].Url);
    }

    [Fact]
    public void Failed_post_reaches_its_failure_callback_and_the_queue_goes_on()
    {
        var log = RecordingLog.Install();
        // The /down answer throws straight from the handler, standing for a connection that never
        // opened; unlike the 404 case, there is no response to read.
        Serve((r, _) => r.RequestUri!.AbsolutePath == "/down"
            ? throw new HttpRequestException("Connection refused")
            : Task.FromResult(FakeHttp.Ok("token=secret-value")));
        var events = new List<string>();

        HttpUtil.M_load("http://fw.test/down", t => events.Add("unexpected"), e => events.Add("fail " + e));
        HttpUtil.M_load("http://fw.test/up", t => events.Add("ok " + t), e => events.Add("fail " + e));

        Assert.True(_host.StepUntil(() => !HttpUtil.Busy));
        Assert.Equal(new[] { "fail Connection refused", "ok token=secret-value" }, events);
        // The log gives only the length of the reply: "token=" is 6 bytes and "secret-value" 12,
        // together 18. The next check makes sure that the content itself is not logged.
        Assert.True(log.Has("info", "www response:18 bytes"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-value", StringComparison.Ordinal));
    }

    [Fact]
    public void A_form_field_name_is_accepted_once()
    {
        var request = new URLRequest();
        request.M_addParam("k", "1");

        Assert.Throws<ArgumentException>(() => request.M_addParam("k", "2"));
        // The refused second value does not leave an extra entry behind.
        Assert.Single(request.param_dict);
    }
}
