using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server;

public sealed partial class ReferenceServer
{
    /// <summary>
    /// Answers one form POST to /API in this process, without the network: the same checks, limits and
    /// operations as a request over HTTP, returning the reply body. A stopped server refuses, as its
    /// closed port would.
    /// </summary>
    public async Task<string> AnswerAsync(IEnumerable<KeyValuePair<string, string>> form) =>
        Encoding.UTF8.GetString((await AnswerAsync(HttpMethods.Post, "/API", form).ConfigureAwait(false)).Body);

    /// <summary>
    /// Answers one request in this process through the same paths as over HTTP (the API, the health check,
    /// the pictures), as from a client on this machine: its status and body. <paramref name="path"/> is as
    /// written in an address (percent-escaped); <paramref name="form"/> is a
    /// POST's body, null for a request without one. A stopped server refuses, as its closed port would.
    /// </summary>
    public async Task<(int Status, byte[] Body)> AnswerAsync(string method, string path, IEnumerable<KeyValuePair<string, string>>? form)
    {
        if (_stop.IsCancellationRequested) throw Refused();
        var http = new DefaultHttpContext();
        http.Request.Method = method;
        http.Request.Path = PathString.FromUriComponent(path);
        http.Connection.RemoteIpAddress = IPAddress.Loopback;
        if (form != null)
        {
            var body = Encoding.UTF8.GetBytes(FormBody(form));
            http.Request.ContentType = "application/x-www-form-urlencoded";
            http.Request.ContentLength = body.Length;
            http.Request.Body = new MemoryStream(body, writable: false);
            http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions
            {
                ValueLengthLimit = ApiEndpoint.MaxBodyBytes,
                ValueCountLimit = 16,
            }));
        }
        using var reply = new MemoryStream();
        http.Response.Body = reply;
        await Dispatch(http, _endpoint, Context, _icons).ConfigureAwait(false);
        return (http.Response.StatusCode, reply.ToArray());
    }

    // Made apart from the caller: the HTTP client's exception type is only loaded when a stopped server is asked.
    private static HttpRequestException Refused() => new("Connection refused (the server is stopped)");

    // application/x-www-form-urlencoded, as an HTTP client writes it.
    private static string FormBody(IEnumerable<KeyValuePair<string, string>> form) =>
        string.Join('&', form.Select(f => Uri.EscapeDataString(f.Key).Replace("%20", "+", StringComparison.Ordinal) + "="
                                          + Uri.EscapeDataString(f.Value).Replace("%20", "+", StringComparison.Ordinal)));
}
