/*
 * Builds a template's JSON into a live node tree. Build starts BuildNode, which recurses through
 * the children: a node that names another template is first merged with it, then gets its parent,
 * rect, components and children, and last its references and controller. Component types come from
 * ComponentRegistry, and plain values pass through ValueReader into members found by FindMember.
 * The first node made, the waiting references and the includes being expanded live in fields
 * shared by the whole recursion, so a builder serves one Build call.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Pelagrin.Engine.Templates;

/// <summary>Turns one template's JSON into nodes, components and bound controller fields.</summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// A key outside this set fails the build, so a misspelt key is reported instead of ignored. A
    /// new node key must be added here as well as handled in BuildNode.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
        { "name", "rect", "active", "components", "component", "bind", "children", "template" };

    private readonly TemplateLibrary _library;
    /// <summary>
    /// Errors name this template even for content merged in from an included one, because the
    /// recursion stays in the same builder.
    /// </summary>
    private readonly string _template;
    private readonly GameHost? _host;

    public TemplateBuilder(TemplateLibrary library, string template, GameHost? host)
    {
        _library = library;
        _template = template;
        _host = host;
    }

    /// <summary>
    /// The first node created, which is what a failed Build destroys; the caller's parent is left
    /// in place.
    /// </summary>
    private Node? _root;
    /// <summary>
    /// References waiting for their target node. Entries of several ancestors can be queued at
    /// once, so each keeps its owner; NodePath serves only the error text.
    /// </summary>
    private readonly List<(Component Owner, string Key, MemberSetter Member, string Path, string NodePath)> _refs = new();

    /// <summary>Builds the tree under <paramref name="parent"/>; on a failure the half-built tree is removed again.</summary>
    public Node Build(JsonObject root, Node? parent, string defaultName)
    {
        try
        {
            return BuildNode(root, parent, defaultName, "");
        }
        catch (Exception ex) when (ex is TemplateException or FormatException or InvalidCastException)
        {
            // Still null when the failure came before a node was made, such as an unknown key on
            // the root.
            _root?.DestroyImmediate();
            if (ex is TemplateException) throw;
            throw Error(ex.Message);
        }
    }

    /// <summary>
    /// Names of the templates being expanded, outermost first. A name is removed once its subtree
    /// is built, so siblings may include the same template while a cycle is caught.
    /// </summary>
    private readonly List<string> _includes = new();

    private Node BuildNode(JsonObject o, Node? parent, string defaultName, string parentPath)
    {
        foreach (var (key, _) in o)
            if (!NodeKeys.Contains(key)) Fail($"node '{Join(parentPath, defaultName)}' has unknown key '{key}'");
        if (o["template"] is { } included)
        {
            var includedName = Str(included, $"{Join(parentPath, defaultName)}.template");
            // The outermost template is never put in the list, so it is compared separately.
            if (_includes.Contains(includedName) || includedName == _template) Fail($"template '{includedName}' includes itself");
            JsonObject merged;
            try
            {
                merged = Include(_library.Load(includedName), o);
            }
            catch (TemplateException ex)
            {
                // Load's message names the included template; wrapping it adds which template and
                // node asked for it.
                throw Error($"node '{Join(parentPath, defaultName)}': {ex.Message}");
            }
            _includes.Add(includedName);
            try
            {
                // If the included template's root itself has a "template" key, the merged object
                // still carries it, and this call expands that one in turn.
                return BuildNode(merged, parent, defaultName, parentPath);
            }
            finally
            {
                _includes.RemoveAt(_includes.Count - 1);
            }
        }
        var name = o["name"] is { } n ? Str(n, "name") : defaultName;
        var path = Join(parentPath, name);
        var node = new Node(name) { Host = _host ?? parent?.Host };
        _root ??= node;
        if (o["active"] is { } active && !Bool(active, $"{path}.active")) node.SetActive(false);
        if (parent != null) node.SetParent(parent);
        if (o["rect"] is { } rect) ApplyRect(node.Rect, rect as JsonObject ?? Throw<JsonObject>($"node '{path}': rect must be an object"), path);
        if (o["components"] is { } comps)
        {
            if (comps is not JsonArray arr) throw Error($"node '{path}': components must be a list");
            foreach (var c in arr) AddComponent(node, c as JsonObject ?? Throw<JsonObject>($"node '{path}': each component must be an object"), path);
        }
        if (o["children"] is { } children)
        {
            if (children is not JsonArray arr) throw Error($"node '{path}': children must be a list");
            var i = 0;
            // The counter also advances for named children: in a list of A, an unnamed child and
            // B, the unnamed one becomes Child1.
            foreach (var c in arr)
                BuildNode(c as JsonObject ?? Throw<JsonObject>($"node '{path}': each child must be an object"), node, $"Child{i++}", path);
        }
        // Must follow the children, since references point at nodes below, and precede the
        // controller, which is then added to a node whose references are set.
        ResolveRefs(node);
        if (o["component"] is { } controller) AddController(node, Str(controller, $"{path}.component"), o["bind"] as JsonObject, path);
        else if (o["bind"] != null) Fail($"node '{path}' has 'bind' but no 'component'");
        return node;
    }

    // A node made from another template: its components and children come first, then this node's own;
    // this node's name, rect keys and active flag win.
    private static JsonObject Include(JsonObject included, JsonObject at)
    {
        // Load may hand out its cached object, so merging into it directly would change later
        // builds. Values are cloned below because a JsonNode can have only one parent.
        var merged = (JsonObject)included.DeepClone();
        // Without this the included root's name would beat the default: an unnamed first child
        // must become Child0.
        merged.Remove("name");
        foreach (var (key, value) in at)
        {
            // A null here leaves the included value standing. Inside "rect" a null is copied
            // instead, and ApplyRect then skips that key.
            if (key == "template" || value is null) continue;
            switch (key)
            {
                case "rect" when merged["rect"] is JsonObject rect && value is JsonObject own:
                    foreach (var (k, v) in own) rect[k] = v?.DeepClone();
                    break;
                case "components" or "children" when merged[key] is JsonArray list && value is JsonArray more:
                    foreach (var item in more) list.Add(item?.DeepClone());
                    break;
                default:
                    // Replaces the value whole, so "bind" is not merged key by key. A rect or list
                    // whose two sides differ in kind also ends here.
                    merged[key] = value.DeepClone();
                    break;
            }
        }
        return merged;
    }

    /// <summary>
    /// Keys other than "type" name members of the component and are set in JSON order, except
    /// references, which wait in _refs.
    /// </summary>
    private void AddComponent(Node node, JsonObject entry, string path)
    {
        var typeName = entry["type"] is { } t ? Str(t, $"{path}.components.type") : throw Error($"node '{path}': a component has no 'type'");
        var type = ComponentRegistry.Resolve(typeName) ?? throw Error($"node '{path}': unknown component type '{typeName}'");
        var component = node.AddComponent(type);
        foreach (var (key, value) in entry)
        {
            if (key == "type") continue;
            var member = FindMember(type, key) ?? throw Error($"node '{path}': {typeName} has no settable property '{key}'");
            if (member.Type == typeof(Node) || typeof(Component).IsAssignableFrom(member.Type))
            {
                // A reference to a node below this one: resolved once the children exist.
                var refPath = value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var sv)
                    ? sv
                    : throw Error($"node '{path}': {typeName}.{key} must be a child path");
                _refs.Add((component, key, member, refPath, path));
                continue;
            }
            try
            {
                member.Set(component, ValueReader.Read(value, member.Type, _library));
            }
            catch (FormatException ex)
            {
                // Caught here rather than in Build because only here are the node and property
                // known.
                throw Error($"node '{path}': {typeName}.{key}: {ex.Message}");
            }
        }
    }

    private void ResolveRefs(Node node)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _refs.Count - 1; i >= 0; i--)
        {
            var r = _refs[i];
            // Entries of ancestors stay queued until their own children are built.
            if (r.Owner.Node != node) continue;
            _refs.RemoveAt(i);
            var target = node.Find(r.Path) ?? throw Error($"node '{r.NodePath}': {r.Owner.GetType().Name}.{r.Key} has no node at '{r.Path}'");
            object value = r.Member.Type == typeof(Node)
                ? target
                : target.GetComponent(r.Member.Type) ?? throw Error($"node '{r.NodePath}': {r.Owner.GetType().Name}.{r.Key}: node '{r.Path}' has no {r.Member.Type.Name}");
            r.Member.Set(r.Owner, value);
        }
    }

    private void AddController(Node node, string typeName, JsonObject? bind, string path)
    {
        var type = ComponentRegistry.Resolve(typeName) ?? throw Error($"node '{path}': unknown controller class '{typeName}' (not registered)");
        // The second callback turns a field and a reason into an exception naming the controller,
        // field and node.
        node.AddComponent(type, c => FieldBinder.Bind(c, bind, _template, path),
            (f, why) => Error($"field '{type.Name}.{f.Name}' (on '{path}'): {why}"));
    }

    private void ApplyRect(RectTransform rt, JsonObject r, string path)
    {
        Vector2 V2(string key) => ValueReader.ReadVector2(r[key]!, $"{path}.rect.{key}");
        foreach (var (key, _) in r)
            if (key is not ("anchor" or "anchorMin" or "anchorMax" or "pivot" or "pos" or "size" or "offsetMin" or "offsetMax" or "scale" or "rotation" or "stretch"))
                Fail($"node '{path}': rect has unknown key '{key}'");
        try
        {
            // The order is fixed here, whatever the JSON order, and later lines win. With anchor
            // 0.5,0.5 and anchorMax 1,1, AnchorMin stays 0.5,0.5 and AnchorMax ends as 1,1.
            if (r["stretch"] is { } s && Bool(s, $"{path}.rect.stretch")) rt.Stretch();
            if (r["anchor"] != null) rt.AnchorMin = rt.AnchorMax = V2("anchor");
            if (r["anchorMin"] != null) rt.AnchorMin = V2("anchorMin");
            if (r["anchorMax"] != null) rt.AnchorMax = V2("anchorMax");
            if (r["pivot"] != null) rt.Pivot = V2("pivot");
            if (r["size"] != null) rt.SizeDelta = V2("size");
            if (r["pos"] != null) rt.AnchoredPosition = V2("pos");
            if (r["offsetMin"] != null) rt.OffsetMin = V2("offsetMin");
            if (r["offsetMax"] != null) rt.OffsetMax = V2("offsetMax");
            if (r["scale"] is { } sc) rt.LocalScale = (Vector3)ValueReader.Read(sc, typeof(Vector3), _library)!;
            if (r["rotation"] is { } rot) rt.LocalRotation = (float)ValueReader.Read(rot, typeof(float), _library)!;
        }
        catch (FormatException ex)
        {
            throw Error($"node '{path}': rect: {ex.Message}");
        }
    }

    /// <summary>
    /// Ignores case, so "size" finds Size. A property without a public setter is passed over and a
    /// public field is tried; null means neither can be written.
    /// </summary>
    internal static MemberSetter? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        if (type.GetProperty(name, flags) is { CanWrite: true, SetMethod.IsPublic: true } p) return new MemberSetter(p.PropertyType, p.SetValue);
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return new MemberSetter(f.FieldType, f.SetValue);
        return null;
    }

    private string Str(JsonNode n, string where) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Error($"{where} must be a text");

    /// <summary>
    /// Nothing is converted: the text "true" is rejected.
    /// </summary>
    private bool Bool(JsonNode n, string where) =>
        n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw Error($"{where} must be true or false");

    private static string Join(string parent, string name) => parent.Length == 0 ? name : $"{parent}/{name}";

    private TemplateException Error(string message) => new(_template, message);

    private void Fail(string message) => throw Error(message);

    /// <summary>
    /// Never returns; the type parameter lets the call stand to the right of ?? where a value is
    /// expected.
    /// </summary>
    private T Throw<T>(string message) => throw Error(message);
}
