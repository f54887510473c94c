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
    public async Task<string> AnswerAsync(IEnumerable<KeyValuePair<string, string>> form)
    {
        if (_stop.IsCancellationRequested) throw new HttpRequestException("Connection refused (the server is stopped)");
        using var content = new FormUrlEncodedContent(form);
        var body = await content.ReadAsByteArrayAsync().ConfigureAwait(false);
        var http = new DefaultHttpContext();
        http.Request.Method = HttpMethods.Post;
        http.Request.Path = "/API";
        http.Request.ContentType = "application/x-www-form-urlencoded";
        http.Request.ContentLength = body.Length;
        http.Request.Body = new MemoryStream(body, writable: false);
        http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions
        {
            ValueLengthLimit = ApiEndpoint.MaxBodyBytes,
            ValueCountLimit = 16,
        }));
        using var reply = new MemoryStream();
        http.Response.Body = reply;
        await _endpoint.Handle(http).ConfigureAwait(false);
        return Encoding.UTF8.GetString(reply.ToArray());
    }
}
