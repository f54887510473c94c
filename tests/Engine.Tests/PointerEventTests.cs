/*
 * Checks how pointer position and button state become enter, exit, down, drag, up and click
 * events, and which node a raycast picks. The constructor builds a panel with two boxes, gives all
 * three a Recorder writing to the shared _log, and steps once with the pointer outside so that
 * tests start without hover. Tests steer the pointer through TestHost and mostly read the log with
 * Take, which empties it so that the next check sees only new events. A move made with PointAt is
 * followed by a Step before its events are read, whereas the host's Press and Release have
 * delivered theirs by the time they return.
 */
using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// The points follow from the layout below: the panel's centre is at x 540, so A at -200 is
    /// centred on 340 and B at +200 on 740. The panel spans y 660 to 1260, which leaves y 200
    /// outside.
    /// </summary>
    private static readonly Vector2 AtA = new(340, 960), AtB = new(740, 960), Outside = new(540, 200);
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();
    private readonly Node _panel, _a, _b;

    // Panel (centre of the canvas) holds A on the left and B on the right; all three record.
    public PointerEventTests()
    {
        _panel = _t.Box("Panel", new Vector2(540, 960), new Vector2(1000, 600));
        _a = _t.Box("A", new Vector2(-200, 0), new Vector2(300, 300), _panel);
        _b = _t.Box("B", new Vector2(200, 0), new Vector2(300, 300), _panel);
        foreach (var n in new[] { _panel, _a, _b }) n.AddComponent<Recorder>().Log = _log;
        _t.PointAt(Outside);
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The recorders hold a reference to _log, so it is copied and cleared in place; putting a new
    /// list in the field would cut them off.
    /// </summary>
    private List<string> Take()
    {
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Hover_exits_and_enters_up_to_the_common_ancestor_only()
    {
        _t.PointAt(AtA);
        _t.Step();
        Assert.Equal(new[] { "A:enter", "Panel:enter" }, Take());
        _t.PointAt(AtB);
        _t.Step();
        // The panel is an ancestor of both boxes, so the pointer never left it and it gets no
        // event.
        Assert.Equal(new[] { "A:exit", "B:enter" }, Take());
        _t.PointAt(Outside);
        _t.Step();
        Assert.Equal(new[] { "B:exit", "Panel:exit" }, Take());
        _t.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Dragging_from_one_object_enters_the_next_and_up_goes_to_the_pressed_one_without_click()
    {
        _t.PointAt(AtA);
        _t.Step();
        Take();
        _t.Press(AtA);
        Assert.Equal(new[] { "A:down" }, Take());
        _t.PointAt(AtB);
        _t.Step();
        // The drag goes to the pressed A even though the pointer is now over B, and it comes after
        // the hover events.
        Assert.Equal(new[] { "A:exit", "B:enter", "A:drag" }, Take());
        _t.Release(AtB);
        Assert.Equal(new[] { "A:up" }, Take());
    }

    [Fact]
    public void Release_far_away_still_sends_up_to_the_pressed_object()
    {
        _t.Press(AtA);
        Take();
        _t.Release(Outside);
        // Up is sent before the exits, so the pressed node hears of the release while it still
        // counts as hovered.
        Assert.Equal(new[] { "A:up", "A:exit", "Panel:exit" }, Take());
    }

    [Fact]
    public void Click_fires_only_when_released_over_the_pressed_object()
    {
        _t.Press(AtA);
        _t.PointAt(AtB);
        _t.Step();
        _t.PointAt(AtA);
        _t.Step();
        Take();
        _t.Release(AtA);
        // Leaving A and coming back with the button held does not cancel the click; only the place
        // of release counts.
        Assert.Equal(new[] { "A:up", "A:click" }, Take());
    }

    [Fact]
    public void A_click_inside_one_frame_presses_releases_and_clicks_where_it_happened()
    {
        var clicks = 0;
        _a.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _t.PointAt(AtA);
        // Press and release both fall between two frames (a quick click, a touchpad tap): the held
        // state never shows them, and the pointer has moved on by the time the frame reads it.
        _t.Input.QuickClick();
        _t.PointAt(AtB);
        _t.Step();

        // Press, release and click belong to A, where they happened, yet A gets no enter: hover is
        // judged by the position at the step, which is over B.
        Assert.Equal(new[] { "A:down", "A:up", "A:click", "B:enter", "Panel:enter" }, Take());
        Assert.Equal(1, clicks);
        _t.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void A_held_click_acts_once_and_a_quick_second_click_inside_one_frame_acts_again()
    {
        var clicks = 0;
        _a.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The source reports each press and release as an event and in the held state alike.
        _t.Press(AtA);
        _t.Step(3);
        // Three steps with the button held give one down, so a press known from both its event and
        // the held state is not counted twice.
        Assert.Equal(new[] { "A:down", "A:enter", "Panel:enter" }, Take());
        // The button is down at both the previous and the next frame, so the held state shows no
        // change and only the events reveal the second click.
        _t.Input.Release();
        _t.Input.Press();
        _t.Step();
        Assert.Equal(new[] { "A:up", "A:click", "A:down" }, Take());
        _t.Release(AtA);
        Assert.Equal(new[] { "A:up", "A:click" }, Take());
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(true, false, 1, 0)]  // a live button takes the click
    [InlineData(false, false, 0, 1)] // a disabled one fires nothing and the panel above still gets it
    [InlineData(true, true, 0, 1)]   // disabled through its group
    public void Disabled_buttons_fire_nothing_and_swallow_nothing(bool interactable, bool groupDisabled, int buttonClicks, int panelClicks)
    {
        var button = _a.AddComponent<Button>();
        button.Interactable = interactable;
        if (groupDisabled) _a.AddComponent<GroupAlpha>().Interactable = false;
        // A's own recorder would take the click as well, and a disabled button could then not be
        // told from one that swallows it.
        _a.GetComponent<Recorder>()!.Enabled = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _t.Tap(AtA);

        Assert.Equal(buttonClicks, clicks);
        // With no live handler on A, both down and click pass up to the panel.
        Assert.Equal(panelClicks, _log.Count(l => l == "Panel:click"));
        Assert.Equal(panelClicks, _log.Count(l => l == "Panel:down"));
    }

    [Fact]
    public void Button_tints_while_pressed_and_when_disabled()
    {
        var button = _a.AddComponent<Button>();
        var image = _a.GetComponent<Image>()!;
        _t.Press(AtA);
        Assert.Equal(button.PressedTint, image.Tint);
        _t.Release(AtA);
        // The pointer still rests on A after the release, so the button goes to its highlighted
        // tint.
        Assert.Equal(button.HighlightedTint, image.Tint);
        button.Interactable = false;
        // No pointer event comes with this change, so a step is run before the new tint is
        // checked.
        _t.Step();
        Assert.Equal(button.DisabledTint, image.Tint);
    }

    /// <summary>
    /// Each value is one way to lay a node over A: the first two must take the hit, the others must
    /// let it through.
    /// </summary>
    public enum Cover { LaterSibling, Child, Inactive, NoRaycast, PassThroughGroup, Destroyed }

    [Theory]
    [InlineData(Cover.LaterSibling, "Cover")]
    [InlineData(Cover.Child, "Cover")]
    [InlineData(Cover.Inactive, "A")]
    [InlineData(Cover.NoRaycast, "A")]
    [InlineData(Cover.PassThroughGroup, "A")]
    [InlineData(Cover.Destroyed, "A")]
    public void Topmost_live_raycast_target_receives(Cover cover, string expected)
    {
        // A child of A needs no offset, while a sibling needs A's own -200. Either way the cover
        // matches A's area exactly and, being added last, lies on top.
        var cover1 = _t.Box("Cover", cover == Cover.Child ? Vector2.Zero : new Vector2(-200, 0), new Vector2(300, 300),
            cover == Cover.Child ? _a : _panel);
        cover1.AddComponent<Recorder>().Log = _log;
        switch (cover)
        {
            case Cover.Inactive: cover1.SetActive(false); break;
            case Cover.NoRaycast: cover1.GetComponent<Image>()!.RaycastTarget = false; break;
            case Cover.PassThroughGroup: cover1.AddComponent<GroupAlpha>().BlocksRaycasts = false; break;
            case Cover.Destroyed: cover1.Destroy(); break;
        }
        // The destroyed cover is still waiting for its deferred removal here, so the raycast has
        // to skip it by its state.
        Assert.Equal(expected, _t.Host.EventSystem.Raycast(AtA)?.Name);
        _t.Tap(AtA);
        Assert.Equal($"{expected}:click", _log.Last(l => l.EndsWith(":click")));
    }

    [Fact]
    public void An_earlier_sibling_is_not_hit_through_a_later_one_even_if_it_is_on_top_of_the_list_later()
    {
        // A now lies exactly under B, which was added later and so wins; moving A to the end
        // reverses that without a step.
        _a.Rect.AnchoredPosition = _b.Rect.AnchoredPosition;
        Assert.Equal("B", _t.Host.EventSystem.Raycast(AtB)?.Name);
        _a.SetAsLastSibling();
        Assert.Equal("A", _t.Host.EventSystem.Raycast(AtB)?.Name);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        _a.AddComponent<Thrower>();
        _t.Tap(AtA);
        // The recorder sits on the same node as the thrower, and the later click shows that the
        // press itself survived the exception.
        Assert.Contains("A:down", _log);
        Assert.Contains("A:click", _log);
        Assert.Contains(_t.Host.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("boom"));
    }

    [Fact]
    public void Circle_images_are_hit_inside_the_circle_only()
    {
        _a.GetComponent<Image>()!.Shape = ImageShape.Circle;
        // A is 300 wide, so the circle's radius is 150. The offset (100, 100) is about 141 from
        // the centre and hits; (140, 140) is about 198, inside the square but outside the circle,
        // and falls through to the panel.
        Assert.Equal("A", _t.Host.EventSystem.Raycast(AtA + new Vector2(100, 100))?.Name);
        Assert.Equal("Panel", _t.Host.EventSystem.Raycast(AtA + new Vector2(140, 140))?.Name);
        Assert.Equal("A", _t.Host.EventSystem.Raycast(AtA + new Vector2(140, 0))?.Name);
    }

    private sealed class Thrower : Component, Input.IPointerDownHandler
    {
        public void OnPointerDown(Input.PointerEvent e) => throw new InvalidOperationException("boom");
    }
}
