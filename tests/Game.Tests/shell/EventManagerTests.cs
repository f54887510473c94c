/*
 * Exercises the message bus that links game panels: AddListener files a sender and handler under
 * an event type, SendMessage calls the handlers in the order they were added, and RemoveMessage
 * drops the whole list for that type. The bus is a singleton, reached here through Bus after a
 * host has been booted.
 */
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class EventManagerTests
{
    private static EventManager Bus => SingleT<EventManager>.Instance;

    [Fact]
    public void Message_without_listeners_does_nothing()
    {
        using var game = GameTestHost.Boot();
        Bus.SendMessage(GlobalEventType.AdIsLoad);
        // Sending must not leave an empty entry behind for a type nobody listens to.
        Assert.False(Bus.m_MsgMap.ContainsKey(GlobalEventType.AdIsLoad));
    }

    [Fact]
    public void Listeners_run_in_registration_order_with_their_own_sender()
    {
        using var game = GameTestHost.Boot();
        var calls = new List<object>();
        object lobbyA = new(), lobbyB = new();
        Bus.AddListener(GlobalEventType.RefeshHallData, lobbyA, s => calls.Add(s));
        Bus.AddListener(GlobalEventType.RefeshHallData, lobbyB, s => calls.Add(s));

        Bus.SendMessage(GlobalEventType.RefeshHallData);

        // Each handler receives the object it was registered with, so the recorded senders show
        // both the order and the pairing.
        Assert.Equal(new[] { lobbyA, lobbyB }, calls);
    }

    [Fact]
    public void Same_panel_registered_twice_runs_twice_without_a_duplicate_warning()
    {
        using var game = GameTestHost.Boot();
        var panel = new object();
        var runs = 0;
        Action<object> handler = _ => runs++;
        Bus.AddListener(GlobalEventType.RefeshHallData, panel, handler);
        // Even the same sender and delegate pair is kept twice; the bus does not merge them.
        Bus.AddListener(GlobalEventType.RefeshHallData, panel, handler);

        Bus.SendMessage(GlobalEventType.RefeshHallData);

        Assert.Equal(2, runs);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("EventManager.AddListener duplicate"));
    }

    [Fact]
    public void After_remove_a_new_listener_starts_a_fresh_list()
    {
        using var game = GameTestHost.Boot();
        var old = 0;
        var fresh = 0;
        Bus.AddListener(GlobalEventType.LoginSuccess, new object(), _ => old++);
        // Removal is by event type, not by listener, so the old handler goes without being named.
        Bus.RemoveMessage(GlobalEventType.LoginSuccess);
        Bus.AddListener(GlobalEventType.LoginSuccess, new object(), _ => fresh++);

        Bus.SendMessage(GlobalEventType.LoginSuccess);

        Assert.Equal((0, 1), (old, fresh));
    }

    [Fact]
    public void Listener_removing_its_own_message_does_not_cut_the_dispatch_short()
    {
        using var game = GameTestHost.Boot();
        var order = new List<string>();
        Bus.AddListener(GlobalEventType.LoginSuccess, "login", _ =>
        {
            order.Add("login");
            // Clears the list while it is being dispatched; "other" must still get the message in
            // progress.
            Bus.RemoveMessage(GlobalEventType.LoginSuccess);
        });
        Bus.AddListener(GlobalEventType.LoginSuccess, "other", _ => order.Add("other"));

        Bus.SendMessage(GlobalEventType.LoginSuccess);
        // The second send finds no listeners, which is why each name appears once: the first send
        // ran both, this one none.
        Bus.SendMessage(GlobalEventType.LoginSuccess);

        Assert.Equal(new[] { "login", "other" }, order);
    }
}
