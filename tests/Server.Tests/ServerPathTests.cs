using System.Net;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public class ServerPathTests
{
    // What each path answers to each method, as clients and load balancers have always seen it.
    [Theory]
    [InlineData("POST", "/API", 200, null)]
    [InlineData("POST", "/api", 200, null)] // literal paths in any case
    [InlineData("POST", "/API/", 200, null)] // and with a trailing slash
    [InlineData("GET", "/API", 405, "POST")]
    [InlineData("PUT", "/API", 405, "POST")]
    [InlineData("GET", "/healthz", 200, null)]
    [InlineData("GET", "/HealthZ/", 200, null)]
    [InlineData("POST", "/healthz", 405, "GET")]
    [InlineData("HEAD", "/healthz", 405, "GET")]
    [InlineData("GET", "/IconImg/5.png", 200, null)]
    [InlineData("GET", "/IconImg/5.png/", 200, null)]
    [InlineData("DELETE", "/IconImg/5.png", 405, "GET")]
    [InlineData("GET", "/API/5.png", 404, null)] // two segments are a picture name, and there is no such picture
    [InlineData("GET", "/", 404, null)]
    [InlineData("GET", "/IconImg", 404, null)]
    [InlineData("GET", "/IconImg/5.png/more", 404, null)]
    [InlineData("GET", "//5.png", 404, null)]
    [InlineData("POST", "/metrics", 404, null)] // served only with --prometheus
    public async Task Each_path_answers_its_own_method_and_refuses_the_rest(string method, string path, int status, string? allow)
    {
        await using var s = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), s.Server.Address + path);
        if (method == "POST") request.Content = new FormUrlEncodedContent([]);
        using var r = await s.Http.SendAsync(request);
        Assert.Equal((HttpStatusCode)status, r.StatusCode);
        Assert.Equal(allow, r.Content.Headers.Allow.Count == 0 ? null : string.Join(",", r.Content.Headers.Allow));
    }
}
