using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Marks a subtree whose looks its own code sets for the player's options (the puzzle board).</summary>
public sealed class OwnLook : Component
{
}

/// <summary>
/// Larger letters and high contrast on every screen, not only the board: every text drawn is sized by the
/// larger-letters factor, and with high contrast every text stands at least 7:1 against what is drawn
/// beneath it (a dark or a light letter, and where neither reaches it, a darker backing under it). Runs a
/// few times a second while an option is on, on what is on screen then, so panels opened later and texts
/// changed by their code follow; the looks each panel set itself are kept and come back when the options
/// go off.
/// </summary>
public sealed class ScreenLook : Component
{
    public const double MinContrast = 7.0;
    private const float Interval = 0.2f;

    public static readonly Color DarkLetter = Color.FromHex("#0A0A14");
    public static readonly Color LightLetter = Color.White;

    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<Text, (float Own, float Set)> _sizes = new();
    private readonly Dictionary<Text, (Color Own, Color Set)> _letters = new();
    private readonly Dictionary<Image, (Color Own, Color? Top, Color? Bottom, Color Set)> _backings = new();
    private float _wait;
    [Inject] private PlayerOptions _options = null!;
    [Inject] private OptionLook _optionLook = null!;
    private bool _dirty = true;

    /// <summary>Puts the look on the host's stage once; later calls find it there.</summary>
    public static ScreenLook On(GameHost host) => host.Stage.GetComponent<ScreenLook>() ?? host.Stage.AddComponent<ScreenLook>();

    /// <summary>Runs the pass at the next frame (an option changed).</summary>
    public void Refresh() => _dirty = true;

    protected override void Update(float dt)
    {
        _wait -= Host!.Clock.UnscaledDeltaTime;
        if (!_dirty && _wait > 0f) return;
        _wait = Interval;
        _dirty = false;
        Apply();
    }

