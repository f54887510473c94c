/*
 * Walks the module manager through entering one module, refusing to enter it twice and switching
 * to another. AlphaModule creates its handler on entry, after which events of type 211 reach it
 * through EventDispatcher until the module exits. All steps write to one list, whose final order
 * is the main check.
 */
namespace Pelagrin.Framework.Tests.Events;

public class ModuleManagerTests
{
    /// <summary>
    /// Static because the manager creates the modules from their type argument, so a test cannot
    /// hand them a list.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class AlphaHandler : ModuleEHandler
    {
        public override byte ModuleCmd => 211;

        public override void M_onEventHandler(EventObject eventObject) => Calls.Add("alpha got " + eventObject.eventCmd);

        public override void M_dispose() => Calls.Add("alpha handler disposed");
    }

    private sealed class AlphaModule : ModuleBase
    {
        public override void M_enter()
        {
            Calls.Add("alpha enter");
            EHandler = new AlphaHandler();
        }

        public override void M_exit()
        {
            Calls.Add("alpha exit");
            // The base exit disposes the handler, so the exit line is written before the handler's
            // own.
            base.M_exit();
        }
    }

    private sealed class BetaModule : ModuleBase
    {
        public override void M_enter() => Calls.Add("beta enter");
    }

    // The manager is a singleton of its host: one test walks it through its states.
    [Fact]
    public void Switching_modules_plugs_and_unplugs_their_handlers()
    {
        using var host = new TestHost();
        var log = RecordingLog.Install();
        var manager = ModuleManager.Instance;

        manager.M_switchModule<AlphaModule>();
        var alpha = manager.CurrentModule;
        EventDispatcher.M_dispatchEvent(211, (byte)4);
        // Switching to the module already running logs an error and keeps the same instance, so no
        // second "alpha enter" appears.
        manager.M_switchModule<AlphaModule>();

        Assert.Same(alpha, manager.CurrentModule);
        Assert.True(log.Has("error", "ModuleManager M_loadModule Repeat Module"));

        manager.M_switchModule<BetaModule>();
        // Alpha's handler has been unplugged by now, so this event must leave no trace in the
        // list.
        EventDispatcher.M_dispatchEvent(211, (byte)5);

        Assert.IsType<BetaModule>(manager.CurrentModule);
        Assert.Equal(new[] { "alpha enter", "alpha got 4", "alpha exit", "alpha handler disposed", "beta enter" }, Calls);
    }
}
