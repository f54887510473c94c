/*
 * Measures readability from the draw list, the graphics in the order they are drawn, instead of
 * trusting option flags. LowContrast walks the texts on screen, asks Beneath for the colour behind
 * each one and lists those under 7:1. The tests sign in, switch one option through PlayerOptions,
 * let the screens settle, and then check the lobby, panels or a level. Both switch the option off
 * at the end to see the panels' own look return.
 */
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.puzzle;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

/// <summary>Larger letters and high contrast on every screen, as drawn.</summary>
public class ScreenLookTests
{
    private const string Lobby = PrePath.LobbyPanel + ":";

    // What lies beneath a text's middle, composited over black from the graphics drawn before it; null over a picture.
    private static Color? Beneath(List<DrawItem> items, int index)
    {
        var node = items[index].Node;
        // One sample point stands for the whole text: the middle of its rectangle in world
        // coordinates.
        var point = node.Rect.LocalToWorld(node.Rect.Rect.Center);
        var (r, g, b) = (0f, 0f, 0f);
        for (var j = 0; j < index; j++)
        {
            // Skips other texts, outline-only images and images that do not cover the point, since
            // none of them fills the spot behind the text.
            if (items[j].Graphic is not Image image || image.Outline > 0 || !image.Node.Rect.ContainsWorldPoint(point)) continue;
            if (image.Shape == ImageShape.Circle)
            {
                // The rectangle of a circle also covers its empty corners, so the point is tested
                // against the ellipse. With half sizes of 50 and a point 40 right and 40 up, 0.64
                // + 0.64 = 1.28 is over 1: outside, and the image is skipped.
                var local = image.Node.Rect.WorldToLocal(point) - image.Node.Rect.Rect.Center;
                var half = image.Node.Rect.Rect.Size / 2;
                if (local.X * local.X / (half.X * half.X) + local.Y * local.Y / (half.Y * half.Y) > 1) continue;
            }
            // A texture has no single colour to compare with; the caller leaves such a text out.
            if (image.Texture != null) return null;
            var c = image.DrawColor;
            // Opacity is the product of the image's colour, its tint and its group: 0.5 in each
            // gives 0.125.
            var alpha = image.Color.A * image.Tint.A * items[j].GroupAlpha;
            if (image.HasGradient)
            {
                var rect = image.Node.Rect.Rect;
                // 0 at the bottom edge and 1 at the top, so a point a quarter of the way up takes
                // three quarters of the bottom colour. The gradient's own alpha is multiplied in
                // afterwards.
                var t = Math.Clamp((image.Node.Rect.WorldToLocal(point).Y - rect.YMin) / rect.Height, 0, 1);
                c = Color.Lerp(image.GradientBottom!.Value, image.GradientTop!.Value, t);
                alpha *= c.A;
            }
            (r, g, b) = (r + (c.R - r) * alpha, g + (c.G - g) * alpha, b + (c.B - b) * alpha);
        }
        return new Color(r, g, b, 1f);
    }

    /// <summary>Every text on screen below 7:1 against what is beneath it, with its path and ratio.</summary>
    private static List<string> LowContrast(GameHost host)
    {
        var items = new List<DrawItem>();
        // The order matters: whatever has a lower index than a text was drawn before it and may
        // lie beneath it.
        host.Stage.CollectDrawList(items);
        var low = new List<string>();
        for (var i = 0; i < items.Count; i++)
        {
            // Empty texts and those less than half opaque are not judged.
            if (items[i].Graphic is not Text { Value.Length: > 0 } text || text.Color.A * items[i].GroupAlpha < 0.5f) continue;
            if (Beneath(items, i) is not { } beneath) continue;
            if (text.Node.Parent?.Find("bg_b") is { ActiveSelf: false }) continue; // a grid letter still hidden, on purpose
            // The text counts as fully opaque here, so a partly faded one is rated by its plain
            // colour.
            var ratio = PlayerOptionsBoardTests.ContrastRatio(text.Color.WithAlpha(1f), beneath);
            // Exactly 7 passes. The printed ratio is rounded, so 6.96 is listed as 7.0:1.
            if (ratio < 7) low.Add($"{text.Node.Path} '{text.Value}' {ratio:F1}:1");
        }
        return low;
    }

