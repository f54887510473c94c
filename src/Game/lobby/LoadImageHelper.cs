using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.lobby;

/// <summary>Puts remote pictures into image controls through the picture cache.</summary>
public class LoadImageHelper : Component
{
    public string defaultUrl = "";

    /// <summary>Returns at once; the picture is set when it arrives, unless the image is gone by then.</summary>
    public void LoadImage(Image image, string? url)
    {
        if (string.IsNullOrEmpty(url))
            url = defaultUrl;
        if (string.IsNullOrEmpty(url))
            return;
        LoadImageMgr.instance.LoadImage(url, picture =>
        {
            if (image.Node == null || image.Node.IsDestroyed || Node.IsDestroyed)
                return;
            image.Texture = picture;
        });
    }
}
