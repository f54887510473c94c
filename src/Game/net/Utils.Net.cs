using System.Text.Json.Nodes;

using Pelagrin.Game.Net;

namespace Pelagrin.Game.shell;

/// <summary>The request façade of the utilities object: build a field list, then send it with or without the wait mask.</summary>
public partial class Utils
{
    /// <summary>The request sender on the utilities object.</summary>
    public HTTPManager _ht = new();

    /// <summary>Opens and closes the network-wait indicator ("Open"/"Close"); wired to the mask panel.</summary>
    public static Action<string>? NetWaitPanel { get; set; }

    public void ClearDic() => _ht.ClearDic();

    public void AddContentDic(string key, string value) => _ht.AddContentDic(key, value);

    public void SendDic(string api, Action<JsonNode>? success, Action<string, string>? failed) => _ht.SendDic(api, success, failed);

    /// <summary>As <see cref="SendDic"/>, with the network-wait mask open until the feature's callback has run.</summary>
    public void SendDicWithMask(string api, Action<JsonNode>? success, Action<string, string>? failed)
    {
        NetWaitPanel?.Invoke("Open");
        _ht.SendDic(api,
            reply =>
            {
                try { success?.Invoke(reply); }
                finally { NetWaitPanel?.Invoke("Close"); }
            },
            (error, content) =>
            {
                try { failed?.Invoke(error, content); }
                finally { NetWaitPanel?.Invoke("Close"); }
            });
    }
}
