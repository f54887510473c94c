using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// What the board shows around a check: a wrong word shakes red, a word already on the grid pulses its
/// cells, a new word's letters fly from the pill into their cells, a shuffle glides the letters, and a
/// finished level ripples with praise and sparks. Looks only: every state change happens where it did.
/// </summary>
public partial class GameMainLogic
{
    private const float FlightSeconds = 0.24f;
    private const float FlightStagger = 0.045f;
    private const float FlyerSize = 96f;
    private static readonly string[] Praises = ["Splendid!", "Brilliant!", "Excellent!", "Awesome!", "Great!"];

    private Node? _feel;
    private Tween? _echoTween;
    private readonly Dictionary<Node, Vector3> _letterRest = new();

    private TweenManager Tweens => (Node.Host ?? Host!).Tweens;

    private Node? FeelPart(string name) => (_feel ??= Node.Find("Feel"))?.Find(name);

    /// <summary>Takes the word echo away at once (a newer cue takes its place).</summary>
    internal void HideWordEcho()
    {
        _echoTween?.Kill();
        FeelPart("WordEcho")?.SetActive(false);
    }

    /// <summary>The pill shakes and flashes red with the word that was not an answer.</summary>
    private void ShowWrongWord(string word)
    {
        if (word.Length == 0) return;
        var error = Node.Host?.Templates.Theme.Color("error", new Color(0.94f, 0.31f, 0.43f, 1f)) ?? new Color(0.94f, 0.31f, 0.43f, 1f);
        Echo(word, error, Color.White, k =>
        {
            var shake = MathF.Sin(k * MathF.PI * 6f) * (1f - k) * 30f;
            return (new Vector2(shake, 0f), Math.Clamp((1f - k) * 4f, 0f, 1f), k);
        });
    }

    /// <summary>A word already on the grid: its cells dip and come back in place; the pill drifts up grey.</summary>
    private void ShowRepeatWord(string word, List<ResultPos> cells)
    {
        Echo(word, null, new Color(0.54f, 0.58f, 0.68f, 1f), k => (new Vector2(0f, k * 50f), Math.Clamp((1f - k) * 3f, 0f, 1f), 1f));
        foreach (var pos in cells)
        {
            var node = ceilItemsGroup[pos.x][pos.y].item;
            node.ScaleTo(new Vector3(0.88f, 0.88f, 1f), 0.1f).Then(() => node.ScaleTo(Vector3.One, 0.18f).SetEase(Ease.OutBack));
        }
    }

    // A copy of the pill that outlives the wheel's reset; frame(k) gives its offset, alpha and how far the flash has faded.
    private void Echo(string word, Color? flash, Color textColor, Func<float, (Vector2 Offset, float Alpha, float Fade)> frame)
    {
        if (FeelPart("WordEcho") is not { } echo || echo.GetComponent<Image>() is not { } pill) return;
        _echoTween?.Kill();
        // One cue at a time in the pill's place: the newest word's.
        Extras?.HidePill();
        var text = echo.Find("Text")?.GetComponent<Text>();
        var pillColor = wordResult.Node.GetComponent<Image>()?.Color ?? Color.White;
        echo.Rect.SizeDelta = wordResult.Node.Rect.SizeDelta;
        var home = wordResult.Node.Rect.AnchoredPosition;
        echo.SetActive(true);
        if (text != null) text.Value = word;
        _echoTween = Tweens.Float(0f, 1f, 0.45f, k =>
        {
            var (offset, alpha, fade) = frame(k);
            echo.Rect.AnchoredPosition = home + offset;
            var body = flash is { } f ? Color.Lerp(f, pillColor, fade * fade) : pillColor;
            pill.Color = body.WithAlpha(pillColor.A * alpha);
            if (text != null) text.Color = (flash != null ? Color.Lerp(textColor, _accent, fade * fade) : textColor).WithAlpha(alpha);
        }, echo).SetEase(Ease.Linear).OnComplete(() => echo.SetActive(false));
    }

