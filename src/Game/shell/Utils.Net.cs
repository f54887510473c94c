using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.net;

namespace Pelagrin.Game.shell;

/// <summary>The request façade of the utilities object: build a field list, then send it with or without the wait mask.</summary>
public partial class Utils
{
    /// <summary>The request sender on the utilities object.</summary>
    public HTTPManager _ht = new();

    private static readonly Action<string> MaskWaitPanel = type => M_Global_Mask.Instance?.CtrlNetWaitPanel(type);

    private Action<string> _netWaitPanel = MaskWaitPanel;

    /// <summary>Opens and closes the network-wait indicator ("Open"/"Close"); tests may watch it, null restores the mask.</summary>
    internal Action<string>? NetWaitPanel
    {
        get => _netWaitPanel;
        set => _netWaitPanel = value ?? MaskWaitPanel;
    }

    public void ClearDic() => _ht.ClearDic();

    public void AddContentDic(string key, string value) => _ht.AddContentDic(key, value);

    public void SendDic(string api, Action<JsonNode>? success, Action<string, string>? failed) => _ht.SendDic(api, success, failed);

    /// <summary>As <see cref="SendDic"/>, with the network-wait mask open until the feature's callback has run.</summary>
    public void SendDicWithMask(string api, Action<JsonNode>? success, Action<string, string>? failed)
    {
        var netWaitPanel = _netWaitPanel;
        netWaitPanel("Open");
        _ht.SendDic(api,
            reply =>
            {
                try { success?.Invoke(reply); }
                finally { netWaitPanel("Close"); }
            },
            (error, content) =>
            {
                try { failed?.Invoke(error, content); }
                finally { netWaitPanel("Close"); }
            });
    }
}
