/*
 * Checks how FrameSignature sorts frames into unchanged, partly changed and fully changed. The
 * constructor builds a small scene and puts a SignatureRenderer in place of the host's renderer;
 * each step then draws once, and the renderer appends the verdict to Changes. A test alters the
 * scene, steps, and reads the newest verdict through Last. Verdicts compare a frame with the one
 * before it, so the order of changes and steps matters.
 */
using System.Numerics;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

/// <summary>What the window renderer redraws: nothing for an unchanged frame, the changed region, or everything.</summary>
public sealed class FrameSignatureTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly SignatureRenderer _renderer = new();
    private readonly Node _background;
    private readonly Node _box;
    private readonly Node _label;

    // On the 540 × 960 window (scale 0.5): a full-canvas background, a 100 × 100 box centred at canvas
    // (200, 300) — screen x 75..125, y 785..835 — and a 400 × 60 label centred at (540, 1500).
    public FrameSignatureTests()
    {
        _t.Host.Renderer = _renderer;
        _background = _t.Box("Background", new Vector2(540, 960), new Vector2(1080, 1920));
        _box = _t.Box("Box", new Vector2(200, 300), new Vector2(100, 100));
        _label = new Node("Label");
        _label.SetParent(_t.Stage);
        _label.Rect.AnchorMin = _label.Rect.AnchorMax = Vector2.Zero;
        _label.Rect.SizeDelta = new Vector2(400, 60);
        _label.Rect.AnchoredPosition = new Vector2(540, 1500);
        var text = _label.AddComponent<Text>();
        text.Value = "Hello";
        // Unwrapped text can run past the sides of its rect, which the long-text test depends on.
        text.Wrap = false;
        // Two frames leave a full and an unchanged verdict in Changes, so a test's own change is
        // compared with a settled scene.
        _t.Step(2);
    }

    public void Dispose() => _t.Dispose();

    private FrameChange Last => _renderer.Changes[^1];

    [Fact]
    public void The_first_frame_draws_everything_and_an_unchanged_one_nothing()
    {
        Assert.Equal(FrameChangeKind.Full, _renderer.Changes[0].Kind);
        Assert.Equal(FrameChangeKind.None, _renderer.Changes[1].Kind);
        _t.Step(30);
        // The first verdict is skipped because it is the full one; the 31 after it must all be
        // unchanged.
        Assert.All(_renderer.Changes.Skip(1), c => Assert.Equal(FrameChangeKind.None, c.Kind));
    }

    public static TheoryData<string> SmallChanges => new() { "colour", "tint", "fill", "shape", "scale", "rotation" };

    [Theory]
    [MemberData(nameof(SmallChanges))]
    public void A_change_to_one_graphic_redraws_only_its_bounds(string what)
    {
        var image = _box.GetComponent<Image>()!;
        switch (what)
        {
            case "colour": image.Color = new Color(1, 0, 0); break;
            case "tint": image.Tint = new Color(0.5f, 0.5f, 0.5f); break;
            case "fill": image.FillMethod = FillMethod.Horizontal; image.FillAmount = 0.5f; break;
            case "shape": image.Shape = ImageShape.Circle; break;
            case "scale": _box.Rect.LocalScale = new Vector3(0.9f, 0.9f, 1); break;
            case "rotation": _box.Rect.LocalRotation = 10; break;
        }
        _t.Step();
        Assert.Equal(FrameChangeKind.Region, Last.Kind);
        var area = Last.Area;
        Assert.True(area.X <= 75 && area.XMax >= 125 && area.Y <= 785 && area.YMax >= 835, $"{area} misses the box");
        // The box is 50 × 50 pixels on screen, so 120 leaves room for padding but rules out a
        // redraw of the whole window.
        Assert.True(area.Width < 120 && area.Height < 120, $"{area} is far larger than the box");
    }

    [Fact]
    public void A_moved_graphic_redraws_where_it_was_and_where_it_is()
    {
        _box.Rect.AnchoredPosition = new Vector2(400, 300); // screen x 175..225
        _t.Step();
        Assert.Equal(FrameChangeKind.Region, Last.Kind);
        // One region has to span both places, from the old left edge at 75 to the new right edge
        // at 225.
        Assert.True(Last.Area.X <= 75 && Last.Area.XMax >= 225, $"{Last.Area}");
    }

    [Fact]
    public void New_text_redraws_all_of_it_even_past_its_rect()
    {
        _label.GetComponent<Text>()!.Value = new string('W', 60); // far wider than its 400-unit rect
        _t.Step();
        Assert.Equal(FrameChangeKind.Region, Last.Kind);
        // The rect spans screen x 170..370; the centred text spills out on both sides.
        Assert.True(Last.Area.X < 150 && Last.Area.XMax > 390, $"{Last.Area}");
    }

    [Fact]
    public void A_tween_redraws_every_frame_it_runs_and_stops_with_it()
    {
        _box.AnchoredMoveTo(new Vector2(300, 300), 0.25f);
        _t.Step(15);
        // The first of the fifteen frames is left out of the check. The tween must still be moving
        // the box in the fifteenth and be over before the eighteenth.
        Assert.All(_renderer.Changes.TakeLast(14), c => Assert.NotEqual(FrameChangeKind.None, c.Kind));
        _t.Step(3);
        Assert.Equal(FrameChangeKind.None, Last.Kind);
    }

    public static TheoryData<string> FullChanges => new() { "added", "deactivated", "resized", "background" };

    [Theory]
    [MemberData(nameof(FullChanges))]
    public void Graphics_appearing_or_going_a_new_window_size_or_a_large_change_redraw_everything(string what)
    {
        switch (what)
        {
            // Even a tiny box forces a full frame, because the set of graphics drawn is no longer
            // the same.
            case "added": _t.Box("New", new Vector2(800, 800), new Vector2(10, 10)); break;
            case "deactivated": _box.SetActive(false); break;
            // The scale stays 0.5 at this size and only bars of 30 pixels appear at the sides, yet
            // the whole frame counts as changed.
            case "resized": _t.Stage.SetWindowSize(600, 960); break;
            // The background fills the canvas, so its own bounds are already the whole picture.
            case "background": _background.GetComponent<Image>()!.Color = new Color(0, 0, 1); break;
        }
        _t.Step();
        Assert.Equal(FrameChangeKind.Full, Last.Kind);
    }

    [Fact]
    public void A_change_only_in_the_letterbox_bars_draws_nothing()
    {
        _t.Stage.SetWindowSize(1000, 960); // bars of 230 px left and right
        _t.Step();
        // Canvas x -400 is screen x 230 - 200 = 30, so the box covers 5..55, and at -300 it covers
        // 55..105, both within the left bar. This first move takes the box off the visible canvas,
        // so only the second one is checked.
        _box.Rect.AnchoredPosition = new Vector2(-400, 300);
        _t.Step();
        _box.Rect.AnchoredPosition = new Vector2(-300, 300);
        _t.Step();
        Assert.Equal(FrameChangeKind.None, Last.Kind);
    }

    [Fact]
    public void After_a_reset_the_next_frame_draws_everything()
    {
        // Nothing in the scene changes here: the full frame comes from the reset alone, and the
        // frame after it compares as unchanged again.
        _renderer.Signature.Reset();
        _t.Step();
        Assert.Equal(FrameChangeKind.Full, Last.Kind);
        _t.Step();
        Assert.Equal(FrameChangeKind.None, Last.Kind);
    }

    private sealed class SignatureRenderer : IRenderer
    {
        private readonly List<DrawItem> _items = new();

        public FrameSignature Signature { get; } = new();
        public List<FrameChange> Changes { get; } = new();

        /// <summary>
        /// Stands in for drawing. The same list serves every frame, which relies on CollectDrawList
        /// replacing its contents rather than adding to them.
        /// </summary>
        public void Draw(Stage stage)
        {
            stage.CollectDrawList(_items);
            Changes.Add(Signature.Update(stage, _items));
        }
    }
}
