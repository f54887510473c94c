/*
 * Checks the M_ helpers that search under a node, turn it, move it to another parent, size scroll
 * content, empty it and bind pointer callbacks. xUnit creates a new instance of the class for each
 * test, so each one builds its nodes under the Stage of its own TestHost. Layout results are read
 * back at once, while removal and input are checked after the host has stepped or clicked.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework.Tests.UI;

public sealed class ExtendGameObjectTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private Node Stage => _host.Host.Stage;

    [Fact]
    public void Find_child_includes_the_object_itself_and_skips_inactive_unless_asked()
    {
        // Two nodes are named Deep: the first sits inside the inactive Hidden and has the Text,
        // the second is an active direct child without one. With true the search goes down into
        // Hidden before reaching the second, so child order beats nearness.
        var root = Stage.AddChild("Root");
        var hidden = root.AddChild("Hidden");
        hidden.AddChild("Deep").AddComponent<Text>();
        hidden.SetActive(false);
        root.AddChild("Deep");

        Assert.Same(root, root.M_findChild("Root", false));
        Assert.Same(root.Find("Deep"), root.M_findChild("Deep", false));
        Assert.Same(hidden.Find("Deep"), root.M_findChild("Deep", true));
        Assert.Null(root.M_findChild<Text>("Deep", false));
        Assert.NotNull(root.M_findChild<Text>("Deep", true));
        Assert.Single(root.M_findChildren<Text>(true));
        Assert.Empty(root.M_findChildren<Text>(false));
        Assert.Same(hidden.Find("Deep"), root.M_findChildByPath("Hidden/Deep"));
        Assert.Null(root.M_findChildByPath("Nope/Deep"));
    }

    /// <summary>
    /// Angles are in degrees and grow counter-clockwise from up, so (1, 1) gives -45, and straight
    /// down gives 180 rather than -180.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, -90)]
    [InlineData(-1, 0, 90)]
    [InlineData(1, 1, -45)]
    [InlineData(0, -1, 180)]
    public void Angle_is_measured_from_up_and_negative_to_the_right(float x, float y, float expected)
    {
        var node = Stage.AddChild("Needle");

        Assert.Equal(expected, node.M_getAngle(new Vector3(x, y, 0)), 3);
        Assert.Equal(expected, node.M_setAngle(new Vector3(x, y, 0), false), 3);
        Assert.Equal(expected, node.Rect.LocalRotation, 3);
        // With true no direction is worked out: the vector's z is the angle itself.
        Assert.Equal(30f, node.M_setAngle(new Vector3(0, 0, 30), true));
        Assert.Equal(30f, node.Rect.LocalRotation);
    }

    [Fact]
    public void Set_parent_keeps_the_world_place_or_resets_to_the_origin()
    {
        var a = Stage.AddChild("A");
        a.Rect.AnchoredPosition = new Vector2(100, 50);
        var b = Stage.AddChild("B");
        b.Rect.AnchoredPosition = new Vector2(-200, 300);
        var moving = Stage.AddChild("Moving");
        moving.Rect.AnchoredPosition = new Vector2(10, 20);
        moving.Rect.LocalScale = new Vector3(2, 2, 1);
        var world = moving.Rect.WorldPivotPosition;

        moving.M_setParent(a, false);
        Assert.Same(a, moving.Parent);
        Assert.True(Vector2.Distance(world, moving.Rect.WorldPivotPosition) < 0.01f);
        // The node stood at (10, 20) and A at (100, 50), so seen from A it lies at (10 - 100, 20 -
        // 50).
        Assert.True(Vector2.Distance(new Vector2(-90, -30), moving.M_getToParentPoint(a)) < 0.01f);

        b.M_addChild(moving, true);
        Assert.Same(b, moving.Parent);
        Assert.Equal(Vector2.Zero, moving.Rect.AnchoredPosition);
        Assert.Equal(Vector3.One, moving.Rect.LocalScale);
    }

    [Fact]
    public void Scroll_content_is_sized_by_the_first_column_of_children()
    {
        var content = Stage.AddChild("Content");
        content.Rect.SizeDelta = new Vector2(500, 80);
        for (var i = 0; i < 5; i++)
        {
            content.AddChild("Item" + i).Rect.SizeDelta = new Vector2(100, 40);
        }

        // Five children at two to a row need three rows, so the height is 3 * (40 + 10) = 150,
        // spacing counted after the last row too, and the width stays. The next call fits all five
        // in one column: 1 * (100 + 0) = 100 wide.
        content.M_ScrollBar(false, 2, 10);
        Assert.Equal(new Vector2(500, 150), content.Rect.SizeDelta);
        content.M_ScrollBar(true, 5, 0);
        Assert.Equal(new Vector2(100, 150), content.Rect.SizeDelta);
        content.M_setSize(64);
        Assert.Equal(new Vector2(64, 64), content.Rect.SizeDelta);
        Assert.Throws<ArgumentOutOfRangeException>(() => content.M_ScrollBar(true, 0, 0));
    }

    [Fact]
    public void Remove_all_destroys_every_child()
    {
        var list = Stage.AddChild("List");
        // ToList adds the rows now; a lazy query would add them only when the check enumerates it,
        // after the removal.
        var children = Enumerable.Range(0, 3).Select(i => list.AddChild("Row" + i)).ToList();

        list.M_removeAll();
        _host.Step();

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Empty(list.Children);
    }

    [Fact]
    public void Event_listener_binds_plain_callbacks_to_down_drag_and_up()
    {
        var pad = Stage.AddChild("Pad");
        pad.Rect.SetAnchor(new Vector2(0.5f, 0.5f));
        pad.Rect.SizeDelta = new Vector2(300, 300);
        pad.AddComponent<Image>();
        var calls = new List<string>();
        pad.M_addEventListener("onDown", () => calls.Add("down"));
        pad.M_addEventListener("onUp", () => calls.Add("up"));
        // This name binds nothing, so the callback stays silent and the trigger's onClick stays
        // null.
        pad.M_addEventListener("onClick", () => calls.Add("ignored"));

        _host.Click(pad);

        Assert.Equal(new[] { "down", "up" }, calls);
        Assert.Null(IEventTrigger.Get(pad).onClick);
    }
}
