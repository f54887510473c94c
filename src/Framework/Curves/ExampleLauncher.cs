/*
 * Adds two debug buttons, each starting a Launch coroutine that creates bullets at start and sends
 * them to target. The flight settings sit in the curve and around components, which Awake creates
 * disabled if none are assigned. Each bullet gets its own move component with a copy of those
 * settings. Presses do not wait for each other, so volleys can overlap.
 */
using System.Collections;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>A debug screen with two buttons that fire bullets from one node at another, on a curve or orbiting.</summary>
public class ExampleLauncher : Component
{
    /// <summary>Makes one bullet object (a template instance in a real scene).</summary>
    public Func<Node>? bullet;
    public Node? target;
    public Node? start;
    public MoveCurve? curve;
    public MoveAround? around;
    public int count = 1;
    public float delay;

    private CoroutineHost? _steps;

    protected override void Awake()
    {
        curve ??= AddDisabled<MoveCurve>();
        around ??= AddDisabled<MoveAround>();
    }

    protected override void Start()
    {
        var root = DebugGui.Root(Node);
        DebugGui.Button(root, "Launch1", "发射1", 100, 100, 100, 50, 24, () => Steps.StartCoroutine(Launch(true)));
        DebugGui.Button(root, "Launch2", "发射2", 300, 100, 100, 50, 24, () => Steps.StartCoroutine(Launch(false)));
    }

    private IEnumerator Launch(bool withCurve)
    {
        if (bullet == null || target == null || start == null)
        {
            Log.M_error("ExampleLauncher needs bullet, start and target");
            yield break;
        }
        for (var i = 0; i < count; i++)
        {
            // The pause falls only between shots: three shots with a delay of 0.5 leave at about
            // 0, 0.5 and 1 second. Without a delay the whole volley leaves in one step.
            if (i > 0 && delay > 0f)
            {
                yield return new WaitForSeconds(delay);
            }
            var shot = bullet();
            shot.Rect.WorldPivotPosition = start.Rect.WorldPivotPosition;
            // Read for each shot, so later bullets aim at where the target is by then.
            var goal = CurveUtils.TransformDotPosition(target);
            if (withCurve)
            {
                var move = shot.AddComponent<MoveCurve>();
                // The copy has to come before Launch, which reads the settings at once.
                curve!.CopyTo(move);
                move.Launch(goal);
            }
            else
            {
                var move = shot.AddComponent<MoveAround>();
                around!.CopyTo(move);
                move.Launch(goal);
            }
        }
    }

    private T AddDisabled<T>() where T : Component, new()
    {
        var settings = Node.AddComponent<T>();
        settings.Enabled = false;
        return settings;
    }

    private CoroutineHost Steps => _steps ??= Node.GetComponent<CoroutineHost>() ?? Node.AddComponent<CoroutineHost>();
}
