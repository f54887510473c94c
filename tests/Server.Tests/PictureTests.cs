/*
 * Checks the generated pictures in two ways: over HTTP against a running TestServer, and directly
 * on IconStore. The HTTP tests each start their own server and look at status, type, signature and
 * size or at the raw bytes. The direct test compares two stores built one after the other.
 */
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public class PictureTests
{
    [Theory]
    [InlineData("/IconImg/5.png", 128, 128)]
    [InlineData("/OtherImg/13.png", 512, 256)]
    public async Task Picture_store_serves_generated_png(string path, int width, int height)
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.Http.GetAsync(s.Server.Address + path);
        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
        var bytes = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // In a PNG the width follows the 8-byte signature, a 4-byte chunk length and the 4 letters
        // IHDR, so it starts at offset 16, most significant byte first. For 512 the bytes are 0,
        // 0, 2, 0, and 2 << 8 gives 512.
        var w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        var h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [InlineData("/IconImg/abc.png")]
    [InlineData("/IconImg/5.jpg")]
    [InlineData("/IconImg/..%2F..%2Fetc%2Fpasswd.png")]
    [InlineData("/Secrets/5.png")]
    [InlineData("/IconImg/100000.png")]
    public async Task Unknown_pictures_are_not_found(string path)
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.Http.GetAsync(s.Server.Address + path);
        Assert.Equal(404, (int)r.StatusCode);
    }

    [Fact]
    public async Task Different_apps_get_different_icons()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.Http.GetByteArrayAsync(s.Server.Address + "/IconImg/2.png");
        var b = await s.Http.GetByteArrayAsync(s.Server.Address + "/IconImg/3.png");
        Assert.NotEqual(a, b);
    }
    [Fact]
    public void Icons_are_the_same_on_every_start_and_distinct_across_ids()
    {
        // Two separate instances play the part of two starts, so equal bytes cannot come from one
        // shared object.
        var first = new Pelagrin.Server.Pictures.IconStore();
        var second = new Pelagrin.Server.Pictures.IconStore();
        var icons = Enumerable.Range(0, 40).Select(id => first.Get("IconImg", id.ToString())!).ToList();
        Assert.Equal(icons[7], second.Get("IconImg", "7"));
        Assert.Equal(second.Get("OtherImg", "3"), first.Get("OtherImg", "3"));
        // Distinct compares arrays by reference, so the bytes are turned into Base64 text to be
        // compared by content.
        Assert.Equal(icons.Count, icons.Select(Convert.ToBase64String).Distinct().Count());
    }
}
