/*
 * Checks how the player's display options change the puzzle board, with the WCAG contrast ratio as
 * the measure of legibility. ContrastRatio builds on Luminance and Linear, and a theory pins it to
 * known values. One test reads only the shipped look file; the two board tests start a PuzzleWorld
 * and read colours and font sizes from the live nodes. The options sit in a singleton, so a test
 * sets them after the world starts and before EnterLevel or InitGame, which apply them.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.puzzle;

/// <summary>The player's options on the puzzle board, and the contrast of the high-contrast palettes.</summary>
public class PlayerOptionsBoardTests
{
    /// <summary>WCAG 2 contrast ratio of two opaque colours: (L1 + 0.05) / (L2 + 0.05), lighter over darker.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        // Max and Min below make the argument order irrelevant. The result runs from 1 for equal
        // colours to 21 for white on black: (1 + 0.05) / (0 + 0.05).
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0. Alpha is ignored, so a ratio means
    /// something only for opaque colours.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Turns a gamma-encoded sRGB channel, expected in 0 to 1, into linear light. For #777777 the
    /// channel is 119 / 255 = 0.467, which becomes about 0.184, and against white that gives 1.05 /
    /// 0.234 = 4.48.
    /// </summary>
    private static double Linear(double channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Loads the file again on each access, so a test keeps the result in a local.
    /// </summary>
    private static OptionLook ShippedLook => OptionLook.Load(Path.Combine(GameTestHost.AssetDir, OptionLook.RelativePath));

    /// <summary>
    /// The two grey rows put the light colour on opposite sides, so they also check that argument
    /// order does not matter. Results are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#FFFFFF", "#767676", 4.54)] // the well-known lightest grey that passes 4.5:1 on white
    public void The_contrast_formula_matches_known_values(string a, string b, double expected)
    {
        Assert.Equal(expected, ContrastRatio(Color.FromHex(a), Color.FromHex(b)), 2);
    }

    [Fact]
    public void Every_high_contrast_pair_and_accent_keeps_letters_at_seven_to_one()
    {
        var look = ShippedLook;
        // Guards the loop below: Assert.All has nothing to fail on when pairs are missing from the
        // file.
        Assert.Equal(6, look.HighContrast.Count); // one for each palette of the theme
        Assert.All(look.HighContrast, pair =>
        {
            Assert.True(ContrastRatio(pair.Light, pair.Dark) >= 7, $"{pair.Name}: light letters on dark tiles");
            Assert.True(ContrastRatio(Color.White, pair.Dark) >= 7, $"{pair.Name}: white chosen letters");
        });
        Assert.True(ContrastRatio(Color.White, look.ColorBlindAccentHighContrast) >= 7);
        Assert.True(ContrastRatio(Color.White, look.ColorBlindAccent) >= 4.5);
    }

    [Fact]
    public void The_high_contrast_board_shows_letters_at_seven_to_one_on_every_palette()
    {
        using var world = PuzzleWorld.Start();
        SingleT<PlayerOptions>.Instance.HighContrast = true;
        var logic = world.EnterLevel(2);
        var seen = new HashSet<int>();
        // One InitGame may show a background already seen, so the loop repeats until each has come
        // up. The cap of 80 tries keeps it from running forever, and the count after the loop
        // fails if one was missed.
        for (var tries = 0; tries < 80 && seen.Count < logic.bgImgs.Length; tries++)
        {
            world.Game.Host.Preferences.DeleteKey(logic.ProgressKey());
            logic.InitGame();
            var bg = Array.FindIndex(logic.bgImgs, b => b.Node.ActiveSelf);
            if (!seen.Add(bg)) continue;
            // Starts a drag by hand with button 0 chosen and button 1 left idle, so both wheel
            // states can be measured at once.
            logic.YuanPanDown();
            logic.OnWordsEnter(0);
            logic.OnHint();
            // Must be picked before TEA is checked: solved cells have bgB active too, and First
            // could then return one of them.
            var hinted = logic.ceilItemsGroup.SelectMany(r => r).First(c => c.bgB.ActiveSelf);
            logic.wordResult_Text.Value = "TEA";
            logic.CheakCurWord();
            world.Game.Advance(0.8f); // the letters land and their tiles fill in
            // Row 0, column 4 is the T where HEART and TEA cross, so solving TEA reveals it.
            var revealed = logic.ceilItemsGroup[0][4];
            var tile = revealed.bgB.GetComponent<Image>()!.Color;
            // A hinted letter is dark on its light tile, inside a dark ring.
            Assert.True(ContrastRatio(hinted.text.Color, hinted.bgW.GetComponent<Image>()!.Color) >= 7, $"palette {bg}: hinted letter");
            Assert.True(hinted.bgB.GetComponent<Image>()!.Outline > 0);
            var hidden = logic.ceilItemsGroup.SelectMany(r => r).First(c => c.isLight.ActiveSelf && !c.bgB.ActiveSelf);
            var wheel = logic.yuanPan.GetComponent<Image>()!.Color;
            var chosen = logic.wordBtns[0];
            var idle = logic.wordBtns[1];
            // A see-through tile would let other colours mix in and make the ratios below
            // meaningless, as Luminance leaves out alpha.
            Assert.All(new[] { tile, wheel, chosen.image.GetComponent<Image>()!.Color }, c => Assert.Equal(1f, c.A));
            Assert.True(ContrastRatio(revealed.text.Color, tile) >= 7, $"palette {bg}: grid letter on its tile");
            Assert.Equal(hidden.text.Color, hidden.bgW.GetComponent<Image>()!.Color); // a hidden letter stays hidden
            Assert.True(ContrastRatio(idle.text.Color, wheel) >= 7, $"palette {bg}: wheel letter");
            Assert.True(ContrastRatio(chosen.text.Color, chosen.image.GetComponent<Image>()!.Color) >= 7, $"palette {bg}: chosen letter");
            Assert.True(ContrastRatio(logic.wordResult.Color, logic.wordResult.Node.GetComponent<Image>()!.Color) >= 7,
                $"palette {bg}: word pill");
            logic.YuanPanUp();
        }
        Assert.Equal(logic.bgImgs.Length, seen.Count);
    }

    [Fact]
    public void Larger_letters_and_the_colour_blind_accent_change_the_board_only_while_on()
    {
        using var world = PuzzleWorld.Start();
        var plain = world.EnterLevel(2);
        // These three sizes are read with the options off and serve as the baseline for the scaled
        // and restored sizes below.
        var wheelSize = plain.wordBtns[0].text.FontSize;
        var gridSize = plain.ceilItemsGroup[0][0].text.FontSize;
        var pillSize = plain.wordResult.FontSize;
        plain.Node.Destroy();
        world.Game.Frame();

        var options = SingleT<PlayerOptions>.Instance;
        options.LargeLetters = true;
        options.ColorBlindAccent = true;
        var look = SingleT<OptionLook>.Instance;
        var logic = world.EnterLevel(2);
        Assert.Equal(wheelSize * look.LargeLetterScale, logic.wordBtns[0].text.FontSize, 3);
        Assert.Equal(gridSize * look.LargeLetterScale, logic.ceilItemsGroup[0][0].text.FontSize, 3);
        Assert.Equal(pillSize * look.LargeLetterScale, logic.wordResult.FontSize, 3);
        // Next level on the same panel: sizes come from the template again, never grow twice.
        logic.InitGame();
        Assert.Equal(wheelSize * look.LargeLetterScale, logic.wordBtns[0].text.FontSize, 3);
        Assert.Equal(look.ColorBlindAccent, logic.line.GetComponent<Image>()!.Color);
        Assert.All(logic.wordBtns, b => Assert.Equal(look.ColorBlindAccent, b.image.GetComponent<Image>()!.Color));

        // A drag paints the chosen letters and the line in the safe accent.
        world.Game.Input.MoveToNode(logic.wordBtns[0].wordGo);
        // Each input step gets its own frame of zero length, so the move, the press and the second
        // move are handled one by one without game time passing.
        world.Game.Frame(0);
        world.Game.Input.Press();
        world.Game.Frame(0);
        world.Game.Input.MoveToNode(logic.wordBtns[1].wordGo);
        world.Game.Frame(0);
        Assert.Single(logic.drawLines);
        Assert.Equal(look.ColorBlindAccent, logic.drawLines[0].GetComponent<Image>()!.Color);
        world.Game.Input.Release();
        world.Game.Frame(0);

        // Switching the options off shows only after InitGame applies them again; the line then
        // takes its colour from the Accent node of the background on show.
        options.LargeLetters = false;
        options.ColorBlindAccent = false;
        logic.InitGame();
        Assert.Equal(wheelSize, logic.wordBtns[0].text.FontSize, 3);
        var background = logic.bgImgs.First(b => b.Node.ActiveSelf);
        Assert.Equal(background.Node.Find("Accent")!.GetComponent<Image>()!.Color, logic.line.GetComponent<Image>()!.Color);
    }
}
