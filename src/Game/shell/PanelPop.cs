using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

/// <summary>The pop-in and pop-out of panels and dialogs: past full size and back, with the backdrop fading.</summary>
internal static class PanelPop
{
    /// <summary>From nothing to <paramref name="overshoot"/> and back to full size, <paramref name="step"/> seconds each;
    /// the mask's alpha goes from 0 to 0.8 over 0.3 s; <paramref name="action"/> runs at the overshoot.</summary>
    public static void In(Node trans, Node? Mask, float overshoot, float step, Action? action)
    {
        trans.Rect.LocalScale = Vector3.Zero;
        var mask = Mask?.GetComponent<Image>();
        if (mask != null)
        {
            mask.Color = mask.Color.WithAlpha(0);
            mask.FadeTo(0.8f, 0.3f);
        }
        trans.ScaleTo(new Vector3(overshoot), step).OnComplete(() =>
        {
            action?.Invoke();
            trans.ScaleTo(Vector3.One, step);
        });
    }

    /// <summary>The mask fades out over <paramref name="maskFade"/> while the node grows to <paramref name="overshoot"/>
    /// and shrinks to nothing, <paramref name="step"/> seconds each; then <paramref name="done"/>.</summary>
    public static void Out(Node trans, Node? Mask, float overshoot, float step, float maskFade, Action done)
    {
        Mask?.GetComponent<Image>()?.FadeTo(0f, maskFade);
        trans.ScaleTo(new Vector3(overshoot), step).OnComplete(() =>
            trans.ScaleTo(Vector3.Zero, step).OnComplete(done));
    }
}
