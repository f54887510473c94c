/*
 * Fills a newly created controller's public Node and Component members with objects found below
 * its own node. Bind goes through the members that Members yields, takes a path for each from the
 * bind map or uses the member's name, and has Resolve turn it into a node or component.
 * TemplateBuilder calls it once the node's children are built, because the lookups need them to
 * exist. A missing node or component ends in a TemplateException.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine.Templates;

/// <summary>
/// Binds a controller's public Node/Component fields to descendants: by the field's name anywhere below,
/// or by the path given in the template's "bind" map (null there skips the field).
/// </summary>
internal static class FieldBinder
{
    public static void Bind(Component controller, JsonObject? bind, string template, string nodePath)
    {
        var type = controller.GetType();
        var node = controller.Node;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Members(type))
        {
            // Recorded before the skips below, so the closing check rejects only bind keys that
            // match no member at all.
            seen.Add(m.Name);
            if (m.GetCustomAttribute<NoBindAttribute>() != null) continue;
            var memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            var explicitBind = bind != null && bind.ContainsKey(m.Name);
            var entry = explicitBind ? bind![m.Name] : null;
            // An explicit null leaves the member as it is; without a bind entry, a missing node
            // would throw.
            if (explicitBind && entry is null) continue;
            object? value;
            if (memberType.IsArray && IsBindable(memberType.GetElementType()!))
            {
                if (!explicitBind) continue; // arrays only bind from an explicit list of paths
                if (entry is not JsonArray paths) throw new TemplateException(template, $"bind '{m.Name}' of {type.Name} must be a list of paths");
                var element = memberType.GetElementType()!;
                // Created with the element type, because a Button[] member would refuse an
                // object[]. Two paths give length 2 in list order; an empty list gives an empty
                // array.
                var arr = Array.CreateInstance(element, paths.Count);
                for (var i = 0; i < paths.Count; i++)
                    arr.SetValue(Resolve(node, PathOf(paths[i], template, m.Name), element, template, type, m.Name, nodePath), i);
                value = arr;
            }
            else if (IsBindable(memberType))
            {
                var path = explicitBind ? PathOf(entry, template, m.Name) : m.Name;
                value = Resolve(node, path, memberType, template, type, m.Name, nodePath, byName: !explicitBind);
            }
            else continue;
            if (m is FieldInfo fi) fi.SetValue(controller, value);
            else ((PropertyInfo)m).SetValue(controller, value);
        }
        if (bind != null)
            foreach (var (key, _) in bind)
                if (!seen.Contains(key)) throw new TemplateException(template, $"bind names '{key}', which {type.Name} does not have");
    }

    /// <summary>
    /// Walks from the controller's class up to Component. DeclaredOnly lists each level's own
    /// members, so a game class derived from an engine control still yields what it adds.
    /// </summary>
    private static IEnumerable<MemberInfo> Members(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var engine = typeof(Component).Assembly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Assembly == engine) continue; // the engine's own controls bind nothing
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly) yield return f;
            foreach (var p in t.GetProperties(flags))
                if (p is { CanWrite: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0) yield return p;
        }
    }

    /// <summary>
    /// Node must match exactly, while any subclass of Component qualifies; a Stage member is
    /// therefore left unbound.
    /// </summary>
    private static bool IsBindable(Type t) => t == typeof(Node) || typeof(Component).IsAssignableFrom(t);

    private static string PathOf(JsonNode? entry, string template, string field) =>
        entry is JsonValue v && v.TryGetValue<string>(out var s)
            ? s
            : throw new TemplateException(template, $"bind '{field}' must be a path text");

    /// <summary>
    /// By name, the search covers the whole subtree; an explicit path goes through Find from the
    /// controller's node. The component must sit on the node found, as no other node is tried.
    /// </summary>
    private static object Resolve(Node root, string path, Type type, string template, Type owner, string field, string nodePath, bool byName = false)
    {
        var target = byName ? root.FindDeep(path) : root.Find(path);
        if (target is null)
            throw new TemplateException(template, $"field '{owner.Name}.{field}' (on '{nodePath}') has no node at '{path}'");
        if (type == typeof(Node)) return target;
        return target.GetComponent(type)
               ?? throw new TemplateException(template, $"field '{owner.Name}.{field}' (on '{nodePath}'): node '{path}' has no {type.Name}");
    }
}
