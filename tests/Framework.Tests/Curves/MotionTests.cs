/*
 * Flies bullets across the stage with MoveCurve and MoveAround and checks where they are, which
 * way they face and when they report arrival. Bullet makes the node, a test adds a mover and sets
 * its fields, Launch starts the flight, and advancing the host carries it forward. Checks are made
 * part way and just after the planned end, with tolerances because positions are sampled per
 * frame. The last test drives both movers through the launcher's buttons. Settings go in before
 * Launch, which already works from them.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework.Tests.Curves;

public sealed class MotionTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Centres the anchor before placing the node by its world pivot, so the same coordinates mean
    /// the same spot in each test.
    /// </summary>
    private Node Bullet(Vector2 at)
    {
        var node = _host.Host.Stage.AddChild("bullet");
        node.Rect.SetAnchor(new Vector2(0.5f, 0.5f));
        node.Rect.WorldPivotPosition = at;
        return node;
    }

    /// <summary>
    /// Compares by distance rather than per axis; the default of 0.5 leaves room for small errors
    /// in a flown position.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Straight_curve_move_faces_the_target_arrives_and_deactivates()
    {
        var node = Bullet(new Vector2(540, 960));
        var move = node.AddComponent<MoveCurve>();
        var start = move.Position;
        move.time = 1f;
        var arrived = 0;
        move.ArriveCallback = () => arrived++;

        move.Launch(start + new Vector3(300, 0, 0));
        // A node with zero rotation points up, so facing a target straight to the right takes a
        // turn of -90 degrees, made at launch before any time passes.
        Assert.Equal(-90f, node.Rect.LocalRotation, 3);
        _host.Advance(0.5);
        // Half of the 1 second flight should cover about half of 300, and the range allows 20
        // either side of 150.
        Assert.InRange(move.Position.X - start.X, 130f, 170f);
        _host.Advance(0.6);

        Assert.Equal(1, arrived);
        Assert.False(node.ActiveSelf);
        Near(start + new Vector3(300, 0, 0), move.Position);
    }

    [Fact]
    public void Bezier_points_run_from_the_object_through_lifted_samples_to_the_target()
    {
        var node = Bullet(new Vector2(100, 100));
        var move = node.AddComponent<MoveCurve>();
        var s = move.Position;
        move.target_position = s + new Vector3(400, 0, 0);
        // The first number of a sample is the share of the way to the target, the second the
        // sideways lift as a share of the same distance. Over 400 units, (0.5, 0.25) gives 200
        // along and 100 up, and (1.5, 0) gives 600 along, past the target.
        move.sample_points = [new BetweenSample(0.5f, 0.25f), new BetweenSample(1.5f, 0f)];

        var points = move.CalcBezierPoints();

        Assert.Equal(4, points.Count);
        Near(s, points[0], 0.01f);
        Near(s + new Vector3(200, 100, 0), points[1], 0.01f);
        Near(s + new Vector3(600, 0, 0), points[2], 0.01f);
        Near(move.target_position, points[3], 0.01f);

        move.use_bezier_mode = true;
        // In this mode the list holds the requested samples plus the two ends, so 6 gives 8,
        // however many sample points were set.
        move.bezier_sample_count = 6;
        Assert.Equal(8, move.CalcBezierPoints().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Path_move_turns_at_each_waypoint_but_the_last(bool bezierMode)
    {
        var node = Bullet(new Vector2(200, 400));
        var move = node.AddComponent<MoveCurve>();
        var s = move.Position;
        move.style = LineStyle.Bezier;
        move.time = 1f;
        move.use_bezier_mode = bezierMode;
        move.bezier_sample_count = 2;
        move.sample_points = [new BetweenSample(0.5f, 0.5f)];
        var arrived = false;
        move.ArriveCallback = () => arrived = true;

        move.Launch(s + new Vector3(400, 0, 0));
        _host.Advance(0.5);
        Assert.True(move.Running);
        _host.Advance(0.6);
        // Read after arrival, since the start and the target count as waypoints too: one sample
        // point gives 3, and two curve samples give 4.
        var waypoints = move.WaypointsReached;
        var rotation = node.Rect.LocalRotation;
        // More time passes after arrival to show that reaching the last waypoint leaves the
        // rotation as it was.
        _host.Advance(0.5);

        Assert.True(arrived);
        Assert.Equal(bezierMode ? 4 : 3, waypoints);
        Assert.Equal(rotation, node.Rect.LocalRotation);
        Near(s + new Vector3(400, 0, 0), move.Position);
    }

    [Fact]
    public void Orbit_free_flight_goes_straight_and_arrives()
    {
        var node = Bullet(new Vector2(540, 300));
        var around = node.AddComponent<MoveAround>();
        around.style = AroundAxis.None;
        around.time = 0.5f;
        var arrived = 0;
        around.ArriveCallback = () => arrived++;
        var target = around.Position + new Vector3(0, 600, 0);

        around.Launch(target);
        _host.Advance(0.6);

        Assert.Equal(1, arrived);
        Near(target, around.Position);
        Assert.InRange(around.radius, 0.5f, 1f);
    }

    [Fact]
    public void Rotation_orbit_circles_the_inner_bullet_and_shrinks_to_the_line()
    {
        var node = Bullet(new Vector2(540, 300));
        var inner = node.AddChild("inner_bullet");
        inner.AddComponent<Image>();
        var around = node.AddComponent<MoveAround>();
        around.style = AroundAxis.Rotation;
        around.time = 1f;
        // Equal bounds pin the radius at 80, so the distances below can be foretold.
        around.radius_min = around.radius_max = 80f;
        // The first 20 percent of the time goes to moving the inner bullet out to its orbit. Of 1
        // second, 0.2 is spent on that and 0.8 is left for the flight, which is what time reads
        // after Launch.
        around.around_init_percent = 0.2f;
        var target = around.Position + new Vector3(500, 0, 0);
        var arrived = false;
        around.ArriveCallback = () => arrived = true;

        around.Launch(target);
        Assert.Same(inner, around.inner_bullet);
        Assert.Equal(0.8f, around.time, 3);
        _host.Advance(0.1);
        // At 0.1 seconds the move outwards is half done: the orbit is not running yet, and the
        // inner bullet is about 40 of 80 away, at right angles to the flight along X.
        Assert.False(around.running);
        Assert.Equal(0f, inner.Rect.LocalPosition.X);
        Assert.InRange(MathF.Abs(inner.Rect.LocalPosition.Y), 30f, 50f);
        _host.Advance(0.15);
        // 0.25 seconds is past the 0.2 second lead-in, so the orbit is running and the radius has
        // only begun to shrink.
        Assert.True(around.running);
        Assert.InRange(new Vector2(inner.Rect.LocalPosition.X, inner.Rect.LocalPosition.Y).Length(), 60f, 80f);
        _host.Advance(0.4);
        var mid = inner.Rect.LocalPosition;
        _host.Advance(0.5);

        Assert.True(arrived);
        Assert.InRange(new Vector2(mid.X, mid.Y).Length(), 1f, 80f);
        // The clock stands at 1.15 seconds, beyond the whole 1 second, and the radius has closed
        // in towards the line of flight.
        Assert.True(new Vector2(inner.Rect.LocalPosition.X, inner.Rect.LocalPosition.Y).Length() < 20f);
        Near(target, around.Position);
    }

    [Fact]
    public void Axis_orbit_places_a_follow_point_ahead_and_no_cycles_means_a_straight_move()
    {
        var node = Bullet(new Vector2(540, 300));
        node.AddChild("inner_bullet");
        var around = node.AddComponent<MoveAround>();
        around.style = AroundAxis.X;
        around.time = 1f;
        around.radius_min = around.radius_max = 50f;
        // Without weakening the orbit keeps its full radius, so the offset can be compared with 50
        // itself.
        around.radius_weaken = false;
        var target = around.Position + new Vector3(0, 400, 0);

        around.Launch(target);
        _host.Advance(0.25);

        Assert.NotNull(around.inner_follow);
        // The flight runs along Y, so the inner bullet swings out along local X and keeps a local
        // Y of zero.
        Assert.Equal(50f, MathF.Abs(around.inner_bullet!.Rect.LocalPosition.X), 0);
        Assert.Equal(0f, around.inner_bullet.Rect.LocalPosition.Y);
        Assert.Equal(0.05f, around.next_position.Z);

        var straight = Bullet(new Vector2(100, 100)).AddComponent<MoveAround>();
        straight.style = AroundAxis.XY;
        // Zero cycles leaves nothing to orbit: running stays false, yet the node still flies to
        // its target and is deactivated there.
        straight.cycle = 0;
        straight.time = 0.2f;
        straight.Launch(straight.Position + new Vector3(10, 0, 0));
        Assert.False(straight.running);
        _host.Advance(0.3);
        Assert.False(straight.Node.ActiveSelf);
    }

    [Fact]
    public void Launcher_buttons_fire_count_bullets_with_copied_settings_and_a_delay()
    {
        var stage = _host.Host.Stage;
        var start = Bullet(new Vector2(300, 300));
        start.Name = "start";
        var target = Bullet(new Vector2(800, 1200));
        target.Name = "target";
        var launcher = stage.AddChild("launcher");
        launcher.Rect.Stretch();
        var example = launcher.AddComponent<ExampleLauncher>();
        var made = new List<Node>();
        // The factory keeps each bullet in launch order, so an index into the list tells which
        // shot it was.
        example.bullet = () =>
        {
            var b = stage.AddChild("shot" + made.Count);
            made.Add(b);
            return b;
        };
        example.start = start;
        example.target = target;
        example.count = 3;
        example.delay = 0.5f;
        example.curve!.time = 0.3f;
        _host.Step();

        _host.Click(launcher.Find("debug_gui/Launch1")!);
        Assert.Single(made);
        // Three shots 0.5 seconds apart leave at about 0, 0.5 and 1.0 seconds, so 1.2 covers them
        // all. The first, with a flight of 0.3 seconds, has long since landed.
        _host.Advance(1.2);

        Assert.Equal(3, made.Count);
        Assert.All(made, b => Assert.Equal(0.3f, b.GetComponent<MoveCurve>()!.time));
        Assert.False(made[0].ActiveSelf);
        Near(new Vector3(800, 1200, 0), made[0].GetComponent<MoveCurve>()!.Position);

        _host.Click(launcher.Find("debug_gui/Launch2")!);
        // Index 3 is the first bullet of the second button, as the first button made 0 to 2.
        Assert.NotNull(made[3].GetComponent<MoveAround>());
    }
}
