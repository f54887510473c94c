using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;

namespace Pelagrin.Framework;

/// <summary>A projectile motion: flies to <see cref="target_position"/>, then calls back and deactivates its object.</summary>
public abstract class BaseMove : Component
{
    public Vector3 target_position = Vector3.Zero;
    protected Action? p_arrive_callback;

    public Action? ArriveCallback
    {
        set => p_arrive_callback = value;
    }

    /// <summary>The object's position in canvas space (z = 0).</summary>
    public Vector3 Position
    {
        get => new(Node.Rect.WorldPivotPosition, 0f);
        set => Node.Rect.WorldPivotPosition = new Vector2(value.X, value.Y);
    }

    public abstract void Launch(Vector3 target);

    protected void M_arrive()
    {
        p_arrive_callback?.Invoke();
        Node.SetActive(false);
    }

    /// <summary>Turns the object's upward axis towards a point.</summary>
    protected void LookAt(Vector3 point, float seconds = 0f)
    {
        var direction = point - Position;
        if (direction == Vector3.Zero)
        {
            return;
        }
        var angle = Node.M_getAngle(direction);
        if (seconds <= 0f)
        {
            Node.Rect.LocalRotation = angle;
        }
        else
        {
            Node.RotateTo(angle, seconds).SetEase(Ease.Linear);
        }
    }

    protected double Now => (Host ?? FrameworkHost.Host).Clock.Time;
}
