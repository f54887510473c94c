/*
 * Builds UI templates inside a booted game and checks the resulting node trees: names, bound
 * components, visibility, text fit and horizontal spacing. Some tests go through LoadManager or
 * Utils as the game does, while others instantiate straight from the host's Templates onto the
 * stage. Geometry is compared in world X coordinates, so that nodes with different parents can be
 * measured against each other. Node paths such as "TopBar/levelText" are part of what is tested,
 * and renaming a node in a template breaks the lookup.
 */
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class TemplateTests
{
    [Theory]
    [InlineData(PrePath.GlobalUIPanel)]
    [InlineData(PrePath.CommessagePanel)]
    [InlineData(PrePath.MaskPanel)]
    [InlineData(PrePath.LoginPanel)]
    public void Shell_templates_build_and_bind(string path)
    {
        using var game = GameTestHost.Boot();
        var node = SingleT<LoadManager>.Instance.CreatPrefeb(path);
        Assert.Equal(path, node.Name);
    }

    [Fact]
    public void Login_screen_offers_three_sign_in_buttons_and_hides_the_device_and_return_buttons()
    {
        using var game = GameTestHost.Boot();
        var login = SingleT<LoadManager>.Instance.RootUIList[PrePath.LoginPanel].GetComponent<M_Global_Login>()!;
        Assert.Equal("Pelagrin", login.Node.Find("Title")!.GetComponent<Text>()!.Value);
        // ActiveInHierarchy also requires every ancestor to be active, so these buttons are really
        // shown; for the hidden ones the node's own flag is enough.
        Assert.All(new[] { login.FbLoginBtn, login.GgLoginBtn, login.ElLoginBtn }, b => Assert.True(b!.Node.ActiveInHierarchy));
        Assert.False(login.PrLoginBtn!.Node.ActiveSelf);
        Assert.False(login.ReturnBtn!.Node.ActiveSelf);
        Assert.Equal(4, login.gameImages.Length);
    }

    [Fact]
    public void Dialog_message_wraps_inside_the_card()
    {
        using var game = GameTestHost.Boot();
        // Six repeats make the message too long for one line, which the line count below confirms
        // before the size is judged.
        var dialog = Utils.Instance!.PopCommessage(string.Join(" ", Enumerable.Repeat("The server could not be reached.", 6)), "Error")!;
        game.Advance(0.3f);
        var text = dialog.Find("CenterText")!.GetComponent<Text>()!;
        var card = dialog.Find("Card")!;
        var layout = text.GetLayout();
        Assert.True(layout.Lines.Count > 1);
        // The half unit of slack absorbs rounding in the measured text.
        Assert.True(layout.Size.X <= text.Node.Rect.Size.X + 0.5f && layout.Size.Y <= text.Node.Rect.Size.Y + 0.5f);
        Assert.True(text.Node.Rect.Size.X < card.Rect.Size.X);
    }

    [Fact]
    public void Level_title_shrinks_into_the_room_between_the_back_button_and_the_coins()
    {
        // The daily puzzle's title ("Daily Fri 1 Jan") is longer than "Level N", and larger letters grow it.
        using var game = GameTestHost.Boot();
        var panel = game.Host.Templates.Instantiate("Self/Game_GameMain", game.Host.Stage);
        // Positions are only meaningful after a layout pass, so it must come before any rectangle
        // is read.
        game.Host.Stage.Layout();
        var bar = panel.Find("TopBar")!.Children;
        var title = panel.Find("TopBar/levelText")!;
        Assert.True(title.GetComponent<Text>()!.ShrinkToFit);
        (float Start, float End) Span(Engine.Node n) =>
            (n.Rect.LocalToWorld(new(n.Rect.Rect.XMin, 0)).X, n.Rect.LocalToWorld(new(n.Rect.Rect.XMax, 0)).X);
        var (start, end) = Span(title);
        foreach (var other in bar.Where(n => n != title))
        {
            var (s, e) = Span(other);
            // Two spans are disjoint when one ends before the other starts, and touching edges
            // pass. With a title at 100..300, a neighbour at 20..100 is fine, but one at 250..350
            // fails.
            Assert.True(e <= start || s >= end, $"{other.Name} ({s}..{e}) lies under the title ({start}..{end})");
        }
    }

    [Fact]
    public void Settings_captions_end_before_the_switch_or_slider_of_their_row()
    {
        // Larger letters shrink a long caption into its box, so the box itself must stay clear of the controls.
        using var game = GameTestHost.Boot();
        var panel = game.Host.Templates.Instantiate(PrePath.SettingPanel, game.Host.Stage);
        game.Host.Stage.Layout();
        // Rows are found from their toggles; Distinct keeps a row with several toggles from being
        // counted twice.
        var rows = panel.GetComponentsInChildren<Toggle>().Select(t => t.Node.Parent!).Distinct().ToList();
        // The fixed count stops the loop from passing on an empty list, and has to change when a
        // row with a toggle is added or removed.
        Assert.Equal(7, rows.Count);
        foreach (var row in rows)
        {
            var caption = row.Find("Caption")!;
            var captionEnd = caption.Rect.LocalToWorld(new(caption.Rect.Rect.XMax, 0)).X;
            foreach (var control in row.Children.Where(c => c.GetComponent<Toggle>() != null || c.GetComponent<Slider>() != null))
            {
                var start = control.Rect.LocalToWorld(new(control.Rect.Rect.XMin, 0)).X;
                Assert.True(captionEnd < start, $"{row.Name}: caption ends at {captionEnd}, {control.Name} starts at {start}");
            }
        }
    }
    [Fact]
    public void Every_shipped_template_resolves_its_theme_tokens_and_builds()
    {
        using var game = GameTestHost.Boot();
        var templates = game.Host.Templates;
        var paths = templates.AllResourcePaths();
        // A known path proves that the listing is not empty, without which the loop would check
        // nothing.
        Assert.Contains("Self/Game_GameMain", paths);
        foreach (var path in paths)
        {
            var node = templates.Instantiate(path, game.Host.Stage);
            // Each tree is removed at once, so templates do not pile up on the stage.
            node.DestroyImmediate();
        }
        // the palettes the puzzle picks from are the theme's own
        Assert.Equal(templates.Theme.Color("palettes.sunset.accent"),
            templates.Instantiate("Self/Game_GameMain").Find("Bg/Bg1/Accent")!.GetComponent<Image>()!.Color);
    }
}
