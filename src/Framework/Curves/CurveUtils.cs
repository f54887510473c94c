/*
 * Builds lazy point sequences from an easing function, a converter from node to position and a
 * driver that yields elapsed values. NewTimer drives by frame time and NewCounter by whole steps;
 * NewEase and NewBezier pass each driver value, with its matching total, to Ease or Bezier.
 * NewCatmullRom counts its own steps and takes no easing function. Points are computed only as the
 * caller enumerates, so a timed sequence has to be advanced once per frame: each step adds the
 * current frame's time.
 */
using System.Numerics;

namespace Pelagrin.Framework;

/// <summary>Turns easing functions into lazy point sequences driven by game time or by a fixed number of slices.</summary>
public static partial class CurveUtils
{
    /// <summary>
    /// Expects the distance to cover, not the end value, which is why NewEase passes end - start.
    /// </summary>
    public delegate float Function(float start, float distance, float elapsedTime, float duration);

    public delegate Vector3 ToVector3<T>(T node);

    public enum EaseType
    {
        Linear = 0,
        EaseInQuad = 1,
        EaseOutQuad = 2,
        EaseInOutQuad = 3,
        EaseInCubic = 4,
        EaseOutCubic = 5,
        EaseInOutCubic = 6,
        EaseInQuart = 7,
        EaseOutQuart = 8,
        EaseInOutQuart = 9,
        EaseInQuint = 10,
        EaseOutQuint = 11,
        EaseInOutQuint = 12,
        EaseInSine = 13,
        EaseOutSine = 14,
        EaseInOutSine = 15,
        EaseInExpo = 16,
        EaseOutExpo = 17,
        EaseInOutExpo = 18,
        EaseInCirc = 19,
        EaseOutCirc = 20,
        EaseInOutCirc = 21,
    }

    /// <summary>
    /// Indexed by the number of an EaseType, so both must keep the same order: EaseInSine = 13
    /// finds EaseFun.EaseInSine at index 13.
    /// </summary>
    private static readonly Function[] _functions =
    [
        EaseFun.Linear, EaseFun.EaseInQuad, EaseFun.EaseOutQuad, EaseFun.EaseInOutQuad,
        EaseFun.EaseInCubic, EaseFun.EaseOutCubic, EaseFun.EaseInOutCubic,
        EaseFun.EaseInQuart, EaseFun.EaseOutQuart, EaseFun.EaseInOutQuart,
        EaseFun.EaseInQuint, EaseFun.EaseOutQuint, EaseFun.EaseInOutQuint,
        EaseFun.EaseInSine, EaseFun.EaseOutSine, EaseFun.EaseInOutSine,
        EaseFun.EaseInExpo, EaseFun.EaseOutExpo, EaseFun.EaseInOutExpo,
        EaseFun.EaseInCirc, EaseFun.EaseOutCirc, EaseFun.EaseInOutCirc,
    ];

    public static Vector3 Identity(Vector3 v) => v;

    /// <summary>The function of an ease type, or null for a value outside the table.</summary>
    public static Function? Ease(EaseType type)
    {
        var i = (int)type;
        return i >= 0 && i < _functions.Length ? _functions[i] : null;
    }

    public static Vector3 Ease(Function ease, Vector3 start, Vector3 distance, float elapsedTime, float duration) => new(
        ease(start.X, distance.X, elapsedTime, duration),
        ease(start.Y, distance.Y, elapsedTime, duration),
        ease(start.Z, distance.Z, elapsedTime, duration));

    /// <summary>Game time since the first step, ending with the first value that reaches the duration.</summary>
    public static IEnumerable<float> NewTimer(float duration) => NewTimer(duration, FrameTime);

    internal static IEnumerable<float> NewTimer(float duration, Func<float> frameTime)
    {
        var elapsed = 0f;
        // A zero or negative duration skips the start value, so the sequence holds one step only,
        // which EaseFun maps to the end of the curve.
        if (duration > 0f)
        {
            yield return elapsed;
        }
        while (true)
        {
            elapsed += frameTime();
            // The last value may overshoot: a duration of 1 with frames of 0.4 yields 0, 0.4, 0.8
            // and 1.2. EaseFun treats the excess as the full duration, so the curve does not run
            // past its end.
            if (elapsed >= duration)
            {
                yield return elapsed;
                yield break;
            }
            yield return elapsed;
        }
    }

