/*
 * Checks IEventTrigger, which binds callbacks to a node by event name and runs them on pointer
 * input. Most tests place square boxes on the stage, bind with AddOnEvent and move or click the
 * scripted pointer, while a few look straight into the callback fields. The names for buttons,
 * text inputs and sliders go to those components' own listeners instead. The last tests cover
 * passing an event to the object beneath and reading the pointer position.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework.Tests.UI;

public sealed class EventTriggerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private Node Box(string name, Node? parent = null, float size = 300)
    {
        // Without a parent the box goes on the stage. Boxes share a centre anchor, so those made
        // in one test overlap, and the Image gives the pointer something to hit.
        var node = (parent ?? _host.Host.Stage).AddChild(name);
        node.Rect.SetAnchor(new Vector2(0.5f, 0.5f));
        node.Rect.SizeDelta = new Vector2(size, size);
        node.AddComponent<Image>();
        return node;
    }

    [Fact]
    public void Binding_a_slot_twice_keeps_only_the_second_callback()
    {
        var box = Box("box");
        var calls = new List<string>();
        IEventTrigger.AddOnEvent(box, "onDown", (_, _) => calls.Add("first"));
        IEventTrigger.AddOnEvent(box, "onDown", (_, _) => calls.Add("second"));

        _host.Click(box);

        Assert.Equal(new[] { "second" }, calls);
        Assert.Same(IEventTrigger.Get(box), box.GetComponent<IEventTrigger>());
        // Two bindings and a Get must all share one trigger component, not add one each.
        Assert.Single(box.Components.OfType<IEventTrigger>());
    }

    [Fact]
    public void Holding_for_three_frames_repeats_press_three_times_then_one_up()
    {
        var box = Box("box");
        var calls = new List<string>();
        IEventTrigger.AddOnEvent(box, "onPress", (go, data) => calls.Add(data == null ? "press without data" : "press " + go.Name));
        IEventTrigger.AddOnEvent(box, "onUp", (_, _) => calls.Add("up"));
        _host.Input.MoveToNode(box);
        // The pointer gets a frame over the box before the button goes down.
        _host.Step();

        _host.Input.Press();
        _host.Step(3);
        _host.Input.Release();
        _host.Step(3);

        // Press repeats once for each of the three held frames; of the three frames after the
        // release, one gives the up and none gives another press.
        Assert.Equal(new[] { "press box", "press box", "press box", "up" }, calls);
        Assert.False(IEventTrigger.Get(box).isPress);
    }

    /// <summary>
    /// Pairs each accepted name with the field it fills. "OnPointerExit" is a second name for
    /// onExit, so ten names lead to nine fields.
    /// </summary>
    public static TheoryData<string, string> NamedEvents() => new()
    {
        { "onClick", "onClick" }, { "onDown", "onDown" }, { "onEnter", "onEnter" }, { "onExit", "onExit" },
        { "onUp", "onUp" }, { "onSelect", "onSelect" }, { "onUpdateSelect", "onUpdateSelect" }, { "onDrag", "onDrag" },
        { "onPress", "onPress" }, { "OnPointerExit", "onExit" },
    };

    [Theory]
    [MemberData(nameof(NamedEvents))]
    public void Each_name_fills_its_slot(string eventType, string slot)
    {
        var box = Box("box");
        VoidDelegate callback = (_, _) => { };

        IEventTrigger.AddOnEvent(box, eventType, callback);

        var trigger = IEventTrigger.Get(box);
        var slots = typeof(IEventTrigger).GetFields().Where(f => f.FieldType == typeof(VoidDelegate)).ToList();
        // The fields are found by reflection, so adding or removing a callback field fails here
        // until the names above are brought into line.
        Assert.Equal(9, slots.Count);
        foreach (var field in slots)
        {
            // Compares two yes/no answers, so it checks both that the named field holds the
            // callback and that every other field does not.
            Assert.Equal(field.Name == slot, ReferenceEquals(field.GetValue(trigger), callback));
        }
    }

    [Fact]
    public void Unknown_name_binds_nothing()
    {
        var box = Box("box");

        IEventTrigger.AddOnEvent(box, "onWhatever", (_, _) => throw new InvalidOperationException());

        var trigger = IEventTrigger.Get(box);
        // Looks at the fields themselves, since an unknown name neither throws nor gives any other
        // sign.
        Assert.All(typeof(IEventTrigger).GetFields().Where(f => f.FieldType == typeof(VoidDelegate)), f => Assert.Null(f.GetValue(trigger)));
    }

    [Fact]
    public void Button_click_replaces_every_listener_and_carries_no_event_data()
    {
        var box = Box("button");
        var button = box.AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("old"));

        // This name binds to the Button's own OnClick, whose listeners take no arguments, so the
        // callback receives null as its data.
        IEventTrigger.AddOnEvent(box, "ButtononClick", (go, data) => calls.Add($"{go.Name} {(data == null ? "no data" : "data")}"));
        _host.Click(box);

        Assert.Equal(new[] { "button no data" }, calls);
    }

    [Fact]
    public void Edit_end_and_slider_change_run_the_callback_in_place_of_old_listeners()
    {
        var field = Box("field");
        var input = field.AddComponent<TextInput>();
        var slider = Box("slider").AddComponent<Slider>();
        var calls = new List<string>();
        input.OnEndEdit.AddListener(_ => calls.Add("old edit"));
        slider.OnValueChanged.AddListener(_ => calls.Add("old slider"));

        IEventTrigger.AddOnEvent(field, "onEditEnd", (go, _) => calls.Add("edit " + go.Name));
        IEventTrigger.AddOnEvent(slider.Node, "onSliderChang", (go, _) => calls.Add("slide " + go.Name));
        // The edit event is raised directly, with no typing, while the slider raises its own when
        // the value changes; neither old listener may run.
        input.OnEndEdit.Invoke("typed");
        slider.Value = 0.7f;

        Assert.Equal(new[] { "edit field", "slide slider" }, calls);
    }

    [Fact]
    public void Click_reaches_only_the_own_slot_unless_passing_is_on()
    {
        var below = Box("below", size: 400);
        var belowClicks = 0;
        IEventTrigger.AddOnEvent(below, "onClick", (_, _) => belowClicks++);
        // The smaller box is added later and lies over the first, so a click at its centre is
        // above both.
        var top = Box("top", size: 200);
        var topClicks = 0;
        IEventTrigger.AddOnEvent(top, "onClick", (_, _) => topClicks++);

        _host.Click(top);
        Assert.Equal((1, 0), (topClicks, belowClicks));

        IEventTrigger.Get(top).bePassEvent = true;
        _host.Click(top);
        // With passing on, the second click counts for both boxes: the top one still handles it
        // before it goes on.
        Assert.Equal((2, 1), (topClicks, belowClicks));
    }

    [Fact]
    public void Passing_from_a_parent_trigger_goes_to_the_object_beneath()
    {
        var bottom = Box("bottom", size: 500);
        var bottomDowns = 0;
        IEventTrigger.AddOnEvent(bottom, "onDown", (_, _) => bottomDowns++);
        var middle = Box("middle", size: 400);
        var middleDowns = 0;
        IEventTrigger.AddOnEvent(middle, "onDown", (_, _) => middleDowns++);
        IEventTrigger.Get(middle).bePassEvent = true;
        // The pointer hits a child graphic; its parent trigger takes the press and passes it beneath.
        var label = Box("label", middle, size: 100);

        _host.Click(label);

        // Each count must be exactly 1: the middle box must not receive its own passed press again
        // through the label, and the bottom one must not be left out.
        Assert.Equal((1, 1), (middleDowns, bottomDowns));
    }

    [Fact]
    public void Pointer_position_is_reported_in_window_pixels()
    {
        _host.Input.MoveTo(new Vector2(123, 456));
        // The position is read after a frame, so that the engine has taken in the move.
        _host.Step();

        var at = IEventTrigger.GetInutPosition();

        // The last argument is a number of decimal places, so the position has to agree to one
        // decimal.
        Assert.Equal(123f, at.X, 1);
        Assert.Equal(456f, at.Y, 1);
    }
}
