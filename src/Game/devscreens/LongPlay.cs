using System.Diagnostics;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.devscreens;

/// <summary>
/// A developer run for the benchmarks (<c>--screen longplay:N</c>): signs in with a device account and plays
/// N levels in a row as a player would — every word spelt, the advert closed once it lets itself be
/// closed, the reward panel's Next pressed — and logs each step with the time since start, so a process
/// watching it can read memory and CPU per level and after each last word.
/// </summary>
public sealed class LongPlay : Component
{
    // Time to look at a fresh level before the first word, as the tutorial's first moments.
    private const double LookSeconds = 0.5;
    private const double CloseRetrySeconds = 0.5;
    // Next waits this long after the last word, so the celebration, the settlement and the advert run alone.
    private const double AfterWordSeconds = 3.5;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _sinceNext = new();
    private int _levels;
    private int _played;
    private GameMainLogic? _logic;
    private State _state = State.SigningIn;
    private double _wait;
    private double _nextAt;

    private enum State
    {
        SigningIn,
        Looking,
        Solved,
        Opening,
        Done,
    }

    public static void Start(GameHost host, int levels)
    {
        var node = new Node("LongPlay");
        node.SetParent(host.Stage);
        var run = node.AddComponent<LongPlay>();
        run._levels = levels;
        run.Say($"longplay of {levels} levels");
        var entry = host.World.Resolve<PuzzleEntry>(nameof(LongPlay));
        entry.DeviceLogin("longplay-" + Environment.MachineName, () => entry.EnterLevel(panel =>
        {
            run._logic = panel.GetComponent<GameMainLogic>();
            run.Begin();
        }), error =>
        {
            run.Say($"longplay stopped: sign-in failed ({error})");
            run._state = State.Done;
        });
    }

    private void Say(string line) => Node.Host!.Log.Info($"{line} at {_clock.Elapsed.TotalMilliseconds:F0} ms");

    private void Begin()
    {
        Say($"longplay level {_played + 1} begins" + (_sinceNext.IsRunning ? $", {_sinceNext.Elapsed.TotalMilliseconds:F1} ms after Next" : ""));
        _sinceNext.Reset();
        _state = State.Looking;
        _wait = LookSeconds;
    }

    protected override void Update(float dt)
    {
        if (_wait > 0)
        {
            _wait -= Host!.Clock.UnscaledDeltaTime;
            return;
        }
        switch (_state)
        {
            case State.Looking when _logic is { Node.IsDestroyed: false } logic:
                foreach (var word in logic.resultWorsAndPos.Keys.ToList()) PuzzleDebugScene.Spell(logic, word, leaveOpen: false);
                _played++;
                Say($"longplay level {_played} last word");
                _state = State.Solved;
                _nextAt = _clock.Elapsed.TotalSeconds + AfterWordSeconds;
                break;
            case State.Solved:
                // The advert first (it covers the reward panel), then the panel's Next.
                if ((AdManager.Sdk as DesktopAdMediation)?.Overlay is { } overlay)
                {
                    overlay.Find("Card/CloseBtn")?.GetComponent<Button>()?.OnClick.Invoke();
                    _wait = CloseRetrySeconds;
                    break;
                }
                // Its buttons listen from its first frame step on.
                if (!Host!.World.Resolve<LoadManager>(nameof(LongPlay)).RootUIList.TryGetValue(PrePath.RewardPanel, out var panel) || panel.IsDestroyed
                    || panel.GetComponent<M_Global_Reward>() is not { } reward || reward.NextGame.OnClick.ListenerCount == 0
                    || _clock.Elapsed.TotalSeconds < _nextAt)
                    break;
                if (_played >= _levels)
                {
                    Say("longplay done");
                    _state = State.Done;
                    break;
                }
                _sinceNext.Restart();
                reward.NextGame.OnClick.Invoke();
                _state = State.Opening;
                break;
            case State.Opening when _logic is { Node.IsDestroyed: false, isGameJeSuan: false }:
                // This frame draws the next level, set up.
                Begin();
                break;
        }
    }
}
