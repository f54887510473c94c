using System.Numerics;
using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>A horizontal value control between <see cref="Min"/> and <see cref="Max"/>, set by press and drag.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    /// <summary>Stretched from the left edge to the value (optional).</summary>
    public Node? FillRect { get; set; }

    /// <summary>Anchored at the value (optional).</summary>
    public Node? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>0..1 position of the value between Min and Max.</summary>
    public float NormalizedValue => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    protected override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 canvas)
    {
        var r = Node.Rect.Rect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((Node.Rect.WorldToLocal(canvas).X - r.XMin) / r.Width, 0f, 1f);
        Value = Min + (Max - Min) * t;
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = Min;
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect != null) FillRect.Rect.AnchorMax = new Vector2(t, FillRect.Rect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.Rect.AnchorMin = new Vector2(t, HandleRect.Rect.AnchorMin.Y);
            HandleRect.Rect.AnchorMax = new Vector2(t, HandleRect.Rect.AnchorMax.Y);
        }
    }
}
