using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>
/// Base of the controls: interactable flag, pointer state and colour tint of the target graphic.
/// A non-interactable control receives no events, so the pointer's events go on to handlers above it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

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

    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPointerInside { get; private set; }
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

    protected override void Awake() => TargetGraphic ??= Node.GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        ApplyTint();
    }

    protected override void Update(float dt) => ApplyTint();

    public virtual void OnPointerDown(PointerEvent e)
    {
        IsPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        IsPointerInside = true;
        ApplyTint();
    }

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
