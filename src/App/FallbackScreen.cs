/*
 * Builds a small demo scene under the host's stage. Build makes one stretched root node with a
 * gradient and hangs the shapes and texts beneath it. Box and Label create the child nodes and
 * hand back the component, so Build can set its shape, corners and fill afterwards, or use its
 * node as the parent of further pieces. The only motion is the wheel's opening tween.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.App;

/// <summary>
/// What the window shows when the game shell is not built in: the title over the game's kinds of
/// shapes (gradient, rounded tiles, wheel, joined letters, fills), so the renderer can still be looked at.
/// </summary>
internal static class FallbackScreen
{
    private static readonly Color Accent = Color.FromHex("#FF8A3D");
    private static readonly Color Ink = Color.FromHex("#2D3550");

    public static void Build(GameHost host)
    {
        var root = new Node("Fallback");
        root.SetParent(host.Stage);
        root.Rect.Stretch();
        var bg = root.AddComponent<Image>();
        bg.GradientTop = Color.FromHex("#4FC3E8");
        bg.GradientBottom = Color.FromHex("#2A6FDB");
        bg.RaycastTarget = false;

        Label(root, "Title", "Pelagrin", new Vector2(0, 700), new Vector2(1000, 200), 150, Color.White, bold: true);

        var letters = "WORD";
        for (var i = 0; i < letters.Length; i++)
        {
            // The centres run -270, -90, 90, 270: four tiles 160 wide with gaps of 20, balanced
            // around 0. The start value is tied to four letters, so a word of another length would
            // sit off centre.
            var tile = Box(root, $"Tile{i}", new Vector2(-270 + i * 180, 420), new Vector2(160, 160), i < 2 ? Accent : Color.White);
            tile.Shape = ImageShape.RoundedRect;
            tile.CornerRadius = 24;
            Label(tile.Node, "Letter", letters[i].ToString(), Vector2.Zero, new Vector2(160, 160), 110, i < 2 ? Color.White : Ink, bold: true);
        }

        var wheel = Box(root, "Wheel", new Vector2(0, -250), new Vector2(620, 620), Color.White.WithAlpha(0.35f));
        wheel.Shape = ImageShape.Circle;
        var line = Box(wheel.Node, "Line", new Vector2(-95, 0), new Vector2(310, 28), Accent);
        line.Shape = ImageShape.RoundedRect;
        // Half the height of 28, so both ends are full half circles.
        line.CornerRadius = 14;
        line.Node.Rect.LocalRotation = -35f;
        string[] wheelLetters = ["P", "E", "L", "A", "G"];
        for (var i = 0; i < wheelLetters.Length; i++)
        {
            // Starts a quarter turn in and shares the full turn evenly, 72 degrees each for five
            // letters: i = 0 lands on (0, 200), i = 1 on about (-190, 62).
            var angle = MathF.PI / 2 + i * 2 * MathF.PI / wheelLetters.Length;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 200;
            // Letters after the second get a clear circle, because the node is still needed to
            // place the label.
            var dot = Box(wheel.Node, $"Letter{i}", at, new Vector2(150, 150), i < 2 ? Accent : Color.Clear);
            dot.Shape = ImageShape.Circle;
            Label(dot.Node, "Text", wheelLetters[i], Vector2.Zero, new Vector2(150, 150), 120, i < 2 ? Color.White : Ink, bold: true);
        }

        var timer = Box(root, "Timer", new Vector2(-380, -760), new Vector2(120, 120), Color.FromHex("#FFC928"));
        timer.Shape = ImageShape.Circle;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.7f;

        var track = Box(root, "Track", new Vector2(90, -760), new Vector2(640, 56), Color.White.WithAlpha(0.35f));
        track.Shape = ImageShape.RoundedRect;
        track.CornerRadius = 28;
        // As large as the track and centred in it; the fill alone shortens it, 0.62 of 640 showing
        // about 397 units.
        var bar = Box(track.Node, "Bar", Vector2.Zero, new Vector2(640, 56), Color.FromHex("#3CD27A"));
        bar.Shape = ImageShape.RoundedRect;
        bar.CornerRadius = 28;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.62f;

        var note = Label(root, "Note", "The game shell is not built into this build.", new Vector2(0, -880), new Vector2(1000, 70), 40, Color.White, bold: false);
        note.ShrinkToFit = true;

        // A short entrance, so a screenshot also proves the loop waited for tweens to finish.
        wheel.Node.Rect.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // The tween starts from the 0.6 set just before, so the two steps must keep this order.
        // OutBack runs a little past 1 before it settles, and the line and letters grow along as
        // children of the wheel.
        wheel.Node.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// The anchor is the parent's centre, so position is an offset from there and a zero vector
    /// centres the node in its parent.
    /// </summary>
    private static Image Box(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.SetAnchor(new Vector2(0.5f, 0.5f));
        node.Rect.AnchoredPosition = position;
        node.Rect.SizeDelta = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(Node parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, bool bold)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.SetAnchor(new Vector2(0.5f, 0.5f));
        node.Rect.AnchoredPosition = position;
        node.Rect.SizeDelta = size;
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }
}
