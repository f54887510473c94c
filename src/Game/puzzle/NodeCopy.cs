using System.Collections.Concurrent;
using System.Reflection;
using Pelagrin.Engine;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// Copies a node tree built from a template (a wheel segment, an achievement row): rects, active flags
/// and every plain settable property of each component. References to other nodes or components and
/// listeners are not copied; the copy binds its own.
/// </summary>
public static class NodeCopy
{
    // Shared by every world (types, not state), so it must take parallel hosts.
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Settable = new();

    public static Node Copy(Node source, Node parent)
    {
        var copy = CopyTree(source);
        copy.SetParent(parent);
        return copy;
    }

    private static Node CopyTree(Node source)
    {
        var node = new Node(source.Name);
        var from = source.Rect;
        var to = node.Rect;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
        to.LocalScale = from.LocalScale;
        to.LocalRotation = from.LocalRotation;
        if (!source.ActiveSelf) node.SetActive(false);
        foreach (var child in source.Children)
            if (!child.IsDestroyed)
                CopyTree(child).SetParent(node);
        foreach (var component in source.Components)
        {
            var type = component.GetType();
            var added = node.AddComponent(type, beforeAwake: c => CopyProperties(component, c));
            added.Enabled = component.Enabled;
        }
        return node;
    }

    private static void CopyProperties(Component from, Component to)
    {
        foreach (var property in PropertiesOf(from.GetType()))
            property.SetValue(to, property.GetValue(from));
    }

    private static PropertyInfo[] PropertiesOf(Type type)
    {
        if (Settable.TryGetValue(type, out var known)) return known;
        var list = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 &&
                        p.SetMethod is { IsPublic: true } && IsPlain(p.PropertyType))
            .ToArray();
        Settable[type] = list;
        return list;
    }

    private static bool IsPlain(Type t) =>
        !typeof(Component).IsAssignableFrom(t) && t != typeof(Node) && !typeof(Delegate).IsAssignableFrom(t);
}
