using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pelagrin.Engine;
using StbImageSharp;

namespace Pelagrin.Game.lobby;

/// <summary>
/// The picture cache: decoded pictures in memory for the run, PNG files under "/pics" across runs,
/// and the network behind both. One download per address at a time.
/// </summary>
public class LoadImageMgr
{
    /// <summary>The picture cache of the current host's world.</summary>
    public static LoadImageMgr instance => GameHost.Current.World.Resolve<LoadImageMgr>("LoadImageMgr.instance");

    /// <summary>Pictures larger than this on either side are refused before decoding.</summary>
    public const int MaxSide = 2048;

    /// <summary>Downloads and cache files longer than this are refused unread.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private readonly GameHost _host;

    public LoadImageMgr(GameHost host) => _host = host;

    /// <summary>
    /// Deliver fills this and nothing in the class empties it. All callers for an address receive
    /// the same texture object, so a change to it shows everywhere.
    /// </summary>
    public Dictionary<string, Texture2D> imageDic = new();

    // Callers waiting on an address already being fetched share that fetch.
    private readonly Dictionary<string, List<Action<Texture2D>>> _waiting = new();

    public void LoadImage(string url, Action<Texture2D> loadEnd)
    {
        if (imageDic.TryGetValue(url, out var cached))
        {
            loadEnd(cached);
            return;
        }
        if (_waiting.TryGetValue(url, out var waiters))
        {
            waiters.Add(loadEnd);
            return;
        }
        _waiting[url] = new List<Action<Texture2D>> { loadEnd };

        var host = _host;
        var folder = host.Paths.DataDir + "/pics";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warn("图片缓存目录无法创建: " + e.Message);
        }
        var digest = Md5Hex(url);
        var file = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.png", folder, digest);
        if (File.Exists(file))
        {
            DownloadImage(string.Format(CultureInfo.InvariantCulture, "file://{0}/{1}.png", folder, digest), (ok, picture) =>
            {
                if (ok && picture != null)
                {
                    Deliver(url, picture);
                    return;
                }
                // A cache file we cannot read would fail on every run: drop it and fetch again.
                TryDelete(file);
                FromNetwork(url, file);
            });
            return;
        }
        FromNetwork(url, file);
    }

    /// <summary>Fetches one address (http, https, or a local cache file) and decodes it.</summary>
    public void DownloadImage(string url, Action<bool, Texture2D?> downloadEnd) =>
        Download(url, (ok, picture, _) => downloadEnd(ok, picture));

    // As DownloadImage, also handing on the bytes fetched from the web (null for a local file).
    private void Download(string url, Action<bool, Texture2D?, byte[]?> downloadEnd)
    {
        var host = _host;
        if (url.StartsWith("file://", StringComparison.Ordinal))
        {
            var path = url["file://".Length..];
            Task.Run(() =>
            {
                Texture2D? picture = null;
                string? error = null;
                try
                {
                    // Bounded as it is read: a device behind the name reports a length of 0 and never ends.
                    picture = Decode(RegularFile.TryRead(path, MaxBytes, out var problem) ?? throw new InvalidDataException(problem));
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
                host.MainThread.Post(() => Finish(host, url, picture, null, error, downloadEnd));
            });
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Finish(host, url, null, null, "unsupported address", downloadEnd);
            return;
        }
        host.Web.Get(url, result =>
        {
            Texture2D? picture = null;
            var error = result.Ok ? null : result.Error ?? "request failed";
            if (error == null)
            {
                try
                {
                    picture = Decode(result.Bytes ?? Array.Empty<byte>());
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
            }
            Finish(host, url, picture, result.Bytes, error, downloadEnd);
        }, maxBytes: MaxBytes);
    }

    // A small file can unpack to gigabytes: the header's size decides before any pixel is decoded.
    private static Texture2D Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var header = ImageInfo.FromStream(stream) ?? throw new InvalidDataException("not a picture");
        // 2048 x 2048 is still accepted, about 16 MiB at four bytes a pixel; 2049 on either side
        // is refused.
        if (header.Width > MaxSide || header.Height > MaxSide)
            throw new InvalidDataException($"picture of {header.Width}x{header.Height} is over {MaxSide} px a side");
        return Texture2D.FromPng(bytes);
    }

    private void FromNetwork(string url, string file)
    {
        Download(url, (ok, picture, bytes) =>
        {
            if (!ok || picture == null)
            {
                _waiting.Remove(url);
                return;
            }
            Deliver(url, picture);
            try
            {
                // A PNG as fetched is already the picture encoded as PNG: stored as it came, instead of encoding
                // the decoded pixels again on the main thread (a frame's time for a banner, and its memory).
                File.WriteAllBytes(file, bytes != null && IsPng(bytes) ? bytes : picture.EncodePng());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _host.Log.Warn("图片缓存写入失败: " + e.Message);
            }
        });
    }

    private void Deliver(string url, Texture2D picture)
    {
        imageDic.TryAdd(url, picture);
        if (!_waiting.Remove(url, out var waiters))
            return;
        foreach (var loadEnd in waiters)
        {
            try
            {
                loadEnd(imageDic[url]);
            }
            catch (Exception e)
            {
                _host.Log.Error("图片回调异常: " + e);
            }
        }
    }

    private static void Finish(GameHost host, string url, Texture2D? picture, byte[]? bytes, string? error,
        Action<bool, Texture2D?, byte[]?> downloadEnd)
    {
        if (picture == null)
        {
            host.Log.Warn("图片下载失败: " + url + " " + (error ?? "no picture"));
            downloadEnd(false, null, null);
            return;
        }
        downloadEnd(true, picture, bytes);
    }

    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature);

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The name must stay the same from run to run; another hash or encoding would leave existing
    /// cache files unfound.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "A cache file name made from an address, not a secret or a signature.")]
    private static string Md5Hex(string url) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url)));

    private void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Warn("图片缓存删除失败: " + e.Message);
        }
    }
}
