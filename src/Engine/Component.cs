namespace Pelagrin.Engine;

/// <summary>Behaviour attached to a <see cref="Node"/>; the engine calls its lifecycle methods in frame order.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool Destroyed;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The host the node belongs to (null for nodes made without one).</summary>
    public GameHost? Host => Node.Host;

    /// <summary>Disabled components get no frame steps and no events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node is null || !Node.ActiveInHierarchy || Destroyed) return;
            if (value) Node.SafeCall(this, static c => c.CallOnEnable());
            else Node.SafeCall(this, static c => c.CallOnDisable());
        }
    }

    /// <summary>True when enabled, on an active node, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>A component of type T on the same node.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallUpdate(float dt) => Update(dt);
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Right after the component is added (template fields are already bound).</summary>
    protected virtual void Awake() { }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>When the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable() { }

    /// <summary>When the component stops being enabled and active in the hierarchy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Every frame (step 3) with scaled delta time, while active and enabled under the stage.</summary>
    protected virtual void Update(float dt) { }

    /// <summary>Once, when the node is destroyed.</summary>
    protected virtual void OnDestroy() { }
}
