using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.player;

/// <summary>The login panel's controls; the sign-in flows bind to them.</summary>
public class M_Global_Login : Component
{
    public Button? FbLoginBtn;
    public Button? GgLoginBtn;
    public Button? ElLoginBtn;
    public Button? PrLoginBtn;
    public Button? ReturnBtn;
    public Image[] gameImages = Array.Empty<Image>();

    protected override void Start()
    {
        // The device login and the return path exist but are not offered to the player.
        PrLoginBtn?.Node.SetActive(false);
        ReturnBtn?.Node.SetActive(false);
    }
}
