using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.Support;

/// <summary>
/// Requests answered by the reference server's endpoint in this process, each reply landing on the main
/// thread a chosen number of frames after it was sent: game time per reply no longer depends on how busy
/// the machine is. A stopped server fails the request as a closed port would.
/// </summary>
public sealed class LocalTransport(ReferenceServer server, GameHost host) : IWebTransport
{
    /// <summary>Frames from sending to the reply (at least 1: a reply never lands in the frame that sent it).</summary>
    public int ReplyFrames { get; set; } = 1;

    /// <summary>Requests sent whose reply has not landed yet.</summary>
    public int InFlight { get; private set; }

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone)
    {
        WebResult result;
        try
        {
            result = WebResult.Body(server.AnswerAsync(form).GetAwaiter().GetResult());
        }
        catch (HttpRequestException e)
        {
            result = WebResult.Fault(e.Message);
        }
        InFlight++;
        Land(host.Clock.FrameCount + Math.Max(1, ReplyFrames), () =>
        {
            InFlight--;
            onDone(result);
        });
    }

    // Re-queued each frame until its frame comes: the queue runs only what was posted before the frame began.
    private void Land(long frame, Action done) => host.MainThread.Post(() =>
    {
        if (host.Clock.FrameCount >= frame) done();
        else Land(frame, done);
    });
}
