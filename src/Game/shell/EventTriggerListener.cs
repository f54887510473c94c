/*
 * Lets code react to pointer events on a node by assigning delegates instead of writing a
 * component. Get supplies the node's listener, the caller fills the fields it needs, and each
 * handler passes on only the node, dropping the event details. Events whose field is null are
 * ignored.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Game.shell;

/// <summary>Forwards each kind of pointer event of one UI object to its own callback field.</summary>
public class EventTriggerListener : Component,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler
{
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>
    /// Reuses a listener already on the node, so repeated calls share one set of callbacks:
    /// assigning a field replaces the earlier callback, while += keeps both.
    /// </summary>
    public static EventTriggerListener Get(Node go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public static EventTriggerListener Get(RectTransform transform) => Get(transform.Node);

    public void OnPointerClick(PointerEvent e) => onClick?.Invoke(Node);

    public void OnPointerDown(PointerEvent e) => onDown?.Invoke(Node);

    public void OnPointerEnter(PointerEvent e) => onEnter?.Invoke(Node);

    public void OnPointerExit(PointerEvent e) => onExit?.Invoke(Node);

    public void OnPointerUp(PointerEvent e) => onUp?.Invoke(Node);

    public void OnSelect(PointerEvent e) => onSelect?.Invoke(Node);

    public void OnUpdateSelected(PointerEvent e) => onUpdateSelect?.Invoke(Node);
}
