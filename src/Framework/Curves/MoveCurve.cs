/*
 * Moves the object along a polyline that Launch builds once, either straight at constant speed or
 * eased through lifted sample points. BuildPath also stores the running length at each path point,
 * so Update can turn elapsed time into a distance and PointAt can turn that into a position.
 * Passing a waypoint starts a short turn towards the next one. Finish ends each flight: it sets
 * the last position, counts the remaining waypoints and calls M_arrive.
 */
using System.Numerics;

namespace Pelagrin.Framework;

/// <summary>A straight move, or an eased move along a path through sample points lifted above the line.</summary>
public class MoveCurve : BaseMove
{
    private const int PathResolution = 5;
    private const float TurnSeconds = 0.1f;

    public LineStyle style;
    public float time = 1f;
    public BetweenSample[] sample_points = [];
    public bool use_bezier_mode;
    public int bezier_sample_count = 10;

    private Vector3[] _path = [];
    private float[] _lengths = [];
    /// <summary>
    /// Indices into _path, and so into _lengths, of the points that count as waypoints.
    /// </summary>
    private int[] _waypointAt = [];
    private int _nextWaypoint;
    private float _elapsed;
    private bool _running;
    private bool _linear;

    /// <summary>Waypoints passed so far on a path (turns happen at each but the last).</summary>
    public int WaypointsReached => _nextWaypoint;

    public bool Running => _running;

    public override void Launch(Vector3 target)
    {
        target_position = target;
        _elapsed = 0f;
        if (style == LineStyle.Bezier)
        {
            _linear = false;
            BuildPath(CalcBezierPoints());
            _nextWaypoint = 1;
        }
        else
        {
            // Set before BuildPath, which reads it to keep the two points as they are.
            _linear = true;
            LookAt(target);
            BuildPath([Position, target]);
            _nextWaypoint = 1;
        }
        _running = true;
        // With no flight time the arrival callback runs before Launch returns.
        if (time <= 0f)
        {
            Finish();
        }
    }

    public void CopyTo(MoveCurve other)
    {
        other.style = style;
        other.time = time;
        // Samples are cloned, so changing one component's samples leaves the other's alone.
        other.sample_points = sample_points.Select(s => new BetweenSample(s.x_percent, s.y_percent)).ToArray();
        other.use_bezier_mode = use_bezier_mode;
        other.bezier_sample_count = bezier_sample_count;
    }

    /// <summary>From the current position through each sample point to the target; sampled as a Bezier curve in Bezier mode.</summary>
    public List<Vector3> CalcBezierPoints()
    {
        var s = Position;
        var t = target_position;
        var distance = Vector3.Distance(s, t);
        var list = new List<Vector3> { s };
        foreach (var sample in sample_points)
        {
            // The lift goes along canvas Y, whatever the flight direction. From (0, 0) to (100,
            // 0), a sample of (0.5, 0.2) gives (50, 20).
            list.Add(s + (t - s) * sample.x_percent + Vector3.UnitY * (distance * sample.y_percent));
        }
        list.Add(t);
        if (use_bezier_mode)
        {
            list = CurveUtils.NewBezier(EaseFun.Linear, list.ToArray(), bezier_sample_count).ToList();
        }
        return list;
    }

    protected override void Update(float dt)
    {
        if (!_running)
        {
            return;
        }
        _elapsed += dt;
        if (_elapsed >= time)
        {
            Finish();
            return;
        }
        var k = _linear ? _elapsed / time : EaseFun.EaseInOutCubic(0f, 1f, _elapsed, time);
        var at = k * _lengths[^1];
        Position = PointAt(at);
        // A loop, because one long frame can pass several waypoints.
        while (!_linear && _nextWaypoint < _waypointAt.Length && _lengths[_waypointAt[_nextWaypoint]] <= at)
        {
            ReachWaypoint();
        }
    }

    private void Finish()
    {
        _running = false;
        Position = _path[^1];
        while (!_linear && _nextWaypoint < _waypointAt.Length)
        {
            ReachWaypoint();
        }
        M_arrive();
    }

    // Turning happens only towards a next waypoint, so the last one turns no further.
    private void ReachWaypoint()
    {
        var reached = _nextWaypoint;
        _nextWaypoint++;
        if (reached + 1 < _waypointAt.Length)
        {
            LookAt(_path[_waypointAt[reached + 1]], TurnSeconds);
        }
    }

    private void BuildPath(List<Vector3> points)
    {
        if (use_bezier_mode || points.Count < 3 || _linear)
        {
            _path = points.ToArray();
            _waypointAt = Enumerable.Range(0, points.Count).ToArray();
        }
        else
        {
            // Each segment adds PathResolution points, so three points become 11 with waypoints at
            // 0, 5 and 10.
            _path = CurveUtils.NewCatmullRom(points.ToArray(), PathResolution - 1, false).ToArray();
            _waypointAt = Enumerable.Range(0, points.Count).Select(i => i * PathResolution).ToArray();
        }
        // Running totals: the points (0, 0), (30, 40), (30, 100) give 0, 50 and 110.
        _lengths = new float[_path.Length];
        for (var i = 1; i < _path.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_path[i - 1], _path[i]);
        }
    }

    private Vector3 PointAt(float along)
    {
        for (var i = 1; i < _path.Length; i++)
        {
            if (_lengths[i] >= along)
            {
                var span = _lengths[i] - _lengths[i - 1];
                // For lengths 0, 50, 110 and along = 80, f is 0.5 on the second piece. Coinciding
                // points have no span, and f = 1 avoids dividing by zero.
                var f = span > 0f ? (along - _lengths[i - 1]) / span : 1f;
                return Vector3.Lerp(_path[i - 1], _path[i], f);
            }
        }
        return _path[^1];
    }
}
