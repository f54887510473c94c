using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Input;

/// <summary>
/// The single pointer: each frame press/release first, then enter/exit, then drag. Events go to the nearest
/// handler up the parent chain; a handler's exception is logged and delivery goes on.
/// </summary>
public sealed class EventSystem
{
    private readonly Stage _stage;
    private readonly ILogger _log;
    private readonly PointerEvent _e = new();
    private List<Node> _hoverPath = new();
    private List<Node> _newPath = new();
    private bool _wasHeld, _hasLast, _dragStarted;
    private Vector2 _lastPos;
    private Node? _rawPress, _clickTarget, _dragTarget;

    internal EventSystem(Stage stage, ILogger log)
    {
        _stage = stage;
        _log = log;
    }

    /// <summary>The topmost raycast target under the pointer last frame.</summary>
    public Node? Hovered => _hoverPath.Count > 0 ? _hoverPath[0] : null;

    /// <summary>The node that received the current press, while held.</summary>
    public Node? PressTarget => _e.PressTarget;

    /// <summary>The selected node (a text input after a press on it); gets OnUpdateSelected every frame.</summary>
    public Node? Selected { get; private set; }

    /// <summary>The pointer's last state.</summary>
    public PointerEvent Pointer => _e;

    /// <summary>Selects <paramref name="node"/> (null clears): the old one gets OnDeselect, the new one OnSelect.</summary>
    public void SetSelected(Node? node)
    {
        if (node == Selected) return;
        var old = Selected;
        Selected = node;
        if (old != null) Execute<IDeselectHandler>(old, static (h, e) => h.OnDeselect(e));
        if (node != null && Selected == node) Execute<ISelectHandler>(node, static (h, e) => h.OnSelect(e));
    }

    /// <summary>The topmost live raycast target at a canvas point: later sibling over earlier, child over parent.</summary>
    public Node? Raycast(Vector2 canvas) => RaycastNode(_stage, canvas);

    internal void Process(IInputSource input)
    {
        // Presses and releases inside the frame first, each where it happened: a quick click (a press
        // and release between two frames, as touchpad taps are) still presses and clicks its target.
        var pressed = false;
        var buttons = input.PointerButtonEvents;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].Down == _wasHeld) continue;
            var at = MoveTo(_stage.ScreenToCanvas(buttons[i].Position));
            if (buttons[i].Down) Press(at);
            else Release(at);
            pressed |= buttons[i].Down;
            _wasHeld = buttons[i].Down;
        }

        var pos = _stage.ScreenToCanvas(input.PointerPosition);
        var held = input.PointerHeld;
        var hit = MoveTo(pos);

        if (held && !_wasHeld) Press(hit);
        else if (!held && _wasHeld) Release(hit);
        pressed |= held && !_wasHeld;
        UpdateHover(hit);
        if (held && !pressed) Drag();
        if (Selected is { } sel)
        {
            if (sel.IsDestroyed || !sel.ActiveInHierarchy) SetSelected(null);
            else Execute<IUpdateSelectedHandler>(sel, static (h, e) => h.OnUpdateSelected(e));
        }
        _wasHeld = held;
        _lastPos = pos;
    }

    private Node? MoveTo(Vector2 pos)
    {
        _e.Delta = _hasLast ? pos - _lastPos : Vector2.Zero;
        _e.Position = pos;
        _hasLast = true;
        _lastPos = pos;
        return _e.Target = Raycast(pos);
    }

    private void Press(Node? hit)
    {
        _e.Pressed = true;
        _e.Dragging = false;
        _e.PressPosition = _e.Position;
        _dragStarted = false;
        var selectable = FindHandler<ISelectHandler>(hit);
        if (selectable != Selected) SetSelected(selectable);
        var down = ExecuteHierarchy<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _rawPress = hit;
        _dragTarget = FindHandler<IDragHandler>(hit);
        _e.PressTarget = down ?? _clickTarget;
    }

    private void Release(Node? hit)
    {
        _e.Pressed = false;
        if (_rawPress is { IsDestroyed: false } pressed)
            ExecuteHierarchy<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
        if (_clickTarget is { IsDestroyed: false } click && FindHandler<IPointerClickHandler>(hit) == click)
            Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        if (_dragStarted && _rawPress is { IsDestroyed: false } dragged)
            ExecuteHierarchy<IEndDragHandler>(dragged, static (h, e) => h.OnEndDrag(e));
        _rawPress = _clickTarget = _dragTarget = null;
        _e.PressTarget = null;
        _e.Dragging = _dragStarted = false;
    }

    private void Drag()
    {
        if (_e.Delta == Vector2.Zero || _rawPress is null) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            _e.Dragging = true;
            if (!_rawPress.IsDestroyed) ExecuteHierarchy<IBeginDragHandler>(_rawPress, static (h, e) => h.OnBeginDrag(e));
        }
        if (_dragTarget is { IsDestroyed: false } d) Execute<IDragHandler>(d, static (h, e) => h.OnDrag(e));
    }

    // Exit climbs from the old object to the common ancestor, enter from the new one; the ancestor gets neither.
    private void UpdateHover(Node? hit)
    {
        if (hit == Hovered && (hit is null || !hit.IsDestroyed)) return;
        _newPath.Clear();
        for (var n = hit; n != null; n = n.Parent) _newPath.Add(n);
        foreach (var n in _hoverPath)
        {
            if (_newPath.Contains(n)) break;
            if (!n.IsDestroyed) Execute<IPointerExitHandler>(n, static (h, e) => h.OnPointerExit(e));
        }
        foreach (var n in _newPath)
        {
            if (_hoverPath.Contains(n)) break;
            Execute<IPointerEnterHandler>(n, static (h, e) => h.OnPointerEnter(e));
        }
        (_hoverPath, _newPath) = (_newPath, _hoverPath);
        _newPath.Clear();
    }

    private static Node? RaycastNode(Node node, Vector2 p)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return null;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is GroupAlpha { Enabled: true, BlocksRaycasts: false }) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], p);
            if (hit != null) return hit;
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.IsRaycastHit(p)) return node;
        return null;
    }

    private static bool Deliverable(Component c) =>
        c.IsActiveAndEnabled && !(c is Selectable s && !s.IsInteractable());

    /// <summary>Nearest node from <paramref name="start"/> up whose components handle T.</summary>
    public static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            if (n.IsDestroyed) continue;
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && Deliverable(comps[i])) return n;
        }
        return null;
    }

    private Node? ExecuteHierarchy<T>(Node? start, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }

    private bool Execute<T>(Node node, Action<T, PointerEvent> call) where T : class
    {
        var handled = false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Deliverable(comps[i])) continue;
            handled = true;
            try { call(h, _e); }
            catch (Exception ex) { _log.Error($"{typeof(T).Name} on '{node.Path}' failed: {ex}"); }
        }
        return handled;
    }
}