    public static IEnumerable<int> NewCounter(int start, int end, int step)
    {
        // In an iterator this check runs when the sequence is first advanced, not when NewCounter
        // is called. A step of 0 would otherwise never reach the end.
        if (step <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "step must be positive");
        }
        for (var i = start; i <= end; i += step)
        {
            yield return i;
        }
    }

    public static IEnumerable<Vector3> NewEase(Function ease, Vector3 start, Vector3 end, float duration) =>
        NewEase(ease, start, end, NewTimer(duration), duration);

    /// <summary>
    /// The slices count the points between the ends: 3 slices drive 0 to 4 with a total of 4, which
    /// gives five points including start and end.
    /// </summary>
    public static IEnumerable<Vector3> NewEase(Function ease, Vector3 start, Vector3 end, int slices) =>
        NewEase(ease, start, end, NewCounter(0, slices + 1, 1).Select(i => (float)i), slices + 1);

    public static IEnumerable<Vector3> NewEase(Function ease, Vector3 start, Vector3 end, IEnumerable<float> driver, float total)
    {
        var distance = end - start;
        foreach (var x in driver)
        {
            yield return Ease(ease, start, distance, x, total);
        }
    }

    /// <summary>One point of an eased Bezier curve; the points array is used as working space and overwritten.</summary>
    public static Vector3 Bezier(Function ease, Vector3[] points, float elapsedTime, float duration)
    {
        // De Casteljau's construction with ease as the interpolation: each round replaces
        // neighbours by a point between them until one is left. It works in place because i
        // ascends, so points[i + 1] still holds the previous round's value. With linear ease at
        // half time, 0, 10, 20 becomes 5, 15 and then 10.
        for (var j = points.Length - 1; j > 0; j--)
        {
            for (var i = 0; i < j; i++)
            {
                points[i] = Ease(ease, points[i], points[i + 1] - points[i], elapsedTime, duration);
            }
        }
        return points[0];
    }

    public static IEnumerable<Vector3> NewBezier(Function ease, Vector3[] points, float duration) =>
        NewBezier(ease, points, Identity, duration, NewTimer(duration));

    public static IEnumerable<Vector3> NewBezier(Function ease, Vector3[] points, int slices) =>
        NewBezier(ease, points, Identity, slices + 1, NewCounter(0, slices + 1, 1).Select(i => (float)i));

    public static IEnumerable<Vector3> NewBezier<T>(Function ease, IList<T> nodes, ToVector3<T> toVector3, float maxStep, IEnumerable<float> steps)
    {
        if (nodes.Count < 2)
        {
            yield break;
        }
        foreach (var s in steps)
        {
            // Each step needs a new array because Bezier overwrites it; filling it again also
            // picks up nodes that have moved.
            var points = new Vector3[nodes.Count];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = toVector3(nodes[i]);
            }
            yield return Bezier(ease, points, s, maxStep);
        }
    }

    public static Vector3 CatmullRom(Vector3 previous, Vector3 start, Vector3 end, Vector3 next, float elapsedTime, float duration)
    {
        // At p = 0 the weights leave only start and at p = 1 only end, so the curve meets both;
        // previous and next just shape the tangents. The duration must not be zero.
        var p = elapsedTime / duration;
        var p2 = p * p;
        var p3 = p2 * p;
        return previous * (-0.5f * p3 + p2 - 0.5f * p)
            + start * (1.5f * p3 - 2.5f * p2 + 1f)
            + end * (-1.5f * p3 + 2f * p2 + 0.5f * p)
            + next * (0.5f * p3 - 0.5f * p2);
    }

    public static IEnumerable<Vector3> NewCatmullRom(Vector3[] points, int slices, bool loop) =>
        NewCatmullRom(points, Identity, slices, loop);

    /// <summary>A Catmull-Rom spline through every node; a looped one never ends.</summary>
    public static IEnumerable<Vector3> NewCatmullRom<T>(IList<T> nodes, ToVector3<T> toVector3, int slices, bool loop)
    {
        if (nodes.Count < 2)
        {
            yield break;
        }
        // Node 0 is yielded once here and each segment begins at step 1, so joints are not
        // repeated. Three nodes with 4 slices give 1 + 2 * 5 = 11 points, with the nodes at 0, 5
        // and 10; MoveCurve.BuildPath relies on this spacing.
        yield return toVector3(nodes[0]);
        var last = nodes.Count - 1;
        for (var current = 0; loop || current < last; current++)
        {
            if (loop && current > last)
            {
                current = 0;
            }
            // An open spline has no neighbour beyond its ends, so the end node is used twice; a
            // loop wraps round. For four looped nodes and current = 3, previous is 2, end is 0 and
            // next is 1.
            var previous = current == 0 ? (loop ? last : 0) : current - 1;
            var start = current;
            var end = current == last ? (loop ? 0 : current) : current + 1;
            var next = end == last ? (loop ? 0 : end) : end + 1;
            for (var step = 1; step <= slices + 1; step++)
            {
                yield return CatmullRom(toVector3(nodes[previous]), toVector3(nodes[start]), toVector3(nodes[end]),
                    toVector3(nodes[next]), step, slices + 1);
            }
        }
    }

    private static float FrameTime() => FrameworkHost.DeltaTime;
}
