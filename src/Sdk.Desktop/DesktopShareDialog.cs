using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Desktop stand-in for a share dialog: records the link, shows a short "Shared" note over everything
/// and reports success with a new post id on a later frame.
/// </summary>
public sealed class DesktopShareDialog : Component, IShareDialog
{
    private readonly List<SharedLink> _shared = new();
    private readonly List<(float Left, Action Action)> _pending = new();
    private Node? _toast;
    private int _nextPost = 1;

    /// <summary>Where the "Shared" note's centre sits above the bottom of the screen, in canvas units.</summary>
    public const float ToastHeightFromBottom = 270f;

    /// <summary>Seconds the "Shared" note stays on screen.</summary>
    public float ToastSeconds { get; set; } = 1.5f;

    public IReadOnlyList<SharedLink> Shared => _shared;

    /// <summary>The "Shared" note while it is shown.</summary>
    public Node? Toast => _toast is { IsDestroyed: false } ? _toast : null;

    public static DesktopShareDialog Create(Node parent)
    {
        var node = new Node("ShareDialog");
        node.SetParent(parent);
        node.Rect.Stretch();
        return node.AddComponent<DesktopShareDialog>();
    }

    public void ShareLink(Uri link, string title, string description, Uri? picture, Action<ShareResult>? done)
    {
        var postId = "post-" + _nextPost++;
        _shared.Add(new SharedLink(link, title, description, picture, postId));
        ShowToast();
        _pending.Add((0f, () => done?.Invoke(new ShareResult(false, "", postId))));
    }

    protected override void Update(float dt)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (left, action) = _pending[i];
            left -= dt;
            if (left > 0f)
            {
                _pending[i] = (left, action);
                continue;
            }
            _pending.RemoveAt(i);
            action();
        }
    }

    private void ShowToast()
    {
        Toast?.Destroy();
        var toast = new Node("SharedToast");
        toast.SetParent(Node);
        // Low on the screen, below the panels' rows (a share is offered from the middle of a panel).
        toast.Rect.AnchorMin = new Vector2(0.5f, 0f);
        toast.Rect.AnchorMax = new Vector2(0.5f, 0f);
        toast.Rect.AnchoredPosition = new Vector2(0, ToastHeightFromBottom);
        toast.Rect.SizeDelta = new Vector2(420, 140);
        var image = toast.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 70;
        image.Color = new Color(0.1f, 0.1f, 0.15f, 0.88f);
        var textNode = new Node("Text");
        textNode.SetParent(toast);
        textNode.Rect.Stretch();
        var text = textNode.AddComponent<Text>();
        text.Value = "Shared";
        text.FontSize = 60;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = TextAlign.MiddleCenter;
        Node.SetAsLastSibling();
        _toast = toast;
        _pending.Add((ToastSeconds, () => toast.Destroy()));
    }
}