    /// <summary>The word's letters travel from the pill into their cells; cells revealed now fill in as their letter lands.</summary>
    private void FlyLetters(List<ResultPos> cells, bool[] wasRevealed)
    {
        if (ReducedMotion || FeelPart("Flyers") is not { } flyers) return;
        var word = wordResult.Value ?? "";
        var pill = wordResult.Node.Rect;
        var side = CurrentSetup?.Side ?? FlyerSize;
        for (var k = 0; k < cells.Count; k++)
        {
            var cell = ceilItemsGroup[cells[k].x][cells[k].y];
            var bg = cell.bgB.GetComponent<Image>();
            if (!wasRevealed[k] && bg != null) bg.Color = bg.Color.WithAlpha(0f);
            var from = pill.LocalToWorld(new Vector2((k - (cells.Count - 1) * 0.5f) * 64f, 0f));
            var to = cell.item.Rect.WorldPivotPosition;
            var letter = k < word.Length ? word[k].ToString() : cell.text.Value;
            var flyer = MakeFlyer(flyers, letter);
            flyer.Rect.WorldPivotPosition = from;
            flyer.SetActive(false);
            var revealHere = !wasRevealed[k] ? bg : null;
            var endScale = side * 0.9f / FlyerSize;
            Tweens.Delay(k * FlightStagger, flyer).OnComplete(() =>
            {
                flyer.SetActive(true);
                Tweens.Float(0f, 1f, FlightSeconds, t =>
                {
                    var p = Vector2.Lerp(from, to, t) + new Vector2(0f, MathF.Sin(t * MathF.PI) * 70f);
                    flyer.Rect.WorldPivotPosition = p;
                    var s = 0.8f + (endScale - 0.8f) * t;
                    flyer.Rect.LocalScale = new Vector3(s, s, 1f);
                }, flyer).SetEase(Ease.InOutQuad).OnComplete(() =>
                {
                    flyer.Destroy();
                    revealHere?.FadeTo(_accent.A, 0.08f);
                });
            });
        }
    }

    private Node MakeFlyer(Node parent, string letter)
    {
        var flyer = parent.AddChild("Flyer");
        flyer.Rect.SizeDelta = new Vector2(FlyerSize, FlyerSize);
        var disc = flyer.AddComponent<Image>();
        disc.Shape = ImageShape.RoundedRect;
        disc.CornerRadius = 22f;
        disc.Color = _accent;
        disc.RaycastTarget = false;
        var label = flyer.AddChild("Letter");
        label.Rect.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = letter;
        text.FontSize = 64f;
        text.Bold = true;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return flyer;
    }

    /// <summary>After a shuffle each letter glides from the button it left to the one it now sits on.</summary>
    private void GlideLetters(string[] cameFrom)
    {
        // Where each letter was drawn a moment ago (mid-glide included), before any of them moves.
        var drift = wordBtns.Select(b => b.text.Node.Rect.LocalPosition - RestOf(b.text.Node)).ToArray();
        for (var i = 0; i < wordBtns.Count && i < cameFrom.Length; i++)
        {
            if (!int.TryParse(cameFrom[i], out var j) || j == i || j < 0 || j >= wordBtns.Count) continue;
            var text = wordBtns[i].text.Node;
            text.Rect.LocalPosition = RestOf(text) + wordBtns[j].wordGo.Rect.LocalPosition - wordBtns[i].wordGo.Rect.LocalPosition + drift[j];
        }
        foreach (var btn in wordBtns)
        {
            var text = btn.text.Node;
            var rest = RestOf(text);
            if (text.Rect.LocalPosition != rest) text.MoveTo(rest, 0.26f).SetEase(Ease.OutCubic);
        }
    }

    private Vector3 RestOf(Node letter)
    {
        if (!_letterRest.TryGetValue(letter, out var rest)) _letterRest[letter] = rest = letter.Rect.LocalPosition;
        return rest;
    }

