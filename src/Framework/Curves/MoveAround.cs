/*
 * Flies the object in a straight line while its child is offset in local space, so the visible
 * bullet swings or circles around that line. Launch draws a radius and two signs, then branches on
 * style. StartOrbit records time and place, after which Update derives flight and orbit from the
 * clock; style None, zero cycles or a zero orbit share go to StraightMove, where a tween does the
 * moving. Both ways end in M_arrive. The running flag covers the clock-driven flight,
 * running_around_axis only the orbit within it.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;

namespace Pelagrin.Framework;

/// <summary>A straight flight whose visible child "inner_bullet" orbits around the line.</summary>
public class MoveAround : BaseMove
{
    public AroundAxis style;
    public float time = 1f;
    public float radius_min = 0.5f;
    public float radius_max = 1f;
    /// <summary>
    /// Share of the flight spent orbiting: at 0.5 all cycles are done by halfway and the rest is
    /// flown without orbit, while 1 or more spreads them over the whole flight.
    /// </summary>
    public float orbit_percent = 1f;
    public int cycle = 1;
    public bool radius_weaken = true;
    /// <summary>
    /// Used by the Rotation style only: the share of time spent moving the child out to the radius
    /// before the flight begins.
    /// </summary>
    public float around_init_percent = 0.1f;
    public float radius;
    public bool running;
    public Vector3 start_position = Vector3.Zero;
    public Vector3 next_position = Vector3.Zero;
    public double start_time;
    public Node? inner_bullet;
    public float move_cur_percent;
    public bool running_around_axis = true;
    public Node? inner_follow;
    public int random_x = 1;
    public int random_y = 1;

    private Tween? _straight;

    protected override void Awake() => inner_bullet = Node.Find("inner_bullet");

    public override void Launch(Vector3 target)
    {
        target_position = target;
        var random = (Host ?? FrameworkHost.Host).Random;
        radius = random.Range(radius_min, radius_max);
        random_x = random.Next(-10, 10) <= 0 ? -1 : 1;
        random_y = random.Next(-10, 10) <= 0 ? -1 : 1;
        LookAt(target);
        switch (style)
        {
            case AroundAxis.XY:
            case AroundAxis.X:
            case AroundAxis.Y:
                inner_follow = Node.AddChild("inner_follow");
                StartOrbit();
                break;
            case AroundAxis.Rotation:
                var p = around_init_percent;
                if (inner_bullet != null && p > 0f)
                {
                    // With p = 0.1 and time = 2, the child moves out for 0.2 and the flight takes
                    // the remaining 1.8. The child's goal is the circle's point at angle 0, so the
                    // orbit begins without a jump.
                    var lead = p * time;
                    time = (1f - p) * time;
                    var local = inner_bullet.Rect.LocalPosition;
                    inner_bullet.MoveTo(new Vector3(0f, radius * random_y, local.Z), lead).SetEase(Ease.Linear).OnComplete(StartOrbit);
                }
                else
                {
                    StartOrbit();
                }
                break;
            case AroundAxis.None:
                StraightMove();
                break;
        }
    }

    /// <summary>
    /// Copies settings but no flight state, so each bullet draws its own radius and signs in
    /// Launch.
    /// </summary>
    public void CopyTo(MoveAround other)
    {
        other.style = style;
        other.time = time;
        other.radius_min = radius_min;
        other.radius_max = radius_max;
        other.orbit_percent = orbit_percent;
        other.cycle = cycle;
        other.radius_weaken = radius_weaken;
        other.around_init_percent = around_init_percent;
    }

    protected override void Update(float dt)
    {
        if (!running || style is < AroundAxis.XY or > AroundAxis.Rotation)
        {
            return;
        }
        // Progress comes from the clock, not from summed dt, and may exceed 1; only the position
        // is clamped. A time of zero arrives on the first update.
        var percent = time > 0f ? (float)((Now - start_time) / time) : 1f;
        move_cur_percent = percent;
        Position = Vector3.Lerp(start_position, target_position, Math.Clamp(percent, 0f, 1f));
        if (inner_bullet != null && running_around_axis)
        {
            RenderOrbit(percent);
        }
        if (percent >= 1f)
        {
            // Cleared before M_arrive, so that a new orbit started by the callback is not switched
            // off again.
            running = false;
            M_arrive();
        }
    }

    private void StartOrbit()
    {
        if (cycle == 0 || orbit_percent == 0f)
        {
            StraightMove();
            return;
        }
        running = true;
        running_around_axis = true;
        start_time = Now;
        start_position = Position;
    }

    private void StraightMove()
    {
        // Two live tweens would both write Position.
        _straight?.Kill();
        var from = Position;
        var to = target_position;
        _straight = (Host ?? FrameworkHost.Host).Tweens
            .Float(0f, 1f, time, k => Position = Vector3.Lerp(from, to, k), Node)
            .SetEase(Ease.Linear)
            .OnComplete(M_arrive);
    }

    private void RenderOrbit(float percent)
    {
        var q = OrbitFraction(percent);
        if (style == AroundAxis.Rotation)
        {
            var r = Radius(q);
            // A weakening radius reaches 0 at q = 1; the child then stays where it was last drawn.
            if (r <= 0f)
            {
                running_around_axis = false;
                return;
            }
            // The angle makes cycle full turns over the orbit. It starts at (0, r), and the signs
            // choose the starting side and the turning direction.
            var a = q * 2f * MathF.PI * cycle;
            var z = inner_bullet!.Rect.LocalPosition.Z;
            inner_bullet.Rect.LocalPosition = new Vector3(r * MathF.Sin(a) * random_x, r * MathF.Cos(a) * random_y, z);
            return;
        }
        var here = AxisPosition(q, inner_bullet!.Rect.LocalPosition);
        // The point 0.01 of the orbit ahead gives the direction to turn the child to. This call
        // can itself end a weakening orbit, since its radius reaches zero when q is about 0.99.
        next_position = AxisPosition(q + 0.01f, new Vector3(0f, 0f, 0.05f)) with { Z = 0.05f };
        inner_bullet.Rect.LocalPosition = here;
        if (inner_follow != null)
        {
            inner_follow.Rect.LocalPosition = next_position;
            var direction = next_position - here;
            if (direction != Vector3.Zero)
            {
                inner_bullet.Rect.LocalRotation = inner_bullet.M_getAngle(direction);
            }
        }
    }

    private float OrbitFraction(float percent)
    {
        // Rescales flight progress to orbit progress: with orbit_percent = 0.5, a percent of 0.25
        // gives 0.5. Once the share is used up, the orbit is stopped and 1 is returned for one
        // last drawing.
        if (orbit_percent >= 1f)
        {
            return percent;
        }
        if (orbit_percent > percent)
        {
            return percent / orbit_percent;
        }
        running_around_axis = false;
        return 1f;
    }

    private float Radius(float q) => radius_weaken ? radius * (1f - q) : radius;

    private Vector3 AxisPosition(float q, Vector3 current)
    {
        var r = Radius(q);
        var offset = 0f;
        if (r <= 0f)
        {
            running_around_axis = false;
        }
        else
        {
            // With radius 1, one cycle and weakening on, q = 0.25 gives 0.75 * sin(90°) = 0.75. XY
            // puts the same offset on both axes, so the child swings along a diagonal.
            offset = r * MathF.Sin(q * 2f * MathF.PI * cycle);
        }
        return style switch
        {
            AroundAxis.XY => current with { X = offset * random_x, Y = offset * random_y },
            AroundAxis.X => current with { X = offset * random_x },
            _ => current with { Y = offset * random_y },
        };
    }
}
