using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>
/// Base of the controls: interactable flag, pointer state and colour tint of the target graphic.
/// A non-interactable control receives no events, so the pointer's events go on to handlers above it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    /// <summary>False stops all events to the control and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            IsPointerDown = IsPointerInside = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the control's state; defaults to the node's own image.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;
    /// <summary>Tint while hovered.</summary>
    public Color HighlightedTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while pressed and hovered.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }
    /// <summary>The control got a press that has not been released.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable, active and enabled, and not under a <see cref="GroupAlpha"/> that disables controls.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is GroupAlpha { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    /// <inheritdoc />
    protected override void Awake() => TargetGraphic ??= Node.GetComponent<Graphic>();

    /// <inheritdoc />
    protected override void OnEnable() => ApplyTint();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void Update(float dt) => ApplyTint();

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEvent e)
    {
        IsPointerDown = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEvent e)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEvent e)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    /// <summary>Sets the target graphic's tint from the current state.</summary>
    protected void ApplyTint()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        if (TargetGraphic is null) return;
        TargetGraphic.Tint = !IsInteractable() ? DisabledTint
            : IsPointerDown && IsPointerInside ? PressedTint
            : IsPointerInside ? HighlightedTint
            : NormalTint;
    }
}