    /// <summary>Inside the second before the level ends: the tiles ripple, a word of praise, a burst of sparks.</summary>
    private void Celebrate()
    {
        // After the last word's own cue, with the ripple.
        Tweens.Delay(0.3f, Node).OnComplete(() => SoundManager.Instance?.PlaySound("level_complete"));
        var rows = ceilItemsGroup.Count;
        var columns = rows == 0 ? 0 : ceilItemsGroup[0].Count;
        // The last word's bounce ends after 0.3 s; the ripple ends before the second is up.
        var step = MathF.Min(0.045f, 0.35f / Math.Max(1, rows + columns - 2));
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < ceilItemsGroup[r].Count; c++)
            {
                var cell = ceilItemsGroup[r][c];
                if (!cell.isLight.ActiveSelf) continue;
                var node = cell.item;
                Tweens.Delay(0.3f + (r + c) * step, node).OnComplete(() =>
                    node.ScaleTo(new Vector3(1.14f, 1.14f, 1f), 0.12f).Then(() => node.ScaleTo(Vector3.One, 0.14f)));
            }
        ShowPraise();
        Burst();
    }

    private void ShowPraise()
    {
        if (FeelPart("Praise") is not { } praise || praise.Find("Label")?.GetComponent<Text>() is not { } text) return;
        var word = Praises[(curLevel - 1 + Praises.Length) % Praises.Length];
        text.Value = word;
        if (praise.Find("Shadow")?.GetComponent<Text>() is { } shadow) shadow.Value = word;
        text.Color = text.Color.WithAlpha(1f);
        praise.Rect.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        praise.SetActive(true);
        var group = praise.GetComponent<GroupAlpha>() ?? praise.AddComponent<GroupAlpha>();
        group.BlocksRaycasts = false;
        group.Alpha = 1f;
        praise.ScaleTo(Vector3.One, 0.32f).SetEase(Ease.OutBack);
        Tweens.Delay(0.72f, praise).OnComplete(() => group.FadeTo(0f, 0.22f).OnComplete(() => praise.SetActive(false)));
    }

    private void Burst()
    {
        if (ReducedMotion || FeelPart("Particles") is not { } particles) return;
        // Its own seed: the sparks never move the game's random sequence (the next background).
        var random = new Random(curLevel);
        var origin = wordLayout.Node.Rect.WorldPivotPosition;
        Color[] colors = [_accent, new(1f, 0.79f, 0.16f, 1f), Color.White, new(0.36f, 0.55f, 0.94f, 1f)];
        for (var i = 0; i < 28; i++)
        {
            var spark = particles.AddChild("Spark");
            var size = 18f + random.NextSingle() * 26f;
            spark.Rect.SizeDelta = new Vector2(size, size);
            spark.Rect.WorldPivotPosition = origin;
            var image = spark.AddComponent<Image>();
            image.Shape = i % 3 == 0 ? ImageShape.Circle : ImageShape.Star;
            image.Color = colors[i % colors.Length];
            image.RaycastTarget = false;
            var angle = (i + random.NextSingle() * 0.6f) / 28f * MathF.Tau;
            var reach = 260f + random.NextSingle() * 300f;
            var to = origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            var spin = (random.NextSingle() - 0.5f) * 540f;
            var seconds = 0.65f + random.NextSingle() * 0.25f;
            Tweens.Float(0f, 1f, seconds, t =>
            {
                spark.Rect.WorldPivotPosition = Vector2.Lerp(origin, to, t) - new Vector2(0f, t * t * 120f);
                spark.Rect.LocalRotation = spin * t;
                image.Color = image.Color.WithAlpha(t < 0.6f ? 1f : (1f - t) / 0.4f);
            }, spark).SetEase(Ease.OutCubic).OnComplete(spark.Destroy);
        }
    }

    /// <summary>Drops what the effects left over (a new level starts).</summary>
    private void ClearEffects()
    {
        _echoTween?.Kill();
        FeelPart("WordEcho")?.SetActive(false);
        FeelPart("Praise")?.SetActive(false);
        foreach (var name in new[] { "Flyers", "Particles" })
            if (FeelPart(name) is { } holder)
                foreach (var child in holder.Children.ToList())
                    child.Destroy();
        foreach (var (letter, rest) in _letterRest)
        {
            if (letter.IsDestroyed) continue;
            letter.KillTweens();
            letter.Rect.LocalPosition = rest;
        }
    }
}
