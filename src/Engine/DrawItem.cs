using Pelagrin.Engine.UI;

namespace Pelagrin.Engine;

/// <summary>One graphic to draw, with the product of the group alphas above it.</summary>
public readonly record struct DrawItem(Graphic Graphic, float GroupAlpha)
{
    /// <summary>The node the graphic sits on.</summary>
    public Node Node => Graphic.Node;
}
