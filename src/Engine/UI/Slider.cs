using System.Numerics;
using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>A horizontal value control between <see cref="Min"/> and <see cref="Max"/>, set by press and drag.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    /// <summary>Value at the left end.</summary>
    public float Min { get; set; }
    /// <summary>Value at the right end.</summary>
    public float Max { get; set; } = 1f;
    /// <summary>Rounds the value to integers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Stretched from the left edge to the value (optional).</summary>
    public Node? FillRect { get; set; }

    /// <summary>Anchored at the value (optional).</summary>
    public Node? HandleRect { get; set; }

    /// <summary>Listeners run when the value changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped to Min..Max; a change fires <see cref="OnValueChanged"/>.</summary>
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

    /// <summary>Sets the value without firing <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected override void Start() => UpdateVisuals();

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    /// <inheritdoc />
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
