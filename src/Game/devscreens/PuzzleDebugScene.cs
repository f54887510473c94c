using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Tweening;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.devscreens;

/// <summary>
/// A developer screen for screenshots (<c>--screen level:N[:scene]</c>): signs in with a device account,
/// enters level N and poses the scene (level, drag, revealed, hint, reward, achievements, interstitial, bonus,
/// card, words).
/// While the scene is being set up a tween stays alive, so a "wait until settled" screenshot waits for it.
/// Animation scenes stop the game clock a moment after their action, for frame sequences:
/// wrong@S, repeat@S, found@S, shuffle@S, complete@S, hintclose@S (S seconds after the action).
/// </summary>
public static class PuzzleDebugScene
{
    // Keeps frames coming until the scene has settled; one flag per world.
    internal sealed class Busy
    {
        public bool Value;
        public Tween? KeepAlive;
    }

    private static Busy Scene => GameHost.Current.World.Resolve<Busy>("PuzzleDebugScene");

    public static void Start(GameHost host, int level, string scene)
    {
        host.Log.Info($"debug scene '{scene}' on level {level}");
        // The app has already placed the advertising object and the share dialog.
        host.Preferences.SetInt(GameMainLogic.LevelIndexKey, level);
        Scene.Value = true;
        KeepAlive();
        var entry = host.World.Resolve<PuzzleEntry>(nameof(PuzzleDebugScene));
        entry.DeviceLogin("debug-" + Environment.MachineName, () =>
        {
            if (scene == "achievements")
            {
                AchievementHelper.FindAchievement("eeeeeeeeeeeelevel");
                After(1f, () =>
                {
                    Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.AchievementPanel, 2);
                    After(1.5f, Done);
                });
                return;
            }
            // Lets the first adverts load before the level begins; a solved level waits out the server's
            // minimum time between opening and settling a level, which refuses anything quicker.
            After(scene is "interstitial" or "reward" ? 5f : 0.2f, () => entry.EnterLevel(panel =>
                After(scene == "reward" ? 2.5f : 0.3f, () => Pose(panel.GetComponent<GameMainLogic>()!, scene))));
        }, _ => Done());
    }

    private static void Pose(GameMainLogic logic, string scene)
    {
        var words = logic.resultWorsAndPos.Keys.ToList();
        var at = scene.IndexOf('@');
        if (at > 0 && float.TryParse(scene[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            PoseMoment(logic, scene[..at], words, seconds);
            return;
        }
        switch (scene)
        {
            case "drag":
                Spell(logic, words.OrderByDescending(w => w.Length).First(), leaveOpen: true);
                After(0.5f, Done);
                return;
            case "revealed":
                Spell(logic, words[0], leaveOpen: false);
                After(0.15f, Done);
                return;
            case "bonus" or "card" or "words":
                PoseExtras(logic, scene, words);
                return;
            case "hinted":
                Spell(logic, words[0], leaveOpen: false);
                logic.OnHint();
                logic.OnHint();
                After(0.8f, Done);
                return;
            case "hint":
                logic.OnHintBtn();
                After(0.6f, Done);
                return;
            case "interstitial":
                AdManager.ShowInsertAD(null, null);
                After(0.6f, Done);
                return;
            case "reward":
                foreach (var word in words) Spell(logic, word, leaveOpen: false);
                WaitForAdvertThenClose(20);
                return;
            default:
                After(0.6f, Done);
                return;
        }
    }

    private static void PoseExtras(GameMainLogic logic, string scene, List<string> answers)
    {
        var letters = string.Concat(logic.wordBtns.Select(b => b.text.Value));
        var bonus = logic.Host!.World.Resolve<WordData>(nameof(PuzzleDebugScene)).Bonus.All.Select(w => w.ToUpperInvariant())
            .Where(w => !answers.Contains(w) && Formable(w, letters)).OrderByDescending(w => w.Length).FirstOrDefault();
        switch (scene)
        {
            case "bonus":
                if (bonus != null) Spell(logic, bonus, leaveOpen: false);
                // Keeps the pill up for the picture.
                After(0.3f, () =>
                {
                    logic.Extras?.BonusPill.KillTweens();
                    Done();
                });
                return;
            case "card":
                Spell(logic, answers[0], leaveOpen: false);
                After(0.3f, () =>
                {
                    logic.Extras?.ShowCard(answers[0]);
                    After(0.3f, Done);
                });
                return;
            default:
                // One answer stays unfound, or a two-word level would end before the list opens.
                foreach (var w in answers.Take(Math.Min(2, answers.Count - 1))) Spell(logic, w, leaveOpen: false);
                if (bonus != null) Spell(logic, bonus, leaveOpen: false);
                After(1.8f, () =>
                {
                    logic.Extras?.WordsBtn.OnClick.Invoke();
                    After(0.6f, Done);
                });
                return;
        }
    }

    private static bool Formable(string word, string letters)
    {
        var left = letters.ToList();
        foreach (var c in word)
            if (!left.Remove(c)) return false;
        return true;
    }

    private static void WaitForAdvertThenClose(int tries)
    {
        var overlay = (AdManager.Sdk as DesktopAdMediation)?.Overlay;
        if (overlay == null && tries > 0)
        {
            After(0.5f, () => WaitForAdvertThenClose(tries - 1));
            return;
        }
        After(3.2f, () =>
        {
            overlay?.Find("Card/CloseBtn")?.GetComponent<Engine.UI.Button>()?.OnClick.Invoke();
            After(1f, Done);
        });
    }

    /// <summary>Chooses the letters of <paramref name="word"/> as a drag would; releases unless asked not to.</summary>
    internal static void Spell(GameMainLogic logic, string word, bool leaveOpen)
    {
        logic.YuanPanDown();
        var used = new HashSet<int>();
        var letters = leaveOpen ? word[..^1] : word;
        foreach (var c in letters)
        {
            var i = logic.wordBtns.FindIndex(b => b.text.Value == c.ToString() && !used.Contains(logic.wordBtns.IndexOf(b)));
            if (i < 0) continue;
            used.Add(i);
            logic.OnWordsEnter(i);
        }
        if (!leaveOpen) logic.YuanPanUp();
    }

    private static void PoseMoment(GameMainLogic logic, string action, List<string> words, float seconds)
    {
        switch (action)
        {
            case "wrong":
                Spell(logic, new string(words[0].Reverse().ToArray()), leaveOpen: false);
                break;
            case "repeat":
                Spell(logic, words[0], leaveOpen: false);
                After(1f, () => Spell(logic, words[0], leaveOpen: false));
                seconds += 1f;
                break;
            case "found":
                Spell(logic, words[0], leaveOpen: false);
                break;
            case "shuffle":
                logic.OnMixBtn();
                break;
            case "complete":
                foreach (var word in words) Spell(logic, word, leaveOpen: false);
                break;
            case "hintclose":
                logic.OnHintBtn();
                After(0.6f, () => logic.chooseHintType_CloseBtn.OnClick.Invoke());
                seconds += 0.6f + 0.2f; // the close button's press animation comes first
                break;
        }
        After(seconds, () => Freeze(logic.Node));
    }

    // Stops the picture where it is: the game clock halts and every tween of the panel ends in place.
    private static void Freeze(Engine.Node panel)
    {
        var host = panel.Host!;
        host.Clock.TimeScale = 0f;
        var stack = new Stack<Engine.Node>();
        stack.Push(panel);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            host.Tweens.KillTweensOf(node);
            foreach (var c in node.Components) host.Tweens.KillTweensOf(c);
            foreach (var child in node.Children) stack.Push(child);
        }
        Scene.Value = false;
        Scene.KeepAlive?.Kill();
    }

    private static void Done() => After(0.5f, () => Scene.Value = false);

    private static void KeepAlive() => Scene.KeepAlive = Tween.Delay(0.05f).OnComplete(() =>
    {
        if (Scene.Value) KeepAlive();
    });

    private static void After(float seconds, Action action) => Tween.Delay(seconds).OnComplete(action);
}
