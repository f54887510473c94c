/*
 * Loads pictures into Image components and checks where each one came from: the game's memory, a
 * file under the data folder, or the network. The tests boot a game, make an Image, call LoadImage
 * or LoadImageMgr's DownloadImage, then step the game until a texture or callback arrives. The
 * local picture server counts its hits, and those counts show whether a picture was fetched or
 * came from a cache. Boot comes before NewImage and the loader, because both are reached through
 * singletons that need a running game.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.lobby;

public class PictureCacheTests
{
    private const string IconPath = "/IconImg/3.png";

    /// <summary>
    /// Hangs the new node under Layer1 of the GlobalManager singleton, so a host must be booted
    /// before this is called.
    /// </summary>
    private static Image NewImage(GameTestHost game, string name = "Icon")
    {
        var node = new Node(name);
        node.SetParent(SingleT<GlobalManager>.Instance.Layer1!);
        return node.AddComponent<Image>();
    }

    /// <summary>
    /// Works out the cache path independently of the loader: lower-case hex of the MD5 of the whole
    /// address, plus .png whatever format was served. The address includes the server's port, so
    /// the same picture path on another server is another file. If the loader's naming changes,
    /// this must change with it.
    /// </summary>
    private static string CacheFile(string dataDir, string url) =>
        Path.Combine(dataDir, "pics", Convert.ToHexStringLower(
            System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(url))) + ".png");

    [Fact]
    public void Network_then_memory_then_storage_after_a_restart()
    {
        using var server = new PictureServer();
        server.Serve(IconPath, Pictures.Png(3, 2, 255, 0, 0));
        using var data = new TempDir();
        var url = server.BaseUrl + IconPath;

        // The block disposes the first game before the second boots on the same data folder, which
        // is what makes it a restart.
        using (var game = GameTestHost.Boot(dataDir: data.Path))
        {
            var image = NewImage(game);
            Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);
            Assert.True(game.RunUntilNetwork(() => image.Texture != null));
            Assert.Equal((3, 2), (image.Texture!.Width, image.Texture.Height));
            Assert.Equal(1, server.Hits(IconPath));
            Assert.True(File.Exists(CacheFile(data.Path, url)));

            var again = NewImage(game, "Again");
            Utils.Instance.GetLoadImageHelper()!.LoadImage(again, url);
            // No frame runs between the call and this check, so a picture held in memory has to be
            // set inside LoadImage itself.
            Assert.Same(image.Texture, again.Texture);
            Assert.Equal(1, server.Hits(IconPath));
        }

        // With the server stopped, the restarted game can only get the picture from the stored
        // file. The using above disposes the server again at the end of the test.
        server.Dispose();
        using (var restarted = GameTestHost.Boot(dataDir: data.Path))
        {
            var image = NewImage(restarted);
            Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);
            Assert.True(restarted.RunUntilNetwork(() => image.Texture != null));
            // The first byte is the 255 of the red picture served above, so the stored file gave
            // back its colour and not just some texture.
            Assert.Equal(255, image.Texture!.Pixels[0]);
            Assert.Equal(1, server.Hits(IconPath));
        }
    }

    [Fact]
    public void Two_requests_in_flight_for_one_address_share_one_download()
    {
        using var server = new PictureServer();
        server.Serve(IconPath, Pictures.Png(2, 2, 0, 0, 255));
        // Answers are held so that the second request starts while the first is still open.
        // Otherwise the second could be served from memory and the test would prove nothing about
        // sharing.
        server.Hold();
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        var first = NewImage(game, "First");
        var second = NewImage(game, "Second");

        Utils.Instance!.GetLoadImageHelper()!.LoadImage(first, url);
        Utils.Instance.GetLoadImageHelper()!.LoadImage(second, url);
        // Waits until a request has reached the server before letting it answer; the exact count
        // is checked once both images have their texture.
        Assert.True(game.RunUntilNetwork(() => server.Hits(IconPath) >= 1));
        server.Release();

        Assert.True(game.RunUntilNetwork(() => first.Texture != null && second.Texture != null));
        Assert.Same(first.Texture, second.Texture);
        Assert.Equal(1, server.Hits(IconPath));
    }

    [Fact]
    public void Image_destroyed_before_the_picture_arrives_is_left_alone_and_the_cache_still_fills()
    {
        using var server = new PictureServer();
        server.Serve(IconPath, Pictures.Png(2, 2, 9, 9, 9));
        server.Hold();
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);
        // The node goes, and a frame passes, while the answer is still held, so the picture surely
        // arrives after the image is destroyed.
        image.Node.Destroy();
        game.Frame();
        server.Release();

        // Waits on the cache entry because the image itself gives no signal. Once the entry is
        // there the download is over, and the null check below cannot pass merely by being early.
        Assert.True(game.RunUntilNetwork(() => LoadImageMgr.instance.imageDic.ContainsKey(url)));
        Assert.Null(image.Texture);
    }

    [Fact]
    public void Empty_address_loads_the_default_picture_and_failures_change_nothing()
    {
        using var server = new PictureServer();
        server.Serve("/default.png", Pictures.Png(4, 4, 1, 2, 3));
        using var game = GameTestHost.Boot(settings: s => s.DefaultImageUrl = server.BaseUrl + "/default.png");
        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, "");
        Assert.True(game.RunUntilNetwork(() => image.Texture != null));
        Assert.Equal(4, image.Texture!.Width);

        var missing = NewImage(game, "Missing");
        var done = false;
        // LoadImage reports no failure, so a direct download of the same address supplies the
        // signal; done turns true only for a failure without a picture. Both calls reach the
        // server, hence two hits.
        LoadImageMgr.instance.DownloadImage(server.BaseUrl + "/OtherImg/404.png", (ok, picture) => done = !ok && picture == null);
        Utils.Instance.GetLoadImageHelper()!.LoadImage(missing, server.BaseUrl + "/OtherImg/404.png");
        Assert.True(game.RunUntilNetwork(() => done && server.Hits("/OtherImg/404.png") == 2));
        // A hit is counted when the server is asked, not when the game has handled the answer.
        // This extra time lets the second failure come through before its lack of effect is
        // checked.
        game.Advance(0.2f);
        Assert.Null(missing.Texture);
        Assert.False(File.Exists(CacheFile(game.DataDir, server.BaseUrl + "/OtherImg/404.png")));
    }

    [Fact]
    public void Sister_app_icon_comes_from_the_reference_servers_picture_store()
    {
        using var game = GameTestHost.BootWithServer();
        var url = SingleT<Pelagrin.Game.player.PlayerManager>.Instance.ResourceUrl + "/IconImg/3.png";
        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);

        Assert.True(game.RunUntilNetwork(() => image.Texture != null));
        // A width above 1 rules out a single-pixel picture standing in for the icon.
        Assert.True(image.Texture!.Width > 1);
        Assert.True(File.Exists(CacheFile(game.DataDir, url)));
    }

    /// <summary>
    /// A served PNG must be stored byte for byte, while another format is stored as a PNG made from
    /// the decoded picture. In both cases the stored pixels must equal those on screen.
    /// </summary>
    [Theory]
    [InlineData("png")]
    [InlineData("bmp")]
    public void The_storage_copy_is_the_fetched_png_or_the_picture_encoded_as_png(string kind)
    {
        // A one-bit PNG: decoding and encoding again would store a different (RGBA) file.
        var served = kind == "png" ? Pictures.BlankPng(5, 3) : Bmp(2, 1, [(10, 20, 30), (200, 150, 100)]);
        using var server = new PictureServer();
        server.Serve(IconPath, served);
        using var data = new TempDir();
        var url = server.BaseUrl + IconPath;
        using var game = GameTestHost.Boot(dataDir: data.Path);
        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);
        Assert.True(game.RunUntilNetwork(() => image.Texture != null));

        var stored = File.ReadAllBytes(CacheFile(data.Path, url));
        if (kind == "png") Assert.Equal(served, stored);
        else Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], stored[..4]);
        Assert.Equal(image.Texture!.Pixels, Texture2D.FromPng(stored).Pixels);
    }

    // A 24-bit BMP, bottom row first, rows padded to four bytes.
    private static byte[] Bmp(int width, int height, (byte R, byte G, byte B)[] pixels)
    {
        // Rounds the row up to a multiple of four: two pixels take 6 bytes, and (6 + 3) / 4 * 4
        // gives 8, so the 2 by 1 picture makes a file of 54 + 8 = 62 bytes.
        var stride = (width * 3 + 3) / 4 * 4;
        var bytes = new byte[54 + stride * height];
        "BM"u8.CopyTo(bytes);
        // These are the file length, the offset of the pixels, the size of the info header, width,
        // height, planes and bits per pixel. The last two are two-byte fields, hence the casts.
        // Fields not written stay zero, which for the compression field means uncompressed.
        BitConverter.TryWriteBytes(bytes.AsSpan(2), bytes.Length);
        BitConverter.TryWriteBytes(bytes.AsSpan(10), 54);
        BitConverter.TryWriteBytes(bytes.AsSpan(14), 40);
        BitConverter.TryWriteBytes(bytes.AsSpan(18), width);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), height);
        BitConverter.TryWriteBytes(bytes.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), (short)24);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // A positive height means the bottom row is stored first: with height 3, file row
                // 0 takes picture row 2. Each pixel is written blue, green, red.
                var (r, g, b) = pixels[(height - 1 - y) * width + x];
                var at = 54 + y * stride + x * 3;
                (bytes[at], bytes[at + 1], bytes[at + 2]) = (b, g, r);
            }
        return bytes;
    }

    /// <summary>
    /// One case sits exactly on the bound and is accepted; the next two exceed it by one pixel on
    /// one side only, so both width and height must be checked.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { LoadImageMgr.MaxSide, 16, true },
        { LoadImageMgr.MaxSide + 1, 1, false },
        { 1, LoadImageMgr.MaxSide + 1, false },
        { 10000, 10000, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Downloaded_pictures_over_the_size_bound_are_refused_before_decoding(int width, int height, bool accepted)
    {
        using var server = new PictureServer();
        // A one-bit picture keeps the download small while its decoded form is huge: 10000 by
        // 10000 is 12.5 MB of bits before compression but 400 MB at four bytes a pixel.
        server.Serve(IconPath, Pictures.BlankPng(width, height));
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        // Null means no answer yet, which keeps a refusal apart from a callback that has not come.
        bool? ok = null;
        LoadImageMgr.instance.DownloadImage(url, (success, _) => ok = success);

        Assert.True(game.RunUntil(() => ok != null));
        Assert.Equal(accepted, ok);
        if (!accepted)
            Assert.Contains(game.LogLines, l => l.Contains(url) && l.Contains("px a side"));
    }

    /// <summary>
    /// Reading a pipe that has no writer blocks, and /dev/zero never ends, so a loader that simply
    /// read the whole file would not come back. The picture must still arrive from the server, and
    /// the bad entry must be replaced.
    /// </summary>
    [Theory]
    [InlineData("undecodable")]
    [InlineData("pipe")]
    [InlineData("device")]
    public void A_cache_file_that_cannot_be_read_as_a_picture_is_dropped_and_fetched_again(string kind)
    {
        // Named pipes and devices in the file system are a Unix matter.
        if (kind != "undecodable" && OperatingSystem.IsWindows()) return;
        using var server = new PictureServer();
        server.Serve(IconPath, Pictures.Png(2, 2, 0, 255, 0));
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        var file = CacheFile(game.DataDir, url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (kind)
        {
            case "undecodable": File.WriteAllText(file, "not a picture"); break;
            // mkfifo takes a zero-terminated path, hence the added zero byte, and returns 0 on
            // success. The mode 0x180 is octal 600, read and write for the owner.
            case "pipe": Assert.Equal(0, MakeFifo(System.Text.Encoding.UTF8.GetBytes(file + "\0"), 0x180)); break;
            default: File.CreateSymbolicLink(file, "/dev/zero"); break;
        }

        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);

        Assert.True(game.RunUntilNetwork(() => image.Texture != null, timeoutSeconds: 10), "no picture");
        Assert.Equal(1, server.Hits(IconPath));
        // Reading the path back as a picture shows that it now holds the fetched file instead of
        // what was planted there.
        Assert.Equal(2, Texture2D.FromPng(File.ReadAllBytes(file)).Width);
    }

    /// <summary>
    /// The library is looked up at the first call, not at load, so the declaration does no harm on
    /// Windows, where the test returns before calling it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(byte[] utf8Path, int mode);

    [Fact]
    public void Oversized_cache_file_is_dropped_and_the_store_copy_used()
    {
        using var server = new PictureServer();
        server.Serve(IconPath, Pictures.Png(2, 2, 0, 255, 0));
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        var file = CacheFile(game.DataDir, url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A valid PNG, so only its size can disqualify it. Its width of 8000 against the served 2
        // tells below which copy was used.
        File.WriteAllBytes(file, Pictures.BlankPng(8000, 8000));

        var image = NewImage(game);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);

        Assert.True(game.RunUntil(() => image.Texture != null));
        Assert.Equal(2, image.Texture!.Width);
        Assert.Equal(1, server.Hits(IconPath));
        Assert.Equal(2, Texture2D.FromPng(File.ReadAllBytes(file)).Width);
    }

    /// <summary>
    /// When the length is announced, the download can be refused up front; when it is not, the
    /// limit has to hold while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_longer_than_the_byte_limit_is_refused_and_not_cached(bool announced)
    {
        using var server = new PictureServer { SendLength = announced };
        // A tiny valid picture with padding after its end: decodable, but far too long a download.
        server.Serve(IconPath, Pictures.Png(2, 2, 1, 1, 1).Concat(new byte[LoadImageMgr.MaxBytes]).ToArray());
        using var game = GameTestHost.Boot();
        var url = server.BaseUrl + IconPath;
        var image = NewImage(game);
        bool? ok = null;
        LoadImageMgr.instance.DownloadImage(url, (success, _) => ok = success);
        Utils.Instance!.GetLoadImageHelper()!.LoadImage(image, url);

        // The direct download gives the failure signal and LoadImage tests the image, each with
        // its own request, so the server must have been asked twice.
        Assert.True(game.RunUntil(() => ok != null && server.Hits(IconPath) == 2));
        Assert.False(ok);
        game.Advance(0.2f);
        Assert.Null(image.Texture);
        Assert.False(File.Exists(CacheFile(game.DataDir, url)));
    }
}
