/*
 * Builds the nodes of simple debug panels. A screen first gets its container from Root, then
 * passes it to Label and Button, which position their nodes through Place and add the components.
 * The returned Text can be kept by the screen to change its value later.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework;

/// <summary>
/// Debug screens place their labels and buttons by screen rectangles from the top-left corner, in canvas units;
/// this builds them as nodes once, and the screens refresh the texts every frame.
/// </summary>
internal static class DebugGui
{
    public static Node Root(Node owner)
    {
        // Reuses an existing container, so calling this twice for one owner does not add a second.
        var root = owner.Find("debug_gui") ?? owner.AddChild("debug_gui");
        root.Rect.Stretch();
        return root;
    }

    public static Text Label(Node root, string name, float x, float y, float w, float h, float fontSize)
    {
        var node = Place(root, name, x, y, w, h);
        var text = node.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAlign.UpperLeft;
        // Labels are display only and should not take pointer hits from buttons beneath them.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(Node root, string name, string label, float x, float y, float w, float h, float fontSize, Action onClick)
    {
        var node = Place(root, name, x, y, w, h);
        var image = node.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.2f, 0.2f, 0.85f);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var caption = node.AddChild("label");
        caption.Rect.Stretch();
        var text = caption.AddComponent<Text>();
        text.Value = label;
        text.FontSize = fontSize;
        // The caption covers the whole button, so it must let the pointer reach the image behind
        // it.
        text.RaycastTarget = false;
        return button;
    }

    private static Node Place(Node root, string name, float x, float y, float w, float h)
    {
        var node = root.AddChild(name);
        node.Rect.SetAnchor(new Vector2(0f, 1f));
        // Callers measure y downwards from the top edge, while the canvas counts upwards, so y 200
        // becomes -200 from the top-left anchor.
        node.Rect.AnchoredPosition = new Vector2(x, -y);
        node.Rect.SizeDelta = new Vector2(w, h);
        return node;
    }
}
