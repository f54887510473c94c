/*
 * Lets CurveUtils build curves from scene nodes by handing TransformDotPosition to the generic
 * versions as converter. Those convert the nodes again for every point they compute, so a node
 * that moves during enumeration bends the rest of the curve.
 */
using System.Numerics;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

public static partial class CurveUtils
{
    /// <summary>A scene node's world position (UI space, z = 0).</summary>
    public static Vector3 TransformDotPosition(Node node) => new(node.Rect.WorldPivotPosition, 0f);

    public static IEnumerable<Vector3> NewBezier(Function ease, Node[] nodes, float duration) =>
        NewBezier(ease, nodes, TransformDotPosition, duration, NewTimer(duration));

    public static IEnumerable<Vector3> NewBezier(Function ease, Node[] nodes, int slices) =>
        NewBezier(ease, nodes, TransformDotPosition, slices + 1, NewCounter(0, slices + 1, 1).Select(i => (float)i));

    public static IEnumerable<Vector3> NewCatmullRom(Node[] nodes, int slices, bool loop) =>
        NewCatmullRom(nodes, TransformDotPosition, slices, loop);
}