    /// <summary>
    /// Half a second of game time, for option changes and panel animations to take effect before
    /// anything is measured.
    /// </summary>
    private static void Settle(GameTestHost game) => game.Advance(0.5);

    private static void AllReadable(GameHost host)
    {
        // The failure message lists each offending text, not just a count.
        var low = LowContrast(host);
        Assert.True(low.Count == 0, string.Join("\n", low));
    }

    [Fact]
    public void With_high_contrast_every_text_of_the_lobby_settings_a_dialog_and_a_level_stands_seven_to_one()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        Settle(game);
        // Proves that the measurement finds something before the option is on; otherwise an empty
        // list later would mean nothing.
        Assert.NotEmpty(LowContrast(game.Host)); // the lobby's own look has soft captions

        SingleT<PlayerOptions>.Instance.HighContrast = true;
        Settle(game);
        AllReadable(game.Host);

        game.Press(Lobby + "SetBtn");
        Settle(game);
        Assert.NotNull(game.Panel(PrePath.SettingPanel));
        AllReadable(game.Host);
        game.Tap(PrePath.SettingPanel + ":ReturnBtn");
        Settle(game);

        // With two buttons the dialog is answered under Type2, whereas the one-button dialog uses
        // Type1.
        Utils.Instance!.PopCommessage("A message to read", "Tip", "Yes", "No", () => { }, () => { });
        Settle(game);
        AllReadable(game.Host);
        game.Tap(PrePath.CommessagePanel + ":Type2/Yes");
        Settle(game);

        game.Press(Lobby + "PlayBtn");
        game.WaitForNetwork(() => game.Panel(PrePath.GameMainPanel) != null, "the level to open");
        Settle(game);
        AllReadable(game.Host);
        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        game.Tap(logic.hintBtn.Node);
        Settle(game);
        Assert.True(logic.chooseHintType.ActiveSelf);
        AllReadable(game.Host);
        // The hint chooser is closed before the words button is tapped, so that each panel is
        // measured by itself.
        game.Tap(logic.chooseHintType_CloseBtn.Node);
        Settle(game);
        game.Tap(logic.Extras!.WordsBtn.Node);
        Settle(game);
        Assert.True(logic.Extras.WordsPanel.ActiveSelf);
        AllReadable(game.Host);

        // Off again: each panel's own colours come back.
        SingleT<PlayerOptions>.Instance.HighContrast = false;
        Settle(game);
        // The level and its words panel are still open, so the soft colours must return on live
        // panels without reopening them.
        Assert.NotEmpty(LowContrast(game.Host));
    }

    [Fact]
    public void Larger_letters_grow_every_label_once_and_give_back_the_panels_own_sizes()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        Settle(game);
        game.Press(Lobby + "PlayBtn");
        game.WaitForNetwork(() => game.Panel(PrePath.GameMainPanel) != null, "the level to open");
        Settle(game);
        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        Text At(string path) => logic.Node.Find(path)!.GetComponent<Text>()!;
        var labels = new[] { logic.Extras!.WordsBtn.Node.Find("Text")!.GetComponent<Text>()!, At("mixBtn/Caption"), At("hintBtn/Caption"), logic.levelText };
        // ToArray copies the sizes now; a lazy query would read them after the switch and compare
        // the labels with themselves.
        var sizes = labels.Select(t => t.FontSize).ToArray();
        var wheel = logic.wordBtns[0].text.FontSize;

        SingleT<PlayerOptions>.Instance.LargeLetters = true;
        Settle(game);
        // A second wait on purpose: if the scale were applied again on later frames, the sizes
        // would have grown past one factor by now.
        Settle(game);
        var scale = SingleT<OptionLook>.Instance.LargeLetterScale;
        for (var i = 0; i < labels.Length; i++) Assert.Equal(sizes[i] * scale, labels[i].FontSize, 3);
        // The board's letters are sized by the board once, not twice.
        logic.InitGame();
        Settle(game);
        Assert.Equal(wheel * scale, logic.wordBtns[0].text.FontSize, 3);

        SingleT<PlayerOptions>.Instance.LargeLetters = false;
        Settle(game);
        // Compared with the sizes taken at the start, so a scale left behind would show.
        for (var i = 0; i < labels.Length; i++) Assert.Equal(sizes[i], labels[i].FontSize, 3);
    }
}
