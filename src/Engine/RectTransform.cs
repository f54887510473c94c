using System.Numerics;

namespace Pelagrin.Engine;

/// <summary>
/// Unity-like rect layout in y-up UI units: anchors (0..1 of the parent rect), pivot, anchored position,
/// size delta, offsets, scale and z rotation. World transforms are cached and rebuilt only when dirty.
/// </summary>
public sealed class RectTransform
{
    private readonly Node _node;
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f);
    private Vector3 _scale = Vector3.One;
    private float _rotation, _z;

    private bool _dirty = true;
    private RectF _rect;
    private Vector2 _localPos;
    private Matrix3x2 _world = Matrix3x2.Identity, _worldInverse = Matrix3x2.Identity;
    private bool _invertible = true;

    internal RectTransform(Node node) => _node = node;

    /// <summary>The node this rect belongs to.</summary>
    public Node Node => _node;

    /// <summary>Lower-left anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    /// <summary>Upper-right anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    /// <summary>The point (fraction of this rect) that positions, scales and rotations are about.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Pivot position relative to the anchor reference point (the anchors lerped by the pivot).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size beyond the distance between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Scale about the pivot (z is ignored).</summary>
    public Vector3 LocalScale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Rotation in degrees about z, counter-clockwise in y-up space.</summary>
    public float LocalRotation { get => _rotation; set => Set(ref _rotation, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            MarkDirty();
        }
    }

    /// <summary>Pivot position in the parent's local space (origin at the parent's pivot); z is kept for ordering only.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Ensure();
            return new Vector3(_localPos, _z);
        }
        set
        {
            _z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
        }
    }

    /// <summary>The local rect around the pivot (pivot at the origin).</summary>
    public RectF Rect
    {
        get
        {
            Ensure();
            return _rect;
        }
    }

    /// <summary>Local size (the rect's width and height).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Local → canvas transform (row-vector convention, as System.Numerics).</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            Ensure();
            return _world;
        }
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 WorldPivotPosition
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            var parent = _node.Parent?.Rect;
            var local = parent is null ? value : parent.WorldToLocal(value);
            LocalPosition = new Vector3(local, _z);
        }
    }

    /// <summary>A local point in canvas units.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);

    /// <summary>A canvas point in local units (NaN when the transform cannot be inverted).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Ensure();
        return _invertible ? Vector2.Transform(world, _worldInverse) : new Vector2(float.NaN);
    }

    /// <summary>True when the canvas point falls inside this rect (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        Ensure();
        return _invertible && _rect.Contains(Vector2.Transform(world, _worldInverse));
    }

    /// <summary>Corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = LocalToWorld(new Vector2(r.XMin, r.YMin));
        corners[1] = LocalToWorld(new Vector2(r.XMin, r.YMax));
        corners[2] = LocalToWorld(new Vector2(r.XMax, r.YMax));
        corners[3] = LocalToWorld(new Vector2(r.XMax, r.YMin));
    }

    /// <summary>Sets both anchors and the pivot to one point (a fixed-size rect).</summary>
    public void SetAnchor(Vector2 anchorAndPivot)
    {
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        MarkDirty();
    }

    /// <summary>Stretches over the whole parent with zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        MarkDirty();
    }

    internal bool IsDirty => _dirty;

    /// <summary>Brings the cached transform up to date (the layout step calls this for the whole tree).</summary>
    internal void Ensure()
    {
        if (!_dirty) return;
        var parent = _node.Parent?.Rect;
        RectF parentRect = default;
        var parentWorld = Matrix3x2.Identity;
        if (parent != null)
        {
            parent.Ensure();
            parentRect = parent._rect;
            parentWorld = parent._world;
        }
        var aMin = parentRect.Min + parentRect.Size * _anchorMin;
        var aMax = parentRect.Min + parentRect.Size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        _localPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        _rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateScale(_scale.X, _scale.Y);
        if (_rotation != 0f) local *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        local.Translation += _localPos;
        _world = local * parentWorld;
        _invertible = Matrix3x2.Invert(_world, out _worldInverse);
        _dirty = false;
    }

    private Vector2 AnchorReference()
    {
        var parent = _node.Parent?.Rect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var aMin = pr.Min + pr.Size * _anchorMin;
        var aMax = pr.Min + pr.Size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Marks this rect and its subtree for recomputation. A dirty rect always has dirty descendants.</summary>
    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        var children = _node.Children;
        for (var i = 0; i < children.Count; i++) children[i].Rect.MarkDirty();
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkDirty();
    }
}
