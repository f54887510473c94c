/*
 * Builds the visible nodes for DesktopAdMediation, which supplies the callbacks and keeps the
 * returned roots. Nothing here keeps time or destroys a node: the caller counts down, passes the
 * seconds left to the tick delegate from BuildFullScreen, and destroys the overlay in its close
 * callback. Both builders assemble their trees from the small layout helpers at the end and wire
 * clicks through Button listeners.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>Builds the node trees of the desktop ad stand-in: a full-screen advert and a banner strip.</summary>
internal static class AdOverlayBuilder
{
    private static readonly Color Accent = new(1f, 0.58f, 0.2f, 1f);

    /// <summary>
    /// The close callback is only wired to the button, so the caller must remove the returned root
    /// itself. The tick delegate captures this overlay's nodes and belongs to this one advert.
    /// </summary>
    public static Node BuildFullScreen(Node parent, string format, float countdown, Action clicked, Action close,
        out Action<float> tick)
    {
        var root = Stretch(new Node("AdOverlay"), parent);
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.03f, 0.08f, 0.92f);
        // The backdrop covers the whole parent and takes pointer hits without a button, so a tap
        // beside the card does nothing.
        dim.RaycastTarget = true;

        var card = Box("Card", root, new Vector2(0.5f, 0.5f), new Vector2(900, 1500), Vector2.Zero);
        var cardImage = card.AddComponent<Image>();
        cardImage.Shape = ImageShape.RoundedRect;
        cardImage.CornerRadius = 48;
        cardImage.Color = Color.White;
        cardImage.GradientTop = new Color(0.35f, 0.22f, 0.78f, 1f);
        cardImage.GradientBottom = new Color(0.95f, 0.35f, 0.55f, 1f);
        cardImage.RaycastTarget = true;
        card.AddComponent<Button>().OnClick.AddListener(clicked);

        var badge = Label("Badge", card, new Vector2(0.5f, 1f), new Vector2(-10, -90), "AD · " + format.ToUpperInvariant(), 40,
            new Color(1f, 1f, 1f, 0.8f));
        badge.Alignment = TextAlign.MiddleLeft;
        badge.Node.Rect.SizeDelta = new Vector2(760, 80);
        Label("Headline", card, new Vector2(0.5f, 0.5f), new Vector2(0, 260), "Word Club", 120, Color.White, true);
        Label("Body", card, new Vector2(0.5f, 0.5f), new Vector2(0, 80), "A new crossword every day.\nFree to play.", 56,
            new Color(1f, 1f, 1f, 0.9f));

        // Has no button of its own, as the click listener sits on the card. The radius of 75 is
        // half the height of 150, which makes the ends round.
        var install = Box("Install", card, new Vector2(0.5f, 0.5f), new Vector2(560, 150), new Vector2(0, -260));
        var installImage = install.AddComponent<Image>();
        installImage.Shape = ImageShape.RoundedRect;
        installImage.CornerRadius = 75;
        installImage.Color = Accent;
        Label("Text", install, new Vector2(0.5f, 0.5f), Vector2.Zero, "Play now", 64, Color.White, true);

        var countdownText = Label("Countdown", card, new Vector2(1f, 1f), new Vector2(-110, -90),
            Math.Ceiling(countdown).ToString("0", System.Globalization.CultureInfo.InvariantCulture), 52, Color.White, true);
        // Shares the card's top right corner with the countdown text, which gives way to it when
        // the time is up.
        var closeBtn = Box("CloseBtn", card, new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-90, -90));
        var closeImage = closeBtn.AddComponent<Image>();
        closeImage.Shape = ImageShape.Circle;
        closeImage.Color = new Color(0f, 0f, 0f, 0.45f);
        closeImage.RaycastTarget = true;
        Label("X", closeBtn, new Vector2(0.5f, 0.5f), Vector2.Zero, "×", 80, Color.White, true);
        var closeButton = closeBtn.AddComponent<Button>();
        closeButton.OnClick.AddListener(close);
        // Hiding the button also holds back Esc, because AdOverlayKeys checks that its node is
        // active.
        closeBtn.SetActive(countdown <= 0f);
        root.AddComponent<AdOverlayKeys>().Close = closeButton;

        // Expects the seconds left, not the seconds elapsed. Rounding up turns 2.1 into "3" and
        // 0.2 into "1", so "0" is not shown while time remains.
        tick = left =>
        {
            if (left > 0f)
            {
                countdownText.Value = Math.Ceiling(left).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
                return;
            }
            countdownText.Node.SetActive(false);
            closeBtn.SetActive(true);
        };
        return root;
    }

    public static Node BuildBanner(Node parent, string adUnitId, AdScreenPosition position, float maxWidth,
        float maxHeight, Action clicked)
    {
        // The same point serves as anchor and pivot, so the strip lies flush with that edge or
        // corner: TopRight gives (1, 1). Other values fall to bottom centre.
        var anchor = position switch
        {
            AdScreenPosition.TopLeft => new Vector2(0f, 1f),
            AdScreenPosition.TopCenter => new Vector2(0.5f, 1f),
            AdScreenPosition.TopRight => new Vector2(1f, 1f),
            AdScreenPosition.Centered => new Vector2(0.5f, 0.5f),
            AdScreenPosition.BottomLeft => new Vector2(0f, 0f),
            AdScreenPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0f),
        };
        var banner = new Node("AdBanner " + adUnitId);
        banner.SetParent(parent);
        banner.Rect.AnchorMin = anchor;
        banner.Rect.AnchorMax = anchor;
        banner.Rect.Pivot = anchor;
        banner.Rect.SizeDelta = new Vector2(Math.Min(maxWidth, 1080f), maxHeight);
        banner.Rect.AnchoredPosition = Vector2.Zero;
        var image = banner.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.1f, 0.16f, 0.95f);
        image.RaycastTarget = true;
        banner.AddComponent<Button>().OnClick.AddListener(clicked);
        // The font is half the strip's height but at least 14: a height of 100 gives 50, a height
        // of 20 gives 14.
        Label("Text", banner, new Vector2(0.5f, 0.5f), Vector2.Zero, "Ad · Word Club — a new crossword every day",
            Math.Max(14f, maxHeight * 0.5f), new Color(1f, 1f, 1f, 0.85f));
        return banner;
    }

    private static Node Stretch(Node node, Node parent)
    {
        node.SetParent(parent);
        node.Rect.Stretch();
        return node;
    }

    /// <summary>
    /// With both anchors on one point, the size is absolute and the position is the centre's offset
    /// from that point. The 110-wide close button at (-90, -90) thus ends 35 inside the card's
    /// edges.
    /// </summary>
    private static Node Box(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.AnchorMin = anchor;
        node.Rect.AnchorMax = anchor;
        node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        node.Rect.SizeDelta = size;
        node.Rect.AnchoredPosition = position;
        return node;
    }

    /// <summary>
    /// The box is 2.6 font sizes high, which leaves room for the two-line body text. Callers adjust
    /// the returned text when they need another alignment or size, as the badge does.
    /// </summary>
    private static Text Label(string name, Node parent, Vector2 anchor, Vector2 position, string value, float size,
        Color color, bool bold = false)
    {
        var node = Box(name, parent, anchor, new Vector2(820, size * 2.6f), position);
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }
}
