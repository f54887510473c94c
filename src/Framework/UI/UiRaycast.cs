/*
 * Walks a node tree depth first and lists the nodes whose graphic is hit at a canvas point, in the
 * order IEventTrigger relies on to find what lies beneath it.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework;

/// <summary>Every raycast target under a canvas point, topmost first (the engine's own raycast gives only the top one).</summary>
internal static class UiRaycast
{
    public static List<Node> RaycastAll(Node root, Vector2 canvas)
    {
        var hits = new List<Node>();
        Collect(root, canvas, hits);
        return hits;
    }

    private static void Collect(Node node, Vector2 p, List<Node> hits)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }
        var comps = node.Components;
        foreach (var c in comps)
        {
            // Such a group hides its whole subtree from the search, not just its own node.
            if (c is GroupAlpha { Enabled: true, BlocksRaycasts: false })
            {
                return;
            }
        }
        // Last child first, and children before their parent: if P holds A then B and all are hit,
        // the list is B, A, P.
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            Collect(node.Children[i], p, hits);
        }
        foreach (var c in comps)
        {
            if (c is Graphic { Enabled: true, RaycastTarget: true } g && g.IsRaycastHit(p))
            {
                hits.Add(node);
                return;
            }
        }
    }
}