    /// <summary>One pass over what is on screen now.</summary>
    public void Apply()
    {
        var options = _options;
        var scale = options.LargeLetters ? _optionLook.LargeLetterScale : 1f;
        var contrast = options.HighContrast;
        if (scale == 1f && !contrast)
        {
            Restore();
            return;
        }
        if (!contrast) RestoreColours();
        Forget();
        var stage = Host!.Stage;
        stage.CollectDrawList(_items);
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Graphic is not Text text || string.IsNullOrEmpty(text.Value) || OwnsItsLook(text.Node)) continue;
            Size(text, scale);
            if (contrast) Contrast(i, text);
        }
        _items.Clear();
    }

    private static bool OwnsItsLook(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<OwnLook>() != null) return true;
        return false;
    }

    private void Size(Text text, float scale)
    {
        if (!_sizes.TryGetValue(text, out var s) || text.FontSize != s.Set) s = (text.FontSize, 0f);
        s.Set = s.Own * scale;
        text.FontSize = s.Set;
        _sizes[text] = s;
    }

    private void Contrast(int index, Text text)
    {
        // A colour the panel set since the last pass is its own look now (alpha is left to its tweens).
        if (!_letters.TryGetValue(text, out var l) || !SameRgb(text.Color, l.Set)) l = (text.Color, text.Color);
        var beneath = Beneath(index, text.Node);
        if (beneath == null) return;
        var own = l.Own.WithAlpha(1f);
        Color chosen;
        if (Ratio(own, beneath.Value) >= MinContrast) chosen = own;
        else
        {
            chosen = Ratio(DarkLetter, beneath.Value) >= Ratio(LightLetter, beneath.Value) ? DarkLetter : LightLetter;
            if (Ratio(chosen, beneath.Value) < MinContrast && Backing(index, text.Node) is { } backing)
            {
                Darken(backing, beneath.Value);
                chosen = LightLetter;
            }
        }
        l.Set = chosen.WithAlpha(text.Color.A);
        text.Color = l.Set;
        _letters[text] = l;
    }

    // A backing too light for white letters and too dark for dark ones: it takes the colour beneath the
    // text, darkened until white letters stand out, and becomes opaque.
    private void Darken(Image image, Color beneath)
    {
        if (!_backings.TryGetValue(image, out var b) || !SameRgb(image.Color, b.Set) || image.Color.A != b.Set.A)
            b = (image.Color, image.GradientTop, image.GradientBottom, image.Color);
        b.Set = DarkenedFor(beneath);
        image.Color = b.Set;
        if (image.HasGradient)
        {
            image.GradientTop = DarkenedFor(image.GradientTop!.Value.WithAlpha(1f));
            image.GradientBottom = DarkenedFor(image.GradientBottom!.Value.WithAlpha(1f));
        }
        _backings[image] = b;
    }

    /// <summary>The colour, darkened in proportion until white letters stand 7:1 on it (with a margin).</summary>
    public static Color DarkenedFor(Color c)
    {
        var f = 1f;
        var d = c.WithAlpha(1f);
        while (Ratio(LightLetter, d) < MinContrast + 0.5 && f > 0.01f)
        {
            f *= 0.9f;
            d = new Color(c.R * f, c.G * f, c.B * f, 1f);
        }
        return d;
    }

    // The colour drawn beneath the text's middle; null where a picture lies under it (unknown pixels).
    private Color? Beneath(int index, Node node) => ColourAt(_items, index, node.Rect.LocalToWorld(node.Rect.Rect.Center));

    /// <summary>The colour the graphics before <paramref name="index"/> leave at <paramref name="point"/>, over black; null over a picture.</summary>
    public static Color? ColourAt(List<DrawItem> items, int index, System.Numerics.Vector2 point)
    {
        var c = Color.Black;
        for (var j = 0; j < index; j++)
        {
            if (items[j].Graphic is not Image image || image.Outline > 0f || !Covers(image, point)) continue;
            if (image.Texture != null) return null;
            var rect = image.Node.Rect;
            var colour = image.DrawColor;
            if (image.HasGradient)
            {
                var local = rect.WorldToLocal(point);
                var t = Math.Clamp((local.Y - rect.Rect.YMin) / Math.Max(1f, rect.Rect.Height), 0f, 1f);
                colour = Color.Lerp(image.GradientBottom!.Value, image.GradientTop!.Value, t) * image.Tint;
            }
            var a = Math.Clamp(image.Color.A * image.Tint.A * items[j].GroupAlpha * (image.HasGradient ? colour.A : 1f), 0f, 1f);
            c = new Color(c.R + (colour.R - c.R) * a, c.G + (colour.G - c.G) * a, c.B + (colour.B - c.B) * a, 1f);
        }
        return c;
    }

    private static bool Covers(Image image, System.Numerics.Vector2 point)
    {
        var rect = image.Node.Rect;
        if (!rect.ContainsWorldPoint(point)) return false;
        if (image.Shape != ImageShape.Circle) return true;
        var local = rect.WorldToLocal(point);
        var r = rect.Rect;
        var (dx, dy) = ((local.X - r.Center.X) / (r.Width / 2f), (local.Y - r.Center.Y) / (r.Height / 2f));
        return dx * dx + dy * dy <= 1f;
    }

    // The topmost filled shape under the text's middle: the one to darken.
    private Image? Backing(int index, Node node)
    {
        var point = node.Rect.LocalToWorld(node.Rect.Rect.Center);
        for (var j = index - 1; j >= 0; j--)
            if (_items[j].Graphic is Image { Outline: <= 0f, Texture: null } image && Covers(image, point) && image.Color.A > 0.05f)
                return OwnsItsLook(image.Node) ? null : image;
        return null;
    }

    private static bool SameRgb(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.002f && Math.Abs(a.G - b.G) < 0.002f && Math.Abs(a.B - b.B) < 0.002f;

    /// <summary>WCAG 2 contrast ratio of two opaque colours.</summary>
    public static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    // Panels come and go: what they left behind is no longer looked after.
    private void Forget()
    {
        foreach (var text in _sizes.Keys.Where(t => t.Node.IsDestroyed).ToList()) _sizes.Remove(text);
        foreach (var text in _letters.Keys.Where(t => t.Node.IsDestroyed).ToList()) _letters.Remove(text);
        foreach (var image in _backings.Keys.Where(i => i.Node.IsDestroyed).ToList()) _backings.Remove(image);
    }

    private void Restore()
    {
        foreach (var (text, s) in _sizes)
            if (!text.Node.IsDestroyed && text.FontSize == s.Set) text.FontSize = s.Own;
        _sizes.Clear();
        RestoreColours();
    }

    private void RestoreColours()
    {
        foreach (var (text, l) in _letters)
            if (!text.Node.IsDestroyed && SameRgb(text.Color, l.Set)) text.Color = l.Own.WithAlpha(text.Color.A);
        foreach (var (image, b) in _backings)
        {
            if (image.Node.IsDestroyed || !SameRgb(image.Color, b.Set)) continue;
            image.Color = b.Own;
            image.GradientTop = b.Top;
            image.GradientBottom = b.Bottom;
        }
        _letters.Clear();
        _backings.Clear();
    }
}
