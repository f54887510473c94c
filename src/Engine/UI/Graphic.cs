using System.Numerics;

namespace Pelagrin.Engine.UI;

/// <summary>Something drawn in a node's rect; renderers draw <see cref="DrawColor"/> times the group alpha.</summary>
public abstract class Graphic : Component
{
    /// <summary>The colour set by the game.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour by controls (pressed/disabled tint); white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>What renderers draw: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether the canvas point hits this graphic (its rect by default).</summary>
    public virtual bool IsRaycastHit(Vector2 canvasPoint) => Node.Rect.ContainsWorldPoint(canvasPoint);
}
