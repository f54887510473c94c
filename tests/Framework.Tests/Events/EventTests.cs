/*
 * Covers the event classes from the typed controller up to the static dispatcher. EventController
 * calls the handlers of a numeric type in order, EventUnit carries any value in an EventParam, and
 * EventDispatcher forwards global events to the current host's unit or routes a byte type to an
 * item in EventHandlerCenter. Most tests gather calls in a list and compare it whole, so order,
 * extra calls and missing calls all show. Tests of the static classes create a host first, because
 * the state belongs to it.
 */
namespace Pelagrin.Framework.Tests.Events;

public class EventTests
{
    [Fact]
    public void Handlers_run_in_registration_order_including_ones_added_during_dispatch()
    {
        var controller = new EventController<string>();
        var calls = new List<string>();
        controller.AddEventListener(1, p => calls.Add("a" + p));
        controller.AddEventListener(1, p =>
        {
            calls.Add("b" + p);
            // Two calls are recorded at this point, so one late handler is added. It runs within
            // the same dispatch and brings the count to three, which stops further adding.
            if (calls.Count < 3)
            {
                controller.AddEventListener(1, q => calls.Add("late" + q));
            }
        });

        controller.DispatchEvent(1, "!");
        controller.DispatchEvent(2, "nobody");

        Assert.Equal(new[] { "a!", "b!", "late!" }, calls);
    }

    [Fact]
    public void Removing_a_handler_added_twice_removes_both()
    {
        var controller = new EventController<int>();
        var count = 0;
        EventHand<int> handler = _ => count++;
        EventHand<int> other = _ => count += 10;
        controller.AddEventListener(5, handler);
        controller.AddEventListener(5, other);
        controller.AddEventListener(5, handler);

        controller.DispatchEvent(5, 0);
        // The doubled handler adds 1 twice and the other adds 10, making 12.
        Assert.Equal(12, count);
        controller.RemoveEventListener(5, handler);
        controller.DispatchEvent(5, 0);

        // Only the other handler is left, adding 10 to reach 22; a leftover copy of the removed
        // one would make it 23.
        Assert.Equal(22, count);
        controller.ClearAll();
        controller.DispatchEvent(5, 0);
        Assert.Equal(22, count);
    }

    [Fact]
    public void Parameter_of_another_type_is_an_error()
    {
        var controller = new EventController<string>();
        controller.AddEventListener(1, _ => { });

        // The parameter is cast to the controller's type on dispatch, and a boxed int cannot
        // become a string.
        Assert.Throws<InvalidCastException>(() => controller.DispatchEvent(1, 42));
    }

    [Fact]
    public void Unit_wraps_plain_values_and_removes_all_without_a_callback()
    {
        var unit = new EventUnit();
        var seen = new List<object?>();
        unit.AddEventListener(3, p => seen.Add(p.value));
        unit.AddEventListener(3, p => seen.Add("second"));

        unit.DispatchEvent(3, 99);
        // An EventParam is passed on as it is; wrapped again, its value would be the param and not
        // "direct".
        unit.DispatchEvent(3, new EventParam("direct"));
        // Null in place of a handler clears all handlers of this type.
        unit.RemoveEventListener(3, null);
        unit.DispatchEvent(3, 1);

        Assert.Equal(new object?[] { 99, "second", "direct", "second" }, seen);
    }

    [Fact]
    public void Global_events_go_through_the_hosts_unit()
    {
        using var host = new TestHost();
        const int type = 731;
        object? got = null;
        EventHand<EventParam> handler = p => got = p.value;
        EventDispatcher.M_registerGlobalEvent(type, handler);

        EventDispatcher.M_dispatchGlobalEvent(type, "hello");
        Assert.Equal("hello", got);
        EventDispatcher.M_unregisterGlobalEvent(type, handler);
        EventDispatcher.M_dispatchGlobalEvent(type, "again");

        Assert.Equal("hello", got);
    }

    /// <summary>
    /// Writes each call as tag, command and data, so one list shows which item was reached and in
    /// what order.
    /// </summary>
    private sealed class RecordingItem(List<string> calls, string tag) : IEventHandlerItem
    {
        public void M_onEventHandler(EventObject eventObject) => calls.Add($"{tag}:{eventObject.eventCmd}:{eventObject.eventData}");

        public void M_dispose() => calls.Add($"{tag}:disposed");
    }

    [Fact]
    public void Routing_table_keeps_the_first_item_and_disposes_on_removal()
    {
        using var host = new TestHost();
        const byte type = 201;
        var calls = new List<string>();
        EventHandlerCenter.M_addEventHandlerItem(type, new RecordingItem(calls, "first"));
        // The type is already taken, so this item is dropped: it gets no events and is not
        // disposed either.
        EventHandlerCenter.M_addEventHandlerItem(type, new RecordingItem(calls, "second"));

        EventDispatcher.M_dispatchEvent(type, new EventObject(7, "data"));
        // A bare byte is sent as a command without data, which leaves the text after the last
        // colon empty.
        EventDispatcher.M_dispatchEvent(type, (byte)8);
        EventHandlerCenter.M_removeEventHandler(type);
        EventDispatcher.M_dispatchEvent(type, (byte)9);
        // Removing a type that has gone does nothing, hence the single disposal in the list.
        EventHandlerCenter.M_removeEventHandler(type);

        Assert.Equal(new[] { "first:7:data", "first:8:", "first:disposed" }, calls);
    }

    [Fact]
    public void Unit_name_falls_back_to_the_default_text()
    {
        var unit = new Unit();
        Assert.Equal(typeof(Unit).FullName, unit.Name);
        unit.Name = "hero";
        Assert.Equal("hero", unit.Name);
    }
}
