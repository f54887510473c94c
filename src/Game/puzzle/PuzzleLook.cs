using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// Puts the player's options on one puzzle board after each level set-up: larger letters, the
/// high-contrast palette and the colour-blind-safe accent. Parts the level set-up does not reset keep
/// their template look remembered, so applying again never compounds.
/// </summary>
public sealed class PuzzleLook
{
    /// <summary>How far a revealed high-contrast tile sits inside its hidden tile, leaving a light ring.</summary>
    public const float RevealedInset = 9f;

    private readonly GameMainLogic _logic;
    private readonly Dictionary<Text, float> _fontSize = new();
    private readonly Dictionary<Graphic, Color> _color = new();
    private readonly Dictionary<Image, (Color? Top, Color? Bottom)> _gradient = new();
    private float? _pillHeight;

    private readonly PlayerOptions _options;
    private readonly OptionLook _optionLook;

    public PuzzleLook(GameMainLogic logic, PlayerOptions options, OptionLook look)
    {
        _logic = logic;
        _options = options;
        _optionLook = look;
        // The screen-wide look leaves these to this one.
        foreach (var node in new[] { logic.wordLayout.Node, logic.yuanPan, logic.wordResult.Node, logic.Node.Find("Feel") })
            if (node != null && node.GetComponent<OwnLook>() == null) node.AddComponent<OwnLook>();
    }

    public void Apply(PuzzleExtras extras)
    {
        var options = _options;
        var look = _optionLook;
        var scale = options.LargeLetters ? look.LargeLetterScale : 1f;
        var pair = options.HighContrast ? look.Pair(ActiveBackground()) : null;

        ApplyLetterSizes(extras, scale);
        ApplyBoard(pair);

        Color? accent = options.ColorBlindAccent
            ? pair != null ? look.ColorBlindAccentHighContrast : look.ColorBlindAccent
            : pair?.Dark;
        if (accent is { } a)
        {
            _logic.line.GetComponent<Image>()!.Color = a;
            _logic.wordResult.Color = a;
            foreach (var btn in _logic.wordBtns)
                if (btn.image.GetComponent<Image>() is { } highlight) highlight.Color = a;
        }
    }

    private void ApplyLetterSizes(PuzzleExtras extras, float scale)
    {
        _logic.LetterScale = scale;
        foreach (var btn in _logic.wordBtns) Scale(btn.text, scale);
        Scale(_logic.wordResult, scale);
        Scale(extras.BonusPillText, scale);
        var pill = _logic.wordResult.Node.Rect;
        _pillHeight ??= pill.SizeDelta.Y;
        pill.SizeDelta = new Vector2(pill.SizeDelta.X, _pillHeight.Value * scale);
        // Grid letters are sized anew for each level from the cell side.
        foreach (var row in _logic.ceilItemsGroup)
            foreach (var cell in row)
                cell.text.FontSize *= scale;
    }

    private void ApplyBoard(ContrastPair? pair)
    {
        foreach (var bg in _logic.bgImgs)
        {
            if (!_gradient.ContainsKey(bg)) _gradient[bg] = (bg.GradientTop, bg.GradientBottom);
            var (top, bottom) = _gradient[bg];
            bg.GradientTop = pair?.Dark ?? top;
            bg.GradientBottom = pair?.Dark ?? bottom;
        }
        Recolor(_logic.yuanPan.GetComponent<Image>()!, pair?.Light);
        Recolor(_logic.wordResult.Node.GetComponent<Image>()!, pair?.Light);
        if (pair == null)
        {
            var theme = _logic.Node.Host?.Templates.Theme;
            _logic.SetCellLetterColors(theme?.Color("tileRevealedText", Color.White) ?? Color.White,
                theme?.Color("textDark", Color.Black) ?? Color.Black);
            return;
        }

        foreach (var row in _logic.ceilItemsGroup)
            foreach (var cell in row)
            {
                // Hidden tiles are light and hide their light letter; revealed ones are dark with a light ring.
                cell.bgW.GetComponent<Image>()!.Color = pair.Light;
                cell.bgB.GetComponent<Image>()!.Color = pair.Dark;
                var rect = cell.bgB.Rect;
                rect.OffsetMin += new Vector2(RevealedInset, RevealedInset);
                rect.OffsetMax -= new Vector2(RevealedInset, RevealedInset);
                cell.isLight.Find("Shadow")?.SetActive(false);
            }
        _logic.SetCellLetterColors(pair.Light, pair.Dark);
    }

    private int ActiveBackground()
    {
        for (var i = 0; i < _logic.bgImgs.Length; i++)
            if (_logic.bgImgs[i].Node.ActiveSelf) return i;
        return 0;
    }

    private void Scale(Text text, float scale)
    {
        if (!_fontSize.TryGetValue(text, out var size)) _fontSize[text] = size = text.FontSize;
        text.FontSize = size * scale;
    }

    private void Recolor(Graphic graphic, Color? color)
    {
        if (!_color.TryGetValue(graphic, out var original)) _color[graphic] = original = graphic.Color;
        graphic.Color = color ?? original;
    }
}
