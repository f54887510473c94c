using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.puzzle;

/// <summary>
/// The first-level tutorial: a hand traces the first answer on the wheel under one line of help, until the
/// first word is found. Shown once on a machine ("TutorialSeen").
/// </summary>
public partial class GameMainLogic
{
    public const string TutorialSeenKey = "TutorialSeen";
    public const string TutorialText = "Drag across the letters, or type them";

    private const float HandPress = 0.35f;
    private const float HandStep = 0.45f;
    private const float HandHold = 0.45f;
    private const float HandFade = 0.25f;
    private const float HandRest = HandHold + HandFade + 0.15f;

    private readonly List<Vector2> _handPath = new();
    private float _handTime;

    /// <summary>True while the tutorial is on the board.</summary>
    public bool TutorialShown => FeelPart("Tutorial") is { ActiveSelf: true };

    private void StartTutorialIfDue()
    {
        var prefs = Host!.Preferences;
        if (Daily != null || curLevel != 1 || CurrentSetup == null || prefs.GetInt(TutorialSeenKey, 0) != 0) return;
        if (FeelPart("Tutorial") is not { } tutorial || resultWorsAndPos.Count == 0) return;
        var path = WheelPathFor(resultWorsAndPos.Keys.First());
        if (path.Count < 2) return;
        _handPath.Clear();
        _handPath.AddRange(path);
        _handTime = 0f;
        if (tutorial.Find("Caption/Text")?.GetComponent<Text>() is { } caption) caption.Value = TutorialText;
        tutorial.SetActive(true);
        prefs.SetInt(TutorialSeenKey, 1);
        prefs.Save();
    }

    private void EndTutorial() => FeelPart("Tutorial")?.SetActive(false);

    // The letter buttons that spell the word, each used once, as local positions of the wheel layout.
    private List<Vector2> WheelPathFor(string word)
    {
        var used = new HashSet<int>();
        var path = new List<Vector2>();
        foreach (var ch in word)
        {
            var i = wordBtns.FindIndex(b => b.text.Value.Length == 1 && char.ToUpperInvariant(b.text.Value[0]) == char.ToUpperInvariant(ch) &&
                                            !used.Contains(wordBtns.IndexOf(b)));
            if (i < 0) return new List<Vector2>();
            used.Add(i);
            var p = wordBtns[i].wordGo.Rect.LocalPosition;
            path.Add(new Vector2(p.X, p.Y));
        }
        return path;
    }

    // Press on the first letter, glide through the rest, lift and rest; hidden while the player drags.
    private void UpdateTutorial(float dt)
    {
        if (FeelPart("Tutorial") is not { ActiveSelf: true } tutorial || tutorial.Find("Hand") is not { } hand || typeParentGo == null) return;
        hand.SetActive(!isPressDown);
        // The line sits where the word pill shows: it steps aside for the pill and its echo.
        tutorial.Find("Caption")?.SetActive(!isPressDown && FeelPart("WordEcho") is not { ActiveSelf: true });
        if (isPressDown) return;
        _handTime += dt;
        var moving = HandStep * (_handPath.Count - 1);
        var cycle = HandPress + moving + HandRest;
        var t = _handTime % cycle;
        Vector2 at;
        float scale, alpha;
        if (t < HandPress)
        {
            at = _handPath[0];
            var k = t / HandPress;
            scale = 1.25f - 0.25f * k;
            alpha = Math.Min(1f, k * 3f);
        }
        else if (t < HandPress + moving)
        {
            var u = (t - HandPress) / HandStep;
            var i = Math.Min((int)u, _handPath.Count - 2);
            var f = u - i;
            f = f * f * (3f - 2f * f);
            at = Vector2.Lerp(_handPath[i], _handPath[i + 1], f);
            scale = 1f;
            alpha = 1f;
        }
        else
        {
            // Hold on the last letter, then lift away and wait a moment before the next round.
            at = _handPath[^1];
            var k = Math.Clamp((t - HandPress - moving - HandHold) / HandFade, 0f, 1f);
            scale = 1f + 0.2f * k;
            alpha = 1f - k;
        }
        hand.Rect.WorldPivotPosition = typeParentGo.Rect.LocalToWorld(at);
        hand.Rect.LocalScale = new Vector3(scale, scale, 1f);
        var group = hand.GetComponent<GroupAlpha>() ?? hand.AddComponent<GroupAlpha>();
        group.BlocksRaycasts = false;
        group.Alpha = alpha;
    }
}
