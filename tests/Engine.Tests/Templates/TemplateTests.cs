/*
 * Checks how JSON templates become node trees: building, binding controller fields, theme tokens,
 * nested templates, textures and the errors for bad input. The tests write assets into the
 * TestHost's asset folder, instantiate them by path without the .json ending, and inspect the
 * resulting nodes or the TemplateException. Controller types must be registered before a template
 * names them, and their fields are bound before Awake runs. Parsed templates are cached, so a
 * changed file is read again only after the cache is cleared.
 */
using System.Numerics;
using Pelagrin.Engine.Templates;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests.Templates;

/// <summary>A panel controller as game code writes one: public fields bound by name.</summary>
public sealed class DemoPanel : Component
{
    public Button PlayBtn = null!;
    public Text Title = null!;
    public Node Body = null!;
    /// <summary>
    /// No node is called Renamed; the template's "bind" entry points this field at Body/Inner
    /// instead of the field's own name.
    /// </summary>
    public Node? Renamed;
    /// <summary>
    /// Bound from a list of paths, one element for each path in the listed order.
    /// </summary>
    public Image[] Dots = Array.Empty<Image>();
    /// <summary>
    /// NoBind keeps the binder away from this field, so it stays null without failing the load.
    /// </summary>
    [NoBind] public Node? SetInCode;
    /// <summary>
    /// Set in Awake and checked later, which proves the order: had binding come after Awake, this
    /// would be false.
    /// </summary>
    public bool AwakeSawBindings;

    protected override void Awake() => AwakeSawBindings = PlayBtn != null && Title != null;
}

/// <summary>A controller wiring its bound button in Awake, as panels do.</summary>
public sealed class CounterPanel : Component
{
    public Button PlusBtn = null!;
    public Text Count = null!;
    private int _n;

    /// <summary>
    /// The listener can be added here only because PlusBtn is already bound. Count is read at click
    /// time, not now.
    /// </summary>
    protected override void Awake() => PlusBtn.OnClick.AddListener(() => Count.Value = (++_n).ToString());
}

public sealed class TemplateTests : IDisposable
{
    private readonly TestHost _t = new();

