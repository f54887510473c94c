namespace Pelagrin.Engine;

/// <summary>A scene object: name, active flags, parent, ordered children, components and a rect.</summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>A detached node under the current host; attach it with <see cref="SetParent"/>.</summary>
    public Node(string name)
    {
        Name = name ?? "";
        Host = GameHost.CurrentOrNull;
        Rect = new RectTransform(this);
    }

    /// <summary>The name child paths use.</summary>
    public string Name { get; set; }

    /// <summary>The host the node was made under; destroy, tweens and templates go through it.</summary>
    public GameHost? Host { get; internal set; }

    /// <summary>The parent node (null for a root).</summary>
    public Node? Parent { get; private set; }

    /// <summary>Children in draw order (later ones draw over earlier ones).</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>Attached components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The node's rect transform (layout, position, scale, rotation).</summary>
    public RectTransform Rect { get; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True from the <see cref="Destroy"/> call on (also for its descendants).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Index among the parent's children.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null) return;
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Moves the node to the end of its siblings (drawn over them).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the node to the front of its siblings (drawn under them).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Sets the own active flag; OnEnable/OnDisable run where activity in the hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the node under <paramref name="parent"/> (null detaches); <paramref name="keepWorld"/> keeps its world position.</summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        var world = keepWorld ? Rect.WorldPivotPosition : default;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Host ??= parent.Host;
        }
        Rect.MarkDirty();
        if (keepWorld) Rect.WorldPivotPosition = world;
        RefreshActive();
    }

    /// <summary>Adds a child node named <paramref name="name"/> and returns it.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name) { Host = Host };
        child.SetParent(this);
        return child;
    }

    /// <summary>Finds a descendant by child path "A/B/C" (active or not); null when absent or destroyed. Names may hold '/'.</summary>
    public Node? Find(string path)
    {
        if (IsDestroyed) return null;
        path = path.Trim('/');
        if (path.Length == 0) return this;
        foreach (var c in _children)
        {
            if (c.IsDestroyed || !path.StartsWith(c.Name, StringComparison.Ordinal)) continue;
            if (path.Length == c.Name.Length) return c;
            if (path[c.Name.Length] != '/') continue;
            var hit = c.Find(path[(c.Name.Length + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Depth-first search for the first live descendant named <paramref name="name"/>.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Adds a new T (Awake, then OnEnable when active) and returns it.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T(), null);

    /// <summary>Adds a component of <paramref name="type"/>; <paramref name="beforeAwake"/> runs before Awake (used to bind fields).</summary>
    public Component AddComponent(Type type, Action<Component>? beforeAwake = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(type)!, beforeAwake);
    }

    /// <summary>As <see cref="AddComponent(Type, Action{Component}?)"/>, with the error for a service that cannot be filled.</summary>
    internal Component AddComponent(Type type, Action<Component>? beforeAwake, Func<System.Reflection.FieldInfo, string, Exception> missing)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(type)!, beforeAwake, missing);
    }

    private static readonly Func<System.Reflection.FieldInfo, string, Exception> MissingService = static (_, why) => new InvalidOperationException(why);

    private Component AddComponentCore(Component c, Action<Component>? beforeAwake, Func<System.Reflection.FieldInfo, string, Exception>? missing = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'");
        c.Node = this;
        // Services first, so a missing one leaves no half-added component behind.
        ServiceInjector.Inject(c, missing ?? MissingService);
        _components.Add(c);
        beforeAwake?.Invoke(c);
        SafeCall(c, static x => x.CallAwake());
        if (_activeInHierarchy && c.Enabled && !c.Destroyed) SafeCall(c, static x => x.CallOnEnable());
        return c;
    }

    /// <summary>The first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    /// <summary>This node's component or the first one found depth-first among live descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every live component of type T on this node and its descendants, in tree order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    private void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) found.Add(t);
        foreach (var child in _children) child.CollectComponents(found, includeInactive);
    }

    /// <summary>Nearest component of type T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the node at the end of this frame (step 5); it is at once gone from finds, hits and tweens.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        if (Host is { } host) host.QueueDestroy(this);
        else DestroyNow();
    }

    /// <summary>Destroys the node right now. For tests and teardown; game code uses <see cref="Destroy"/>.</summary>
    public void DestroyImmediate()
    {
        MarkDestroyed();
        DestroyNow();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
    }

    internal void DestroyNow()
    {
        if (_disposed) return;
        _disposed = true;
        // Snapshots: an OnDestroy may destroy siblings or add nodes.
        var children = _children.ToArray();
        for (var i = children.Length - 1; i >= 0; i--) children[i].DestroyNow();
        _children.Clear();
        foreach (var c in _components.ToArray())
        {
            if (c.Destroyed) continue;
            if (_activeInHierarchy && c.Enabled) SafeCall(c, static x => x.CallOnDisable());
            SafeCall(c, static x => x.CallOnDestroy());
            c.Destroyed = true;
        }
        _activeInHierarchy = false;
        Parent?._children.Remove(this);
        Parent = null;
    }

    private bool _disposed;

    internal void RefreshActive()
    {
        var now = _activeSelf && !IsDestroyed && (Parent is null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Enabled || c.Destroyed) continue;
            if (now) SafeCall(c, static x => x.CallOnEnable());
            else SafeCall(c, static x => x.CallOnDisable());
        }
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    internal void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex)
        {
            var log = Host?.Log;
            if (log is null) throw;
            log.Error($"{c.GetType().Name} on '{Path}' failed: {ex}");
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"Node({Path})";
}
