using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Thin wrapper over the social SDK. This file holds the share; sign-in lives beside it.</summary>
public sealed partial class FaceBookManager
{
    /// <summary>The SDK's share dialog (set at start-up).</summary>
    public IShareDialog? ShareDialog;

    /// <summary>The game's own store page, shared as link and picture (build setting "GameStoreUrl").</summary>
    public string StorePageUrl = "";

    /// <summary>Takes the store page from the build settings.</summary>
    public void UseSettings(GameSettings settings)
    {
        if (settings.Extra.TryGetValue("GameStoreUrl", out var url) && url.ValueKind == System.Text.Json.JsonValueKind.String)
            StorePageUrl = url.GetString()!;
    }

    public void Share() => FBShareLink(StorePageUrl, "Pelagrin", "Pelagrin app", StorePageUrl, null, null);

    public void FBShareLink(string uri, string contentTitle, string contentDesc, string picUri,
        Action<string>? onFBShareLinkSucced, Action<bool, string>? onFBShareLinkFaild)
    {
        var log = _host.Log;
        if (ShareDialog == null || !Uri.TryCreate(uri, UriKind.Absolute, out var link))
        {
            log.Warn("ShareLink Faild");
            onFBShareLinkFaild?.Invoke(false, ShareDialog == null ? "No share dialog" : "Bad share address");
            return;
        }
        Uri.TryCreate(picUri, UriKind.Absolute, out var picture);
        ShareDialog.ShareLink(link, contentTitle, contentDesc, picture, result =>
        {
            if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
            {
                log.Info("ShareLink Faild");
                onFBShareLinkFaild?.Invoke(result.Cancelled, result.Error);
                return;
            }
            log.Info("ShareLink success!");
            onFBShareLinkSucced?.Invoke(result.PostId ?? "");
        });
    }
}
