using System.Text.Json;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;

namespace Pelagrin.Game.net;

/// <summary>
/// The request sender: builds the payload, enciphers it, posts the five form fields and calls back
/// exactly one of the feature's callbacks on the main thread.
/// </summary>
public class HTTPManager
{
    public string? SendMsgValue;
    public int gameType = 4;
    public int gameEnum;
    public string key = "";
    public OrderedDictionary<string, string> SendContent = new();
    public OrderedDictionary<string, string> RequireMsg = new();

    /// <summary>Endpoint, pass phrase and token, read at each send (the player state in the game).</summary>
    public IRequestSession Session { get; set; } = new FixedSession("", "");
    /// <summary>How requests travel (the engine's web client of the utilities object's host, in the game).</summary>
    public IWebTransport? Transport { get; set; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
    public Action<string> LogInfo { get; set; } = _ => { };
    public Action<string> LogError { get; set; } = _ => { };

    /// <summary>The failure callback's content when the request never got a reply (status, network, time-out).</summary>
    public const string TransportFailure = "Post服务器错误";
    /// <summary>The failure callback's content when the reply could not be read.</summary>
    public const string UnreadableReply = "Text错误";

    /// <summary>Takes the game number, API key and endpoint from the build settings.</summary>
    public void Configure(SharedSettings settings, IWebTransport transport, IRequestSession? session = null)
    {
        gameType = settings.GameType;
        gameEnum = settings.GameEnum;
        key = settings.ApiKey;
        Transport = transport;
        Session = session ?? new FixedSession(settings.WebUrl, settings.AesKey);
    }

    public void ClearDic()
    {
        SendContent.Clear();
        RequireMsg.Clear();
    }

    /// <summary>Adds one payload field; a name may be added once per request.</summary>
    public void AddContentDic(string key, string value) => SendContent.Add(key, value);

    /// <summary>Name=value pairs joined by "&amp;", values escaped, then the token once logged in.</summary>
    public string BuildPayload() => PayloadCodec.Build(SendContent, Session.Token);

    public void SendDic(string api, Action<JsonNode>? success, Action<string, string>? failed)
    {
        var cipher = AesEncrypt(BuildPayload(), Session.AesKey) ?? "";
        RequireMsg.Clear();
        RequireMsg.Add(FormFields.Content, cipher);
        RequireMsg.Add(FormFields.GameType, gameType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RequireMsg.Add(FormFields.GameEnum, gameEnum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RequireMsg.Add(FormFields.Key, key);
        RequireMsg.Add(FormFields.Api, api);
        SendMsgValue = cipher;
        // The form is captured here, so the next request can be built while this one is in flight.
        var form = RequireMsg.ToArray();
        var transport = Transport ?? throw new InvalidOperationException("the request sender has no transport");
        transport.PostForm(Session.WebUrl, form, Timeout, result => Complete(result, success, failed));
    }

    private void Complete(WebResult result, Action<JsonNode>? success, Action<string, string>? failed)
    {
        if (result.Failed)
        {
            LogError("Post服务器错误：" + result.Error);
            Invoke(() => failed?.Invoke(result.Error!, TransportFailure));
            return;
        }
        var text = result.Text;
        var reply = text.Contains(ReplyFields.Code, StringComparison.Ordinal) ? TryParseReply(text) : null;
        if (reply == null)
        {
            // The body itself stays out of the log.
            LogError($"Post-downloadHandler.text错误+({text.Length} characters)");
            Invoke(() => failed?.Invoke(text, UnreadableReply));
            return;
        }
        var code = JsonHelper.Text(reply[ReplyFields.Code]);
        if (code == ReplyFields.Ok)
        {
            LogInfo("获取消息成功");
            // A reply of the wrong shape fails where the feature reads it: it takes the failure path instead.
            if (!Invoke(() => success?.Invoke(reply)))
                Invoke(() => failed?.Invoke(text, UnreadableReply));
            return;
        }
        var content = JsonHelper.Text(reply[ReplyFields.Content]);
        LogError("获取消息失败：" + code + "失败消息Content：" + content);
        Invoke(() => failed?.Invoke(code, content));
    }

    // Repeated keys are refused while parsing: found later, inside a feature, they would throw there.
    private static readonly JsonDocumentOptions ReplyOptions = new() { AllowDuplicateProperties = false };

    private static JsonObject? TryParseReply(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: ReplyOptions) is JsonObject o && o.ContainsKey(ReplyFields.Code) &&
                   o.ContainsKey(ReplyFields.Content) && o[ReplyFields.Code] is JsonValue
                ? o
                : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    // A feature's exception must not escape into the frame loop nor skip what the sender does after it.
    private bool Invoke(Action callback)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception e)
        {
            LogError($"request callback failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    // One cipher per thread and pass phrase: deriving the key costs two hashes per request otherwise.
    [ThreadStatic] private static string? _cachedPhrase;
    [ThreadStatic] private static PayloadCipher? _cachedCipher;

    /// <summary>Upper-case hex of AES-128-ECB (PKCS#7) of <paramref name="str"/> under the key derived from <paramref name="key"/>.</summary>
    public static string? AesEncrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        if (_cachedCipher == null || _cachedPhrase != key)
        {
            _cachedCipher?.Dispose();
            _cachedCipher = new PayloadCipher(key);
            _cachedPhrase = key;
        }
        return _cachedCipher.EncryptToHex(str);
    }

    public static string byteToHexStr(byte[]? bytes) => bytes == null ? "" : Convert.ToHexString(bytes);
}
