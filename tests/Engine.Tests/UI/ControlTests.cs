/*
 * Tests toggles, sliders and buttons through simulated pointer input, and text layout through
 * direct calls. Control tests place a box at the canvas centre, attach a listener that collects
 * values, then press, drag or tap with TestHost, which runs the frames. Layout tests pass a
 * FixedMetrics so that line breaks follow from simple arithmetic and not from a real font. The
 * collected values show not just the final state but also which changes raised an event.
 */
using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Toggle_flips_on_click_and_stays_silent_without_notify()
    {
        var n = _t.Box("t", new Vector2(540, 960), new Vector2(100, 100));
        var check = n.AddChild("Check");
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        _t.Step();
        Assert.False(check.ActiveSelf);

        _t.Tap(new Vector2(540, 960));
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        // This turns the toggle off silently, and the next line sets the value it already has.
        // Neither raises an event, so `seen` holds only the tap.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        Assert.Equal(new[] { true }, seen);
        Assert.False(check.ActiveSelf);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_clamps()
    {
        // Centred at x 540 and 400 wide, the slider runs from x 340 to 740.
        var n = _t.Box("s", new Vector2(540, 960), new Vector2(400, 40));
        var fill = n.AddChild("Fill");
        var slider = n.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 10;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // (440 - 340) / 400 is 0.25, which on the range 0 to 10 gives 2.5.
        _t.Press(new Vector2(440, 960));       // a quarter of the way along
        Assert.Equal(2.5f, slider.Value, 3);
        _t.PointAt(new Vector2(900, 960));     // past the end while dragging
        _t.Step();
        Assert.Equal(10f, slider.Value, 3);
        _t.Release(new Vector2(900, 960));
        // The fill shows the value through its right anchor, where 1 means the full width.
        Assert.Equal(1f, fill.Rect.AnchorMax.X, 3);
        slider.WholeNumbers = true;
        // With whole numbers on, 3.6 is rounded to 4 before it is stored, so listeners also
        // receive 4.
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(new[] { 2.5f, 10f, 4f }, seen);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_later_listeners_still_run()
    {
        var n = _t.Box("b", new Vector2(540, 960), new Vector2(100, 100));
        var button = n.AddComponent<Button>();
        var ran = 0;
        // The failing listener is added first, so `ran` reaches 1 only if the call continues past
        // its exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => ran++);
        _t.Tap(new Vector2(540, 960));
        Assert.Equal(1, ran);
        Assert.Contains(_t.Host.Log.Lines, l => l.Contains("listener broke"));
    }

    /// <summary>
    /// At size 40 the expected lines fit a width of 20 per character. "three four" has 10
    /// characters and exactly fills 200, while "unbreakableword" is cut after every 6 at width 120.
    /// A newline always breaks, and without wrapping the text may run past its box.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, string[], float> Layouts => new()
    {
        // text, box width, box height, wrap, shrink → lines, font size
        { "short", 500, 100, true, false, new[] { "short" }, 40 },
        { "one two three four", 200, 400, true, false, new[] { "one two", "three four" }, 40 },
        { "line one\nline two", 2000, 400, true, false, new[] { "line one", "line two" }, 40 },
        { "unbreakableword", 120, 400, true, false, new[] { "unbrea", "kablew", "ord" }, 40 },
        { "no wrap here at all", 100, 100, false, false, new[] { "no wrap here at all" }, 40 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Text_wraps_at_spaces_and_breaks_long_words(string value, float w, float h, bool wrap, bool shrink, string[] lines, float size)
    {
        var layout = TextLayout.Build(value, 40, new Vector2(w, h), wrap, shrink, 10, false, new FixedMetrics());
        Assert.Equal(lines, layout.Lines);
        Assert.Equal(size, layout.FontSize);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_size_until_it_fits_but_not_below_the_minimum()
    {
        var m = new FixedMetrics();
        // Ten characters at half the font size each fill the width of 100 at size 20. The test
        // allows 18 to 20, leaving room for the step by which the size is lowered.
        var fit = TextLayout.Build("ten chars!", 40, new Vector2(100, 50), false, true, 10, false, m);
        Assert.True(fit.FontSize <= 20 && fit.FontSize >= 18, $"size {fit.FontSize}");
        // Even size 12 is too big for this box, so shrinking stops at the minimum and the text
        // overflows.
        var floor = TextLayout.Build("a very long text indeed", 40, new Vector2(20, 5), true, true, 12, false, m);
        Assert.Equal(12, floor.FontSize);
    }

    [Fact]
    public void Text_component_uses_the_host_metrics_and_its_rect()
    {
        var n = _t.Stage.AddChild("label");
        n.Rect.SizeDelta = new Vector2(200, 400);
        var text = n.AddComponent<Text>();
        text.Value = "one two three four";
        text.FontSize = 40;
        _t.Host.FontMetrics = new FixedMetrics();
        Assert.Equal(2, text.GetLayout().Lines.Count);
        // Only the rect changes here, so GetLayout must notice the new width and not return the
        // two-line result again.
        n.Rect.SizeDelta = new Vector2(2000, 400);
        Assert.Single(text.GetLayout().Lines);
    }
}
