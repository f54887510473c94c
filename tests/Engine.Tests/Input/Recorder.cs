/*
 * Notes the pointer events that reach its node as short strings in arrival order, so that a test
 * can compare a whole sequence, across several nodes, with one expected list.
 */
using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.Tests.Input;

/// <summary>Writes every pointer event it gets into a shared log as "Node:Event".</summary>
public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// Starts as a list of its own; giving several recorders the same list shows the order of
    /// events between their nodes.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public void OnPointerDown(PointerEvent e) => Log.Add($"{Node.Name}:down");
    public void OnPointerUp(PointerEvent e) => Log.Add($"{Node.Name}:up");
    public void OnPointerEnter(PointerEvent e) => Log.Add($"{Node.Name}:enter");
    public void OnPointerExit(PointerEvent e) => Log.Add($"{Node.Name}:exit");
    public void OnPointerClick(PointerEvent e) => Log.Add($"{Node.Name}:click");
    public void OnDrag(PointerEvent e) => Log.Add($"{Node.Name}:drag");
}
