/*
 * Checks how pointer input reaches the delegate fields of EventTriggerListener in a booted game.
 * Each test boots a host, puts raycastable images on the current world's second layer and hooks
 * handlers onto their listeners. It then runs a frame before sending a drag or a tap, and asserts
 * on what the handlers recorded.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class EventTriggerListenerTests
{
    /// <summary>
    /// Call this only after Boot, because the parent layer is read from the current world. Images
    /// are 150 wide, so letters at -200 and 200 leave a gap of 250 between them.
    /// </summary>
    private static Node Letter(GameTestHost game, string name, float x)
    {
        var node = new Node(name);
        node.SetParent(SingleT<GlobalManager>.Instance.Layer2!);
        node.Rect.SizeDelta = new System.Numerics.Vector2(150, 150);
        node.Rect.AnchoredPosition = new System.Numerics.Vector2(x, 0);
        node.AddComponent<Image>().RaycastTarget = true;
        return node;
    }

    [Fact]
    public void Get_adds_one_listener_and_returns_it_again()
    {
        using var game = GameTestHost.Boot();
        var letter = Letter(game, "A", 0);
        var listener = EventTriggerListener.Get(letter);
        Assert.Same(listener, EventTriggerListener.Get(letter.Rect));
        Assert.Single(letter.Components.OfType<EventTriggerListener>());
    }

    [Fact]
    public void Drag_enters_the_next_letter_and_releases_on_the_pressed_one()
    {
        using var game = GameTestHost.Boot();
        var a = Letter(game, "A", -200);
        var b = Letter(game, "B", 200);
        var log = new List<string>();
        foreach (var letter in new[] { a, b })
        {
            var listener = EventTriggerListener.Get(letter);
            listener.onDown += go => log.Add("down " + go.Name);
            listener.onEnter += go => log.Add("enter " + go.Name);
            listener.onUp += go => log.Add("up " + go.Name);
            listener.onClick += go => log.Add("click " + go.Name);
        }
        game.Frame();

        game.Drag(a, b);

        // The release is reported by A, where the press began, though the pointer ends over B. A
        // drag that leaves the pressed letter gives no click.
        Assert.Equal(new[] { "enter A", "down A", "enter B", "up A" }, log);
    }

    [Fact]
    public void Same_handler_added_twice_runs_twice_and_unset_fields_do_nothing()
    {
        using var game = GameTestHost.Boot();
        var a = Letter(game, "A", 0);
        var clicks = 0;
        // One delegate instance is added twice, so a single tap must count 2. The other fields
        // stay null while the tap passes through them.
        VoidDelegate handler = _ => clicks++;
        var listener = EventTriggerListener.Get(a);
        listener.onClick += handler;
        listener.onClick += handler;
        game.Frame();

        game.Tap(a);

        Assert.Equal(2, clicks);
    }
}
