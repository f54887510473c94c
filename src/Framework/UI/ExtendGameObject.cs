/*
 * Extension methods that let callers treat scene nodes through short helper calls. The searches by
 * name and by component share Walk, a lazy depth-first traversal that yields a parent before its
 * children. The angle methods build on each other, M_setAngle applying what M_getAngle computes,
 * and the remaining methods act directly on the node's Rect, its children or its event trigger.
 */
using System.Numerics;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>Scene-object conveniences: re-parenting, look-ups, sizing, angles, clearing children, event binding.</summary>
public static class ExtendGameObject
{
    public static void M_addChild(this Node go, Node child, bool reset) => child.M_setParent(go, reset);

    /// <summary>Attaches keeping the world placement; with <paramref name="reset"/> the node then sits at the parent's origin.</summary>
    public static void M_setParent(this Node go, Node? parent, bool reset)
    {
        // Keeps the world placement, so without reset the node does not appear to move.
        go.SetParent(parent, keepWorld: true);
        if (reset)
        {
            go.Rect.LocalPosition = Vector3.Zero;
            go.Rect.LocalRotation = 0f;
            go.Rect.LocalScale = Vector3.One;
            go.Rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The first node of the subtree (the object itself included) with the name, or null.</summary>
    public static Node? M_findChild(this Node go, string childname, bool includeinactive) =>
        Walk(go, includeinactive).FirstOrDefault(n => n.Name == childname);

    /// <summary>
    /// A node with the right name but no such component is passed over, and the search goes on to
    /// later nodes of that name.
    /// </summary>
    public static T? M_findChild<T>(this Node go, string childname, bool includeinactive) where T : class =>
        Walk(go, includeinactive).Where(n => n.Name == childname).Select(n => n.GetComponent<T>()).FirstOrDefault(c => c != null);

    /// <summary>
    /// Collects every matching component, so one node can contribute several.
    /// </summary>
    public static List<T> M_findChildren<T>(this Node go, bool includeinactive) where T : class =>
        Walk(go, includeinactive).SelectMany(n => n.Components.OfType<T>()).ToList();

    public static Node? M_findChildByPath(this Node go, string path) => string.IsNullOrEmpty(path) ? null : go.Find(path);

    /// <summary>Sizes a scroll content to the first ceil(n / rows) children plus the spacing.</summary>
    public static void M_ScrollBar(this Node go, bool isbool, int rows, float interval)
    {
        if (rows <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rows), rows, "rows must be positive");
        }
        var n = go.Children.Count;
        // Integer form of rounding up: 7 children with 3 rows give (7 + 2) / 3 = 3, and no
        // children give 0.
        var take = (n + rows - 1) / rows;
        var sum = Vector2.Zero;
        for (var i = 0; i < take; i++)
        {
            // Each counted child adds one interval, the last one included.
            sum += go.Children[i].Rect.Size + new Vector2(interval, interval);
        }
        var size = go.Rect.SizeDelta;
        // Only one axis changes: the width when isbool is true, otherwise the height.
        go.Rect.SizeDelta = isbool ? new Vector2(sum.X, size.Y) : new Vector2(size.X, sum.Y);
    }

    public static Vector2 M_TouchPosition(this Node go) => IEventTrigger.GetInutPosition();

    /// <summary>Degrees between the upward axis and the point, negative when the point lies to the right.</summary>
    public static float M_getAngle(this Node go, Vector3 point)
    {
        var length = point.Length();
        // A zero vector has no direction and would lead to a division by zero.
        if (length == 0f)
        {
            return 0f;
        }
        // Clamping keeps rounding errors from pushing the ratio outside the range of Acos, which
        // would return NaN. The point (0, 1, 0) gives 0, (-1, 0, 0) gives 90 and (1, 0, 0) gives
        // -90 after the sign is applied below.
        var angle = MathF.Acos(Math.Clamp(point.Y / length, -1f, 1f)) * 180f / MathF.PI;
        return point.X > 0f ? -angle : angle;
    }

    public static float M_setAngle(this Node go, Vector3 point, bool isAngle)
    {
        // In this mode point is not a position: its Z already holds the angle in degrees.
        if (isAngle)
        {
            go.Rect.LocalRotation = point.Z;
            return point.Z;
        }
        var angle = go.M_getAngle(point);
        go.Rect.LocalRotation = angle;
        return angle;
    }

    public static void M_setSize(this Node go, float size) => go.Rect.SizeDelta = new Vector2(size, size);

    /// <summary>
    /// Converts the node's pivot to world space and then into the parent's local coordinates, so
    /// the two need not be directly related.
    /// </summary>
    public static Vector2 M_getToParentPoint(this Node go, Node parent) => parent.Rect.WorldToLocal(go.Rect.WorldPivotPosition);

    public static void M_removeAll(this Node go)
    {
        // Runs backwards so that a child leaving the list on Destroy does not shift those still to
        // be visited.
        for (var i = go.Children.Count - 1; i >= 0; i--)
        {
            go.Children[i].Destroy();
        }
    }

    public static void M_addEventListener(this Node go, string e, Action fun)
    {
        var trigger = IEventTrigger.Get(go);
        switch (e)
        {
            // Assignment replaces the trigger's earlier handler for that event instead of adding
            // to it. Names other than these three bind nothing.
            case "onDown": trigger.onDown = (_, _) => fun(); break;
            case "onDrag": trigger.onDrag = (_, _) => fun(); break;
            case "onUp": trigger.onUp = (_, _) => fun(); break;
        }
    }

    private static IEnumerable<Node> Walk(Node node, bool includeInactive)
    {
        // Ends the whole branch, so nothing below a destroyed node, or below an inactive one when
        // those are excluded, is visited.
        if (node.IsDestroyed || (!includeInactive && !node.ActiveInHierarchy))
        {
            yield break;
        }
        yield return node;
        // Walks a copy, because the caller may re-parent or destroy nodes between two results.
        foreach (var child in node.Children.ToArray())
        {
            foreach (var n in Walk(child, includeInactive))
            {
                yield return n;
            }
        }
    }
}