    public TemplateTests()
    {
        // The "component" entry finds a controller by its class name among registered types; an
        // unregistered name fails the load, as the NoSuchPanel case shows.
        ComponentRegistry.Register(typeof(DemoPanel));
        ComponentRegistry.Register(typeof(CounterPanel));
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Covers the lenient syntax (comments, trailing commas) and the ways a field is bound: Title
    /// and PlayBtn by node name at different depths, Renamed and Dots through "bind". Some Broken
    /// cases are made by replacing text in this string, so changing its spelling or spacing can
    /// turn them back into valid templates.
    /// </summary>
    private const string Panel = """
        // a panel with comments and trailing commas
        {
          "component": "DemoPanel",
          "rect": { "stretch": true },
          "bind": { "Renamed": "Body/Inner", "Dots": ["Body/D0", "Body/D1"], },
          "children": [
            { "name": "Title", "rect": { "anchor": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -40], "size": [600, 80] },
              "components": [ { "type": "Text", "value": "Hello", "fontSize": 48, "alignment": "UpperCenter", "color": "#FF0000" } ] },
            { "name": "Body", "active": false, "children": [
                { "name": "Inner" },
                { "name": "D0", "components": [ { "type": "Image", "shape": "Circle" } ] },
                { "name": "D1", "components": [ { "type": "Image" } ] },
                { "name": "PlayBtn", "rect": { "size": [300, 120], "scale": 1.5, "rotation": 10 },
                  "components": [ { "type": "Image", "shape": "RoundedRect", "cornerRadius": 30, "color": [0, 0.5, 1, 1] }, { "type": "Button" } ] },
            ] },
          ],
        }
        """;

    [Fact]
    public void Instantiate_builds_the_tree_and_binds_controller_fields_before_awake()
    {
        _t.WriteAsset("Self/Demo.json", Panel);
        var root = _t.Host.Templates.Instantiate("Self/Demo", _t.Stage);
        var c = root.GetComponent<DemoPanel>()!;

        // The template gives its root no name, so the root takes the last part of the resource
        // path.
        Assert.Equal("Demo", root.Name);
        Assert.True(c.AwakeSawBindings);
        Assert.Same(root.Find("Body/PlayBtn")!.GetComponent<Button>(), c.PlayBtn);
        Assert.Same(root.Find("Body/Inner"), c.Renamed);
        Assert.Equal(new[] { "D0", "D1" }, c.Dots.Select(d => d.Node.Name));
        Assert.Null(c.SetInCode);
        // Body is inactive, yet the button and images beneath it were bound, so binding also
        // reaches into inactive nodes.
        Assert.False(c.Body.ActiveSelf);
        Assert.Equal("Hello", c.Title.Value);
        Assert.Equal(48, c.Title.FontSize);
        Assert.Equal(TextAlign.UpperCenter, c.Title.Alignment);
        Assert.Equal(new Color(1, 0, 0), c.Title.Color);
        Assert.Equal(ImageShape.Circle, c.Dots[0].Shape);
        var btn = c.PlayBtn.Node;
        // A single number for "scale" sets x and y and leaves z at 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), btn.Rect.LocalScale);
        Assert.Equal(10f, btn.Rect.LocalRotation);
        Assert.Equal(30f, btn.GetComponent<Image>()!.CornerRadius);
        Assert.Equal(new Vector2(1080, 1920), root.Rect.Size);
        // The stretched root fills the 1080 by 1920 stage. Anchor [0.5, 1] is its top centre,
        // (540, 1920), and "pos" moves the pivot 40 down to (540, 1880).
        Assert.Equal(new Vector2(540, 1920 - 40), c.Title.Node.Rect.WorldPivotPosition);
    }

    [Fact]
    public void A_panel_from_a_template_reacts_to_taps_through_the_real_event_system()
    {
        _t.WriteAsset("Self/Counter.json", """
            { "component": "CounterPanel", "rect": { "stretch": true }, "children": [
              { "name": "PlusBtn", "rect": { "anchor": [0.5, 0], "pivot": [0.5, 0], "pos": [0, 100], "size": [400, 160] },
                "components": [ { "type": "Image", "shape": "RoundedRect" }, { "type": "Button" } ] },
              { "name": "Count", "components": [ { "type": "Text", "value": "0" } ] } ] }
            """);
        var panel = _t.Host.Templates.Instantiate("Self/Counter", _t.Stage);
        // A square window does not fit the tall stage, so the taps also pass through the mapping
        // between window and stage. They are given in stage units: the button spans x 340 to 740
        // and y 100 to 260, so a tap at y 180 hits and one at y 300 misses.
        _t.Stage.SetWindowSize(1000, 1000); // pillarboxed
        _t.Step();
        _t.Tap(new Vector2(540, 180));
        _t.Tap(new Vector2(540, 180));
        _t.Tap(new Vector2(540, 300)); // above the button
        Assert.Equal("2", panel.Find("Count")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Instances_are_independent_and_the_parse_is_cached()
    {
        _t.WriteAsset("Self/Demo.json", Panel);
        var a = _t.Host.Templates.Instantiate("Self/Demo");
        // The file is spoiled after the first load. The second instance still succeeds because it
        // comes from the cached parse, and only ClearCache brings the bad text to light.
        File.WriteAllText(Path.Combine(_t.AssetDir, "Self/Demo.json"), "not json at all");
        var b = _t.Host.Templates.Instantiate("Self/Demo");
        Assert.NotSame(a.Find("Title"), b.Find("Title"));
        _t.Host.Templates.ClearCache();
        Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Self/Demo"));
    }

    /// <summary>
    /// Each row pairs a faulty template with the words its error must contain. Where Panel.Replace
    /// is used, a replacement that matched nothing would leave a valid panel, and the test would
    /// fail for want of an exception. In the "malformed" row the missing closing brackets are the
    /// fault, since trailing commas are allowed.
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        // what is wrong → words the message must contain
        { """{ "component": "DemoPanel", "children": [ { "name": "Title", "components": [ { "type": "Text" } ] } ] }""",
            new[] { "Self/Broken", "DemoPanel.PlayBtn", "'PlayBtn'" } },
        { """{ "component": "DemoPanel", "bind": { "Renamed": "Nope/Deeper" }, "children": [] }""",
            new[] { "Self/Broken", "DemoPanel.PlayBtn" } },
        { Panel.Replace("\"Renamed\": \"Body/Inner\"", "\"Renamed\": \"Body/Missing\""),
            new[] { "Self/Broken", "DemoPanel.Renamed", "'Body/Missing'" } },
        { Panel.Replace("\"type\": \"Button\"", "\"type\": \"Toggle\""),
            new[] { "Self/Broken", "DemoPanel.PlayBtn", "no Button" } },
        { """{ "children": [ { "name": "x", "components": [ { "type": "Sparkle" } ] } ] }""", new[] { "Self/Broken", "Sparkle" } },
        { """{ "components": [ { "type": "Image", "colour": "#fff" } ] }""", new[] { "Self/Broken", "colour" } },
        { """{ "components": [ { "type": "Image", "shape": "Hexagon" } ] }""", new[] { "Self/Broken", "Hexagon" } },
        { """{ "rect": { "size": "big" } }""", new[] { "Self/Broken", "rect" } },
        { """{ "childs": [] }""", new[] { "Self/Broken", "childs" } },
        { """{ "component": "NoSuchPanel" }""", new[] { "Self/Broken", "NoSuchPanel" } },
        { """{ "children": [ { "name": "a", } """, new[] { "Self/Broken", "malformed" } },
        { """[1, 2]""", new[] { "Self/Broken", "one JSON object" } },
    };

    /// <summary>
    /// The template is instantiated straight onto the stage, so an empty stage afterwards shows
    /// that a failed load does not leave its partial tree attached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_templates_fail_loudly_naming_template_and_cause(string json, string[] mentions)
    {
        _t.WriteAsset("Self/Broken.json", json);
        var ex = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Self/Broken", _t.Stage));
        Assert.Equal("Self/Broken", ex.Template);
        Assert.Empty(_t.Stage.Children); // no half-built panel left behind
        foreach (var m in mentions) Assert.Contains(m, ex.Message);
    }

    [Fact]
    public void Component_properties_can_point_at_child_nodes_and_a_wrong_path_fails()
    {
        _t.WriteAsset("Self/Opts.json", """
            { "components": [ { "type": "Image" }, { "type": "Toggle", "checkmark": "Box/Check", "isOn": true } ],
              "children": [ { "name": "Box", "children": [ { "name": "Check", "components": [ { "type": "Image" } ] } ] },
                            { "name": "Bar", "components": [ { "type": "Image" }, { "type": "Slider", "fillRect": "Fill", "targetGraphic": "Fill" } ],
                              "children": [ { "name": "Fill", "components": [ { "type": "Image" } ] } ] } ] }
            """);
        var root = _t.Host.Templates.Instantiate("Self/Opts", _t.Stage);
        var toggle = root.GetComponent<Toggle>()!;
        // Paths in component properties start at the node that carries the component: "Box/Check"
        // from the root here, but plain "Fill" for the slider on Bar.
        Assert.Same(root.Find("Box/Check"), toggle.Checkmark);
        Assert.True(toggle.IsOn);
        var slider = root.Find("Bar")!.GetComponent<Slider>()!;
        Assert.Same(root.Find("Bar/Fill"), slider.FillRect);
        // The property's type decides what a path yields. The same "Fill" gives the node for
        // FillRect and that node's Image for TargetGraphic.
        Assert.Same(root.Find("Bar/Fill")!.GetComponent<Image>(), slider.TargetGraphic);

        _t.WriteAsset("Self/BadRef.json", """{ "components": [ { "type": "Toggle", "checkmark": "Nope" } ] }""");
        var ex = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Self/BadRef"));
        // The message uses the JSON spelling of the property, so it can be searched for in the
        // template.
        Assert.Contains("Toggle.checkmark", ex.Message);
        Assert.Contains("'Nope'", ex.Message);
    }

    [Fact]
    public void A_missing_template_names_the_resource_and_file()
    {
        var ex = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Global/Nope"));
        Assert.Contains("Global/Nope", ex.Message);
        // The file part is built with Path.Combine because its separator differs between systems,
        // while resource names use a forward slash.
        Assert.Contains(Path.Combine("Global", "Nope.json"), ex.Message);
        // A path that climbs out of the asset folder fails with the same exception type as a
        // missing template.
        Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("../outside"));
    }

    [Fact]
    public void Textures_load_from_assets_and_a_missing_one_logs_once_and_stays_empty()
    {
        // One opaque red pixel and one blue pixel with alpha 128, four bytes each in RGBA order.
        // The half-transparent pixel would show up any change that loading made to colour or
        // alpha.
        var png = new Texture2D(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }).EncodePng();
        Directory.CreateDirectory(Path.Combine(_t.AssetDir, "Images"));
        File.WriteAllBytes(Path.Combine(_t.AssetDir, "Images", "dot.png"), png);
        _t.WriteAsset("Self/Pics.json", """
            { "children": [
              { "name": "a", "components": [ { "type": "Image", "texture": "Images/dot.png" } ] },
              { "name": "b", "components": [ { "type": "Image", "texture": "Images/gone.png" } ] },
              { "name": "c", "components": [ { "type": "Image", "texture": "Images/gone.png" } ] } ] }
            """);
        var root = _t.Host.Templates.Instantiate("Self/Pics");
        var tex = root.Find("a")!.GetComponent<Image>()!.Texture!;
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, tex.Pixels);
        Assert.Null(root.Find("b")!.GetComponent<Image>()!.Texture);
        // Nodes b and c both ask for the missing picture, yet one log line is expected. A missing
        // texture does not fail the load; the Image just has none.
        Assert.Single(_t.Host.Log.Lines, l => l.Contains("gone.png"));
    }

    [Fact]
    public void All_resource_paths_lists_templates_outside_config()
    {
        _t.WriteAsset("Self/Demo.json", Panel);
        _t.WriteAsset("Global/Global_UI.json", "{}");
        _t.WriteAsset("Config/settings.json", "{}");
        // The order is checked too: Global comes first although Self was written first. Paths are
        // listed without .json, and the Config file is left out.
        Assert.Equal(new[] { "Global/Global_UI", "Self/Demo" }, _t.Host.Templates.AllResourcePaths());
    }
    private const string Theme = """
        { "colors": { "ink": "#2D3550", "white": "#FFFFFF" },
          "radii": { "pill": 40 }, "fontSizes": { "body": 44 },
          "palettes": [ { "name": "lagoon", "top": "#4FC3E8" } ] }
        """;

    [Fact]
    public void Theme_tokens_resolve_to_colours_radii_font_sizes_and_palettes()
    {
        _t.WriteAsset("Config/theme.json", Theme);
        _t.WriteAsset("Self/Themed.json", """
            { "children": [
              { "name": "pill", "components": [ { "type": "Image", "color": "@white/4D", "cornerRadius": "@radii.pill", "gradientTop": "@palettes.lagoon.top" } ] },
              { "name": "label", "components": [ { "type": "Text", "value": "@", "color": "@ink", "fontSize": "@fontSizes.body" } ] } ] }
            """);
        var root = _t.Host.Templates.Instantiate("Self/Themed");
        var pill = root.Find("pill")!.GetComponent<Image>()!;
        var label = root.Find("label")!.GetComponent<Text>()!;

        Assert.True(Color.TryParseHex("#FFFFFF4D", out var faint));
        Assert.True(Color.TryParseHex("#4FC3E8", out var top));
        Assert.True(Color.TryParseHex("#2D3550", out var ink));
        Assert.Equal((faint, 40f, top), (pill.Color, pill.CornerRadius, pill.GradientTop!.Value));
        Assert.Equal((ink, 44f, "@"), (label.Color, label.FontSize, label.Value)); // a lone "@" is text, not a token
        Assert.Equal(ink, _t.Host.Templates.Theme.Color("ink"));
    }

    /// <summary>
    /// Rows cover the shape alone: dotted parts, a first character that is not a digit, and an
    /// optional slash with exactly two hex digits in either case. The row ending in a newline
    /// matters because a regex ending in $ would accept it.
    /// </summary>
    [Theory]
    [InlineData("@ink", true)]
    [InlineData("@palettes.lagoon.top", true)]
    [InlineData("@a_1.2b", true)] // later parts may start with a digit
    [InlineData("@white/4d", true)]
    [InlineData("@", false)]
    [InlineData("@1ink", false)]
    [InlineData("@ink.", false)]
    [InlineData("@a..b", false)]
    [InlineData("@.a", false)]
    [InlineData("@white/", false)]
    [InlineData("@white/4", false)]
    [InlineData("@white/4DD", false)]
    [InlineData("@white/4G", false)]
    [InlineData("@white/4D/4D", false)]
    [InlineData("@in-k", false)]
    [InlineData("@ink\n", false)]
    [InlineData("ink", false)]
    [InlineData("mail@ink", false)]
    public void Only_the_token_shape_counts_as_a_theme_token(string text, bool token)
    {
        // The Theme constant of this class hides the type of the same name, hence the longer
        // qualified name.
        Assert.Equal(token, Engine.Templates.Theme.IsToken(text));
        // This theme holds a value for each well-shaped row, for example a_1.2b gives 3, so
        // Resolve returns null only where the shape is wrong and both checks can share one flag.
        var theme = Engine.Templates.Theme.Parse("""{ "colors": { "ink": "#2D3550", "white": "#FFFFFF" }, "a_1": { "2b": 3 }, "palettes": [ { "name": "lagoon", "top": "#4FC3E8" } ] }""");
        Assert.Equal(token, theme.Resolve(text) != null);
    }

    [Theory]
    [InlineData("\"color\": \"@inky\"", "@inky")]
    [InlineData("\"cornerRadius\": \"@radii.button\"", "@radii.button")]
    [InlineData("\"color\": \"@radii.pill/80\"", "@radii.pill/80")] // alpha on a number
    public void An_unknown_theme_token_fails_at_load_naming_template_and_token(string property, string token)
    {
        _t.WriteAsset("Config/theme.json", Theme);
        // The doubled dollar sign makes {{property}} the inserted part and leaves single braces as
        // JSON text.
        _t.WriteAsset("Self/Themed.json", $$"""{ "children": [ { "name": "a", "components": [ { "type": "Image", {{property}} } ] } ] }""");
        var ex = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Self/Themed", _t.Stage));
        Assert.Equal("Self/Themed", ex.Template);
        Assert.Contains($"'{token}'", ex.Message);
        // The message also gives the component's place in its node's list, counted from zero.
        Assert.Contains("components[0]", ex.Message);
        Assert.Empty(_t.Stage.Children);
    }
    [Fact]
    public void A_node_can_be_made_from_another_template_and_a_template_cannot_include_itself()
    {
        _t.WriteAsset("Icons/Dot.json", """
            { "name": "Dot", "rect": { "size": [10, 10], "pivot": [0, 0] }, "components": [ { "type": "Image", "shape": "Circle" } ],
              "children": [ { "name": "Shine" } ] }
            """);
        _t.WriteAsset("Self/Uses.json", """
            { "children": [ { "name": "PlayBtn", "rect": { "size": [96, 96] }, "template": "Icons/Dot",
                              "components": [ { "type": "Button" } ], "children": [ { "name": "Label" } ] } ] }
            """);
        var btn = _t.Host.Templates.Instantiate("Self/Uses").Find("PlayBtn")!;
        Assert.Equal(ImageShape.Circle, btn.GetComponent<Image>()!.Shape);
        Assert.NotNull(btn.GetComponent<Button>());
        // The included template supplies the base, and the using node adds to it: its components
        // join the Circle image, and its children follow the included ones.
        Assert.Equal(new[] { "Shine", "Label" }, btn.Children.Select(c => c.Name));
        // Rects are merged value by value. Size comes from the using node, while the pivot it does
        // not mention stays at the [0, 0] of Icons/Dot.
        Assert.Equal((new Vector2(96, 96), Vector2.Zero), (btn.Rect.SizeDelta, btn.Rect.Pivot));

        // Without a check for cycles, a template that names itself would nest without end; it must
        // fail with a clear message instead.
        _t.WriteAsset("Icons/Loop.json", """{ "children": [ { "name": "again", "template": "Icons/Loop" } ] }""");
        var ex = Assert.Throws<TemplateException>(() => _t.Host.Templates.Instantiate("Icons/Loop"));
        Assert.Contains("includes itself", ex.Message);
    }
}
