/*
 * Checks how GoReference fills the fields of a subclass from a node tree, and what two kinds of
 * event unit do once their node is gone. For the first part, Dialog builds the tree, M_reflect
 * searches it for the prefixed fields, and the tests compare the fields with the nodes. For the
 * second, a handler is added under a number, an event is dispatched, and then the node is cleared
 * or destroyed.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Framework.Tests.UI;

public sealed class GoReferenceTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // The reference fields are filled by reflection.
#pragma warning disable CS0649
    private sealed class DialogRef : GoReference
    {
        /// <summary>
        /// The name after the prefix selects the node and the field's type selects what is taken
        /// from it: here the Text on a node named Title.
        /// </summary>
        public Text? ui_Title;
        public Node? ui_Close;
        /// <summary>
        /// The tree has a Title2 node but it carries no Button, so this field stays null.
        /// </summary>
        public Button? ui_Title2;
        /// <summary>
        /// Lacks the prefix, so M_reflect leaves it alone.
        /// </summary>
        public Node? other;
    }

    private sealed class PrefixedRef : GoReference
    {
        public override string StartWithFlag => "w_";

        public Node? w_Close;
    }
#pragma warning restore CS0649

    private Node Dialog(bool withClose)
    {
        var root = _host.Host.Stage.AddChild("Dialog");
        var frame = root.AddChild("Frame");
        frame.AddChild("Title").AddComponent<Text>().Value = "outer";
        // A second Title, later in the tree and inactive, shows which match wins: the last one,
        // even when hidden.
        var inner = frame.AddChild("Inner");
        inner.AddChild("Title").AddComponent<Text>().Value = "inner";
        inner.SetActive(false);
        root.AddChild("Title2");
        if (withClose)
        {
            root.AddChild("Close");
        }
        return root;
    }

    [Fact]
    public void Prefixed_fields_get_the_last_named_node_or_its_component()
    {
        var root = Dialog(withClose: true);
        var reference = new DialogRef();

        reference.M_reflect(root);

        Assert.Equal("inner", reference.ui_Title?.Value);
        Assert.Same(root.Find("Close"), reference.ui_Close);
        Assert.Null(reference.ui_Title2);
        Assert.Null(reference.other);
        Assert.Same(root, reference.gameObject);
        Assert.Same(root.Rect, reference.rectTransform);
    }

    [Fact]
    public void Missing_child_logs_the_error_line_and_leaves_the_field_empty()
    {
        var log = RecordingLog.Install();
        var root = Dialog(withClose: false);
        var reference = new DialogRef();

        reference.M_reflect(root);

        Assert.Null(reference.ui_Close);
        Assert.NotNull(reference.ui_Title);
        // The line gives the root's name and the whole field name, prefix included, although the
        // node looked for is Close.
        Assert.True(log.Has("error", "################GoReference ERROR#######:gameobject_name=Dialog,child_name=ui_Close"));
    }

    [Fact]
    public void A_subclass_may_use_its_own_prefix()
    {
        var root = Dialog(withClose: true);
        var reference = new PrefixedRef();

        reference.M_reflect(root);

        Assert.Same(root.Find("Close"), reference.w_Close);
    }

    [Fact]
    public void Unit_of_an_object_reads_and_sets_its_active_flag_and_forgets_its_references()
    {
        var node = _host.Host.Stage.AddChild("Panel");
        var unit = new EventUnitGo(node);
        var got = new List<object?>();
        unit.AddEventListener(1, p => got.Add(p.value));

        unit.Activity = false;
        Assert.False(node.ActiveSelf);
        Assert.Equal("Panel", unit.Name);
        // The node is inactive by now, yet the handler still runs and receives 5 as the
        // parameter's value.
        unit.DispatchEvent(1, 5);
        unit.ClearGoReference();

        Assert.Null(unit.gameObject);
        // Activity can still be read without a node and gives false.
        Assert.False(unit.Activity);
        Assert.Equal(new object?[] { 5 }, got);
    }

    [Fact]
    public void Component_event_unit_drops_its_handlers_with_its_object()
    {
        var node = _host.Host.Stage.AddChild("Bus");
        var unit = node.AddComponent<EventUnitMono>();
        var count = 0;
        unit.AddEventListener(2, _ => count++);

        unit.DispatchEvent(2, new EventParam());
        node.Destroy();
        // The frame lets the destruction take effect before the second dispatch, which must reach
        // no handler and leave the count at 1.
        _host.Step();
        unit.DispatchEvent(2, new EventParam());

        Assert.Equal(1, count);
    }
}
