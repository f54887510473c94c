/*
 * Checks where rects end up: from anchors, offsets and pivots, through parent transforms, in a
 * window of any size, and in a grid. Most tests place nodes under one shared parent rect and
 * compare world or local positions with values worked out by hand. Canvas and local y grow upwards
 * while screen y grows downwards, so the window tests flip it. Grid positions are read after a
 * step, whereas plain rects answer at once.
 */
using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Node _parent;

    // A 1000 × 500 parent whose bottom-left corner is at canvas (40, 700).
    public LayoutTests()
    {
        _parent = _t.Box("Parent", new Vector2(540, 950), new Vector2(1000, 500));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Allows 0.01 units of difference, since the positions come out of float arithmetic.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// With stretched anchors the size is added to the anchor span: in the horizontal row 1000 -
    /// 100 = 900 wide, centred on 540, gives x 90..990.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2?, Vector2?, Vector2, Vector2> Rects => new()
    {
        // name, anchorMin, anchorMax, pivot, pos, size, offsetMin, offsetMax → world bottom-left, world top-right
        { "centred fixed size", new(0.5f), new(0.5f), new(0.5f), new(10, 20), new(100, 50), null, null, new(500, 945), new(600, 995) },
        { "stretched with offsets", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(10, 20), new(-30, -40), new(50, 720), new(1010, 1160) },
        { "top-left pinned", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(100, 100), null, null, new(45, 1095), new(145, 1195) },
        { "horizontal stretch", new(0, 0.5f), new(1, 0.5f), new(0.5f), Vector2.Zero, new(-100, 80), null, null, new(90, 910), new(990, 990) },
        { "bottom-right pivot", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(200, 100), null, null, new(830, 710), new(1030, 810) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_offsets_pivot_and_size_place_the_rect(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot,
        Vector2 pos, Vector2 size, Vector2? offMin, Vector2? offMax, Vector2 worldMin, Vector2 worldMax)
    {
        var n = new Node(name);
        n.SetParent(_parent);
        var r = n.Rect;
        r.AnchorMin = aMin;
        r.AnchorMax = aMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        // Offsets come last because they set the edges directly and so replace what size and
        // position gave; a null leaves those in force.
        if (offMin is { } o1) r.OffsetMin = o1;
        if (offMax is { } o2) r.OffsetMax = o2;
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        // Corner 0 is the bottom-left and corner 2 the top-right one.
        Near(worldMin, c[0]);
        Near(worldMax, c[2]);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rect()
    {
        var r = new Node("n") { }.Rect;
        r.Node.SetParent(_parent);
        r.AnchorMin = new Vector2(0.2f, 0.1f);
        r.AnchorMax = new Vector2(0.8f, 0.9f);
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.OffsetMin = new Vector2(12, 7);
        r.OffsetMax = new Vector2(-8, -3);
        // Read after both edges are set, this also shows that setting OffsetMax left OffsetMin
        // where it was.
        Near(new Vector2(12, 7), r.OffsetMin);
        Near(new Vector2(-8, -3), r.OffsetMax);
        // The anchors span 0.6 × 1000 by 0.8 × 500, which is 600 × 400, and the offsets take 12 +
        // 8 and 7 + 3 off it.
        Near(new Vector2(600 - 20, 400 - 10), r.Size);
    }

    [Fact]
    public void Cached_world_transforms_follow_parent_moves_scale_and_rotation()
    {
        var child = _t.Box("Child", new Vector2(100, 0), new Vector2(50, 50), _parent);
        // The child sits 100 to the right of the parent's centre at 540. Reading the position
        // before each parent change matters: a cached value that was not renewed would then show
        // up in the next check.
        Near(new Vector2(640, 950), child.Rect.WorldPivotPosition);

        _parent.Rect.AnchoredPosition += new Vector2(0, 100);
        Near(new Vector2(640, 1050), child.Rect.WorldPivotPosition);

        _parent.Rect.LocalScale = new Vector3(2, 2, 1);
        // Doubling the scale doubles the child's distance from the parent's pivot, from 100 to
        // 200.
        Near(new Vector2(740, 1050), child.Rect.WorldPivotPosition);

        _parent.Rect.LocalRotation = 90; // counter-clockwise: +x turns into +y
        Near(new Vector2(540, 1250), child.Rect.WorldPivotPosition);
        // The child's 50 units are doubled to 100, so its edges lie 50 from its centre: 45 is
        // inside, 60 outside.
        Assert.True(child.Rect.ContainsWorldPoint(new Vector2(540, 1250 + 45)));
        Assert.False(child.Rect.ContainsWorldPoint(new Vector2(540 + 60, 1250)));
    }

    [Fact]
    public void Local_position_is_relative_to_the_parent_pivot_whatever_the_anchors()
    {
        var n = new Node("n");
        n.SetParent(_parent);
        n.Rect.AnchorMin = n.Rect.AnchorMax = new Vector2(0, 0);
        // Setting the local position works back to the anchored one by subtracting the anchor's
        // place: 0 + 500 and 630 + 250.
        n.Rect.LocalPosition = new Vector3(0, 630, 0);
        Near(new Vector2(500, 880), n.Rect.AnchoredPosition); // the anchor sits at (-500, -250) from the pivot
        Near(new Vector2(540, 950 + 630), n.Rect.WorldPivotPosition);
    }

    [Fact]
    public void Reparenting_with_keep_world_keeps_the_canvas_position()
    {
        var n = _t.Box("n", new Vector2(100, 50), new Vector2(10, 10), _parent);
        var other = _t.Box("Other", new Vector2(200, 300), new Vector2(100, 100));
        var before = n.Rect.WorldPivotPosition;
        // The node stays at canvas (640, 1000) because its anchored position is worked out anew
        // for the other parent.
        n.SetParent(other, keepWorld: true);
        Near(before, n.Rect.WorldPivotPosition);
        // Without keepWorld the anchored position is carried over unchanged and now counts from a
        // different parent, so the node moves.
        n.SetParent(_parent);
        Assert.NotEqual(before, n.Rect.WorldPivotPosition);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920f, 218.75f, 0f)]   // pillarbox
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]        // landscape window
    [InlineData(1080, 3840, 1f, 0f, 960f)]                // letterbox top and bottom
    public void The_canvas_fits_any_window_with_one_scale_and_bars(int w, int h, float scale, float offX, float offY)
    {
        var stage = _t.Stage;
        stage.SetWindowSize(w, h);
        // The scale is the smaller of w / 1080 and h / 1920, and the space left is split evenly.
        // For 1000 × 1000 the canvas is 562.5 wide, leaving bars of (1000 - 562.5) / 2 = 218.75.
        Assert.Equal(scale, stage.Scale, 4);
        Near(new Vector2(offX, offY), stage.Offset);
        Near(new Vector2(0, 1920), stage.ScreenToCanvas(new Vector2(offX, offY)));                 // top-left of the canvas
        Near(new Vector2(1080, 0), stage.ScreenToCanvas(new Vector2(w - offX, h - offY)));         // bottom-right
        Near(new Vector2(540, 960), stage.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
        var p = new Vector2(123, 1456);
        Near(p, stage.ScreenToCanvas(stage.CanvasToScreen(p)));
    }

    [Fact]
    public void Taps_land_on_the_same_canvas_spot_on_any_window_size()
    {
        var box = _t.Box("Box", new Vector2(900, 1700), new Vector2(100, 100));
        var button = box.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        foreach (var (w, h) in new[] { (1000, 1000), (1920, 1080), (300, 2000) })
        {
            _t.Stage.SetWindowSize(w, h);
            // Worked out by hand rather than with CanvasToScreen, so an error there cannot hide
            // one in the tap. At 1000 × 1000, x is 218.75 + 468.75 = 687.5; y counts from the top,
            // hence 1920 - 1700.
            var screen = new Vector2(_t.Stage.Offset.X + 900 * _t.Stage.Scale, _t.Stage.Offset.Y + (1920 - 1700) * _t.Stage.Scale);
            _t.Input.MoveTo(screen);
            _t.Input.Press();
            // Press and release get a frame each, so the button sees a full click at every window
            // size.
            _t.Step();
            _t.Input.Release();
            _t.Step();
        }
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Grid_places_active_children_row_by_row()
    {
        var grid = _parent.AddComponent<GridLayout>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        // The boxes start at one spot with size 1 × 1, so both their places and their sizes must
        // come from the grid.
        var cells = Enumerable.Range(0, 5).Select(i => _t.Box($"c{i}", Vector2.Zero, new Vector2(1, 1), _parent)).ToList();
        _t.Step();
        // Parent-local space has its origin at the centre of the 1000 × 500 rect.
        Vector2 CellCentre(int row, int col) => new(-500 + col * 110 + 50, 250 - row * 55 - 25);
        // The fifth cell has index 4, which with three columns is row 1, column 1: its centre is
        // at (-340, 170).
        Near(CellCentre(1, 1), cells[4].Rect.LocalPosition.AsVector2());
        Near(new Vector2(100, 50), cells[4].Rect.Size);

        cells[1].SetActive(false);
        _t.Step();
        // A hidden child takes no slot, so the later ones move up by one: index 4 goes to slot 3,
        // the start of row 1, and index 2 to slot 1.
        Near(CellCentre(1, 0), cells[4].Rect.LocalPosition.AsVector2());
        Near(CellCentre(0, 1), cells[2].Rect.LocalPosition.AsVector2());
    }

    [Fact]
    public void Grid_alignment_centres_the_block()
    {
        var grid = _parent.AddComponent<GridLayout>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(100, 100);
        grid.ChildAlignment = TextAlign.MiddleCenter;
        var a = _t.Box("a", Vector2.Zero, Vector2.One, _parent);
        var b = _t.Box("b", Vector2.Zero, Vector2.One, _parent);
        _t.Step();
        // Two cells of 100 side by side make a block 200 wide, so centred on the parent their
        // centres lie 50 to either side.
        Near(new Vector2(-50, 0), a.Rect.LocalPosition.AsVector2());
        Near(new Vector2(50, 0), b.Rect.LocalPosition.AsVector2());
    }
}
