using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tweening;

/// <summary>Tweens from the current value to a target over game seconds; start values are read now.</summary>
public static class TweenExtensions
{
    /// <summary>Scales the node to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(this Node node, Vector3 to, float duration)
    {
        var from = node.Rect.LocalScale;
        return Start(node, node, TweenProperty.Scale, duration, k => node.Rect.LocalScale = Vector3.Lerp(from, to, k));
    }

    /// <summary>Scales x and y to <paramref name="to"/>.</summary>
    public static Tween ScaleTo(this Node node, float to, float duration) => node.ScaleTo(new Vector3(to, to, 1f), duration);

    /// <summary>Moves the local position (pivot relative to the parent's pivot).</summary>
    public static Tween MoveTo(this Node node, Vector3 to, float duration)
    {
        var from = node.Rect.LocalPosition;
        return Start(node, node, TweenProperty.LocalPosition, duration, k => node.Rect.LocalPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>Moves the anchored position.</summary>
    public static Tween AnchoredMoveTo(this Node node, Vector2 to, float duration)
    {
        var from = node.Rect.AnchoredPosition;
        return Start(node, node, TweenProperty.AnchoredPosition, duration, k => node.Rect.AnchoredPosition = Vector2.Lerp(from, to, k));
    }

    /// <summary>Turns the z rotation to <paramref name="degrees"/>.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration)
    {
        var from = node.Rect.LocalRotation;
        return Start(node, node, TweenProperty.Rotation, duration, k => node.Rect.LocalRotation = from + (degrees - from) * k);
    }

    /// <summary>Fades the image colour's alpha.</summary>
    public static Tween FadeTo(this Image image, float alpha, float duration) => FadeGraphic(image, alpha, duration);

    /// <summary>Fades the text colour's alpha.</summary>
    public static Tween FadeTo(this Text text, float alpha, float duration) => FadeGraphic(text, alpha, duration);

    /// <summary>Fades the group's alpha.</summary>
    public static Tween FadeTo(this GroupAlpha group, float alpha, float duration)
    {
        var from = group.Alpha;
        return Start(group.Node, group, TweenProperty.Alpha, duration, k => group.Alpha = from + (alpha - from) * k);
    }

    /// <summary>Kills every tween on the node (any property).</summary>
    public static void KillTweens(this Node node) => (node.Host ?? GameHost.Current).Tweens.KillTweensOf(node);

    private static Tween FadeGraphic(Graphic g, float alpha, float duration)
    {
        var from = g.Color.A;
        return Start(g.Node, g, TweenProperty.Alpha, duration, k => g.Color = g.Color.WithAlpha(from + (alpha - from) * k));
    }

    private static Tween Start(Node node, object target, TweenProperty property, float duration, Action<float> apply)
    {
        var host = node.Host ?? GameHost.Current;
        return host.Tweens.Add(TweenManager.Create(duration, apply, node, target, property));
    }
}
