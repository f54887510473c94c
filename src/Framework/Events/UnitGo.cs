using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>A unit bound to a scene object, its node and its UI rectangle.</summary>
public class UnitGo : Unit
{
    protected Node? p_gameObject;
    protected RectTransform? p_transform;
    protected RectTransform? p_rectransform;

    public UnitGo()
    {
    }

    public UnitGo(Node gameObject) => M_setGameObject(gameObject);

    public Node? gameObject => p_gameObject;

    public RectTransform? transform => p_transform;

    public RectTransform? rectTransform => p_rectransform;

    /// <summary>The object's own active flag.</summary>
    public bool Activity
    {
        get => p_gameObject?.ActiveSelf ?? false;
        set => p_gameObject?.SetActive(value);
    }

    /// <summary>The object's name while bound, else the unit's own name.</summary>
    public override string Name
    {
        get => p_gameObject?.Name ?? base.Name;
        set
        {
            base.Name = value;
            if (p_gameObject != null)
            {
                p_gameObject.Name = value;
            }
        }
    }

    public void ClearGoReference()
    {
        p_gameObject = null;
        p_transform = null;
        p_rectransform = null;
    }

    protected void M_setGameObject(Node gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        p_gameObject = gameObject;
        p_transform = gameObject.Rect;
        p_rectransform = gameObject.Rect;
    }
}
