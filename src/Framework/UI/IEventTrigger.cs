/*
 * Turns the engine's pointer calls on a node into VoidDelegate callbacks. AddOnEvent picks a
 * target by name: a slot on the node's trigger or, for three names, the listeners of its button,
 * text input or slider. The engine then calls the handler methods, which invoke their slot. Click,
 * down, enter, exit and up also go through PassOn, which can offer the event to the next node
 * under the pointer; select, update-select and drag stay here. Pointer down sets isPress and be,
 * which Update reads to repeat onPress.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework;

/// <summary>
/// Binds pointer events to callbacks by name, repeats <see cref="onPress"/> every frame while held and can pass
/// events on to the object beneath it.
/// </summary>
public class IEventTrigger : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler, IDragHandler
{
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDrag;
    public VoidDelegate? onPress;
    /// <summary>
    /// While this is false, its default, PassOn returns before doing any raycast.
    /// </summary>
    public bool bePassEvent;
    public bool isPress;
    /// <summary>
    /// The event of the latest pointer down. It is kept after release, so isPress tells whether the
    /// press still lasts.
    /// </summary>
    public PointerEvent? be;

    /// <summary>The object's trigger, added when it has none.</summary>
    public static IEventTrigger Get(Node go) => go.GetComponent<IEventTrigger>() ?? go.AddComponent<IEventTrigger>();

    /// <summary>Binds <paramref name="m_callback"/> to the event named <paramref name="EventType"/>; unknown names bind nothing.</summary>
    public static void AddOnEvent(Node go, string EventType, VoidDelegate m_callback)
    {
        // Names must match in exact case. A slot holds one callback, so a later binding replaces
        // the earlier one: "onExit" and "OnPointerExit" share a slot and the last call wins. Get
        // runs inside the cases, so an unknown name adds no trigger to the node.
        switch (EventType)
        {
            case "onClick": Get(go).onClick = m_callback; break;
            case "onDown": Get(go).onDown = m_callback; break;
            case "onEnter": Get(go).onEnter = m_callback; break;
            case "onExit": Get(go).onExit = m_callback; break;
            case "OnPointerExit": Get(go).onExit = m_callback; break;
            case "onUp": Get(go).onUp = m_callback; break;
            case "onSelect": Get(go).onSelect = m_callback; break;
            case "onUpdateSelect": Get(go).onUpdateSelect = m_callback; break;
            case "onDrag": Get(go).onDrag = m_callback; break;
            case "onPress": Get(go).onPress = m_callback; break;
            case "ButtononClick":
                Rebind(go, go.GetComponent<Button>()?.OnClick, m_callback);
                break;
            case "onEditEnd":
                var input = go.GetComponent<TextInput>();
                // Clearing first means that binding again leaves one callback instead of two. The
                // listener's argument is dropped, and the callback gets the node with null event
                // data.
                input?.OnEndEdit.RemoveAllListeners();
                input?.OnEndEdit.AddListener(_ => m_callback(go, null));
                WarnIfMissing(input, go, EventType);
                break;
            case "onSliderChang":
                var slider = go.GetComponent<Slider>();
                slider?.OnValueChanged.RemoveAllListeners();
                slider?.OnValueChanged.AddListener(_ => m_callback(go, null));
                WarnIfMissing(slider, go, EventType);
                break;
        }
    }

    /// <summary>The pointer's position in window pixels.</summary>
    public static Vector2 GetInutPosition()
    {
        var host = GameHost.Current;
        return host.Stage.CanvasToScreen(host.EventSystem.Pointer.Position);
    }

    public void OnPointerClick(PointerEvent e)
    {
        onClick?.Invoke(Node, e);
        PassOn<IPointerClickHandler>(e, static (h, d) => h.OnPointerClick(d));
    }

    public void OnPointerDown(PointerEvent e)
    {
        // Both fields are set before onDown runs, so that callback can already read be, or clear
        // isPress to keep onPress from repeating.
        isPress = true;
        be = e;
        onDown?.Invoke(Node, e);
        PassOn<IPointerDownHandler>(e, static (h, d) => h.OnPointerDown(d));
    }

    public void OnPointerEnter(PointerEvent e)
    {
        onEnter?.Invoke(Node, e);
        PassOn<IPointerEnterHandler>(e, static (h, d) => h.OnPointerEnter(d));
    }

    public void OnPointerExit(PointerEvent e)
    {
        // Leaving the node does not touch isPress, so onPress goes on until OnPointerUp.
        onExit?.Invoke(Node, e);
        PassOn<IPointerExitHandler>(e, static (h, d) => h.OnPointerExit(d));
    }

    public void OnPointerUp(PointerEvent e)
    {
        isPress = false;
        onUp?.Invoke(Node, e);
        PassOn<IPointerUpHandler>(e, static (h, d) => h.OnPointerUp(d));
    }

    public void OnSelect(PointerEvent e) => onSelect?.Invoke(Node, e);

    public void OnUpdateSelected(PointerEvent e) => onUpdateSelect?.Invoke(Node, e);

    public void OnDrag(PointerEvent e) => onDrag?.Invoke(Node, e);

    protected override void Update(float dt)
    {
        if (isPress)
        {
            onPress?.Invoke(Node, be);
        }
    }

    // Hands the event to the first hit below this one that is not the pointer's own hit.
    private void PassOn<T>(PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (!bePassEvent)
        {
            return;
        }
        var hits = UiRaycast.RaycastAll(Node.Host?.Stage ?? GameHost.Current.Stage, e.Position);
        // A node that is not a hit itself, such as a parent whose child graphic was touched, has
        // no place in the list, so nothing is passed on.
        var self = hits.IndexOf(Node);
        if (self < 0)
        {
            return;
        }
        // With hits A, B, C and target A, a trigger on A passes to B, and a trigger on B passes to
        // C.
        for (var i = self + 1; i < hits.Count; i++)
        {
            if (hits[i] == e.Target)
            {
                continue;
            }
            // Looping over a copy lets a handler add or remove components on this node.
            foreach (var component in hits[i].Components.ToArray())
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    call(handler, e);
                }
            }
            // The search ends at this node even if no component took the event; it travels further
            // only through a trigger there that has bePassEvent set.
            return;
        }
    }

    private static void Rebind(Node go, UiEvent? click, VoidDelegate m_callback)
    {
        WarnIfMissing(click, go, "ButtononClick");
        if (click == null)
        {
            return;
        }
        click.RemoveAllListeners();
        click.AddListener(() => m_callback(go, null));
    }

    private static void WarnIfMissing(object? control, Node go, string eventType)
    {
        if (control == null)
        {
            Log.M_warn("IEventTrigger.AddOnEvent: ", go.Name, " has no control for ", eventType);
        }
    }
}
