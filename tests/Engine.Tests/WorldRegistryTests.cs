/*
 * Checks the registry of shared services and how it fills Inject fields on components. The first
 * test uses a registry alone; the second goes through a host's World, once by template and once by
 * AddComponent. A service must be registered before a component that needs it is created, because
 * the field is filled before Awake.
 */
using Pelagrin.Engine.Templates;

namespace Pelagrin.Engine.Tests;

public sealed class Clock2 { public int Ticks; }

/// <summary>A controller with a service field and a node field, as game panels have.</summary>
public sealed class ServedPanel : Component
{
    /// <summary>
    /// Private and marked Inject, so it is filled by type from the registry, while Body is bound by
    /// node name.
    /// </summary>
    [Inject] private Clock2 _clock = null!;
    public Node Body = null!;
    /// <summary>
    /// Starts at -1, a value no test registers, so the 7 seen later must have been read in Awake.
    /// </summary>
    public int TicksSeenInAwake = -1;

    protected override void Awake() => TicksSeenInAwake = _clock.Ticks;
}

public sealed class WorldRegistryTests : IDisposable
{
    private readonly TestHost _t = new();

    public WorldRegistryTests() => ComponentRegistry.Register(typeof(ServedPanel));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_service_is_registered_once_and_a_missing_one_names_who_needed_it()
    {
        var world = new WorldRegistry();
        var clock = world.Register(new Clock2());
        Assert.Same(clock, world.Resolve<Clock2>("test"));
        Assert.Equal("Clock2 is already registered", Assert.Throws<InvalidOperationException>(() => world.Register(new Clock2())).Message);
        // Set refuses a second service of the type as Register does, and the first one stays in
        // place.
        Assert.Throws<InvalidOperationException>(() => world.Set(new Clock2()));
        Assert.Same(clock, world.Resolve<Clock2>("test"));
        var missing = Assert.Throws<InvalidOperationException>(() => world.Resolve<List<string>>("the lobby"));
        Assert.Equal("List<String> is not registered (needed by the lobby)", missing.Message);
    }

    [Fact]
    public void Service_fields_are_filled_before_Awake_and_a_missing_one_fails_the_load_naming_template_field_and_path()
    {
        Directory.CreateDirectory(Path.Combine(_t.AssetDir, "Self"));
        File.WriteAllText(Path.Combine(_t.AssetDir, "Self/Served.json"),
            """{ "children": [ { "name": "Box", "component": "ServedPanel", "children": [ { "name": "Body" } ] } ] }""");

        var missing = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Self/Served", _t.Stage));
        Assert.Contains("Self/Served", missing.Message);
        Assert.Contains("ServedPanel._clock", missing.Message);
        // The expected text stops after "on " because the node's path follows; the next check asks
        // only that the path mention Box.
        Assert.Contains("Clock2 is not registered (needed by ServedPanel._clock on ", missing.Message);
        Assert.Contains("Box", missing.Message);
        Assert.Empty(_t.Stage.Children);

        _t.Host.World.Register(new Clock2 { Ticks = 7 });
        var panel = _t.Host.Templates.Instantiate("Self/Served", _t.Stage).Find("Box")!.GetComponent<ServedPanel>()!;
        Assert.Equal(7, panel.TicksSeenInAwake);

        // Added in code, the same fields are filled, and a missing one fails before the component is there.
        var other = new TestHost();
        // The second host has its own World without a Clock2, so the one registered above does not
        // help here.
        var node = new Node("Loose");
        node.SetParent(other.Stage);
        Assert.Contains("Clock2 is not registered", Assert.Throws<InvalidOperationException>(() => node.AddComponent<ServedPanel>()).Message);
        Assert.Null(node.GetComponent<ServedPanel>());
        other.Dispose();
    }
}
