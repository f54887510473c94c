/*
 * Walks the running game to one named screen by queueing small steps and running them from the
 * frame update. Start checks the name, adds the component to the stage and calls Plan, which fills
 * the queue in the order a player would act. Update runs at most one step per frame, and only once
 * that step's readiness test passes, so slow panels simply delay the walk. A long tween started
 * first in Plan is killed by the last step, which marks the arrival.
 */
using System.Diagnostics;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.devscreens;

/// <summary>
/// A developer's walk to one screen (<c>--screen NAME</c>): presses the buttons a player would, in real
/// time, and holds a running tween until it has arrived so a screenshot waits for it. Also logs how long
/// start-up took to the login panel and sign-in to the lobby.
/// </summary>
public sealed class ScreenTour : Component
{
    [Inject] private PowerClock _power = null!;
    [Inject] private FbLoginMgr _fbLogin = null!;
    [Inject] private LoadManager _load = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private PlayerManager _player = null!;
    [Inject] private DailyState _dailyState = null!;
    [Inject] private DailyPuzzle _daily = null!;

    /// <summary>
    /// Start refuses a name missing from this list. A listed name without its own branch in Plan,
    /// such as "lobby", goes through sign-in and stops at the lobby.
    /// </summary>
    public static readonly string[] Screens = ["login", "email", "register", "sheet", "lobby", "lobby-normal", "settings", "marquee", "play",
        "daily", "daily-calendar", "daily-play", "daily-themes", "daily-unlock"];

    /// <summary>
    /// First in, first out: only the head's Ready is polled, so a step that never becomes ready
    /// holds back all those behind it.
    /// </summary>
    private readonly Queue<(string What, Func<bool> Ready, Action Do)> _steps = new();
    private Tween? _hold;
    /// <summary>
    /// Seconds left of the current pause, counted in unscaled time so that a stopped game clock
    /// does not stretch it.
    /// </summary>
    private double _wait;
    private Stopwatch? _signIn;

    /// <summary>
    /// An unknown name is logged with the known ones and nothing is added to the stage, so no
    /// holding tween starts.
    /// </summary>
    public static void Start(GameHost host, string screen)
    {
        if (!Screens.Contains(screen))
        {
            host.Log.Warn($"unknown screen '{screen}'; known: {string.Join(", ", Screens)}");
            return;
        }
        var node = new Node("ScreenTour");
        node.SetParent(host.Stage);
        node.AddComponent<ScreenTour>().Plan(screen);
    }

    /// <summary>
    /// A destroyed panel can still be listed under its path, so it is treated as absent here.
    /// </summary>
    private Node? Panel(string path) =>
        _load.RootUIList.TryGetValue(path, out var n) && !n.IsDestroyed ? n : null;

    /// <summary>
    /// Does nothing when the panel, the child or its button is missing. Such a miss shows up only
    /// when a later step waits for a panel that never opens.
    /// </summary>
    private void Click(string panel, string child) =>
        Panel(panel)?.FindDeep(child)?.GetComponent<Button>()?.OnClick.Invoke();

    private void Then(string what, Func<bool> ready, Action act) => _steps.Enqueue((what, ready, act));

    /// <summary>
    /// A pause is a step like the others: it sets the wait when its turn comes, not while the plan
    /// is being built.
    /// </summary>
    private void Pause(double seconds) => Then("pause", () => true, () => _wait = seconds);

    private void Plan(string screen)
    {
        // Started before any step is queued and far longer than a walk takes, so the screen does
        // not count as settled between two steps.
        _hold = Tween.Delay(3600);
        Then("login panel", () => Panel(PrePath.LoginPanel) != null, () => { });
        // Ready at once, yet it runs one update after the panel was found because each update
        // takes a single step. The time logged therefore includes that frame.
        Then("login drawn", () => true, () => Node.Host!.Log.Info(
            $"start-up to login panel drawn: {ProcessAge.Now().TotalMilliseconds:F0} ms"));
        Pause(1.5); // icons arrive from the picture store
        switch (screen)
        {
            case "login":
                break;
            case "email":
            case "register":
                Then("e-mail", () => true, () => Click(PrePath.LoginPanel, "ElLoginBtn"));
                Then("typing", () => Panel(PrePath.EmailPanel) != null, () =>
                {
                    var mail = Panel(PrePath.EmailPanel)!;
                    // Both forms live in the same panel: registering first presses the button that
                    // switches to its form, then fills that form's own fields.
                    if (screen == "register")
                    {
                        Click(PrePath.EmailPanel, "Email_Login_RegisterBtn");
                        mail.FindDeep("Email_Register_AccountIpt")!.GetComponent<TextInput>()!.Text = "robin@example.com";
                        mail.FindDeep("Email_Register_PassWordIpt")!.GetComponent<TextInput>()!.Text = "secret12";
                    }
                    else
                    {
                        mail.FindDeep("Email_Login_AccountIpt")!.GetComponent<TextInput>()!.Text = "robin@example.com";
                        mail.FindDeep("Email_Login_PassWordIpt")!.GetComponent<TextInput>()!.Text = "secret12";
                    }
                });
                Pause(0.5);
                break;
            case "sheet":
                Then("sheet", () => _fbLogin.IsInitFb, () => Click(PrePath.LoginPanel, "FbLoginBtn"));
                Pause(0.3);
                break;
            default:
                // Every remaining screen lies behind the lobby, so all of them sign in first
                // through the sheet.
                Then("sheet", () => _fbLogin.IsInitFb, () => Click(PrePath.LoginPanel, "FbLoginBtn"));
                Then("continue", () => SignInSheet.IsOpen(Node.Host!), () =>
                {
                    // Started just before the press, so the time logged later covers sign-in and
                    // the opening of the lobby but not the wait for the sheet.
                    _signIn = Stopwatch.StartNew();
                    Node.Host!.Stage.Find(SignInSheet.NodeName + "/Card/ContinueBtn")!.GetComponent<Button>()!.OnClick.Invoke();
                });
                Then("lobby", () => M_Global_Lobby.Instance != null, () => { });
                Then("lobby drawn", () => true, () =>
                    Node.Host!.Log.Info($"sign-in to lobby drawn: {_signIn!.Elapsed.TotalMilliseconds:F0} ms"));
                Pause(1.5);
                if (screen == "lobby-normal")
                    Then("figures", () => true, () =>
                    {
                        var player = _player;
                        player.FreePower = 0;
                        // Three levels played since power was full: the meter counts down to the next unit.
                        player.CurrentPower = player.MaxPower - 3;
                        // The posed power is observed before the message goes out, so that
                        // handlers refreshing the lobby find both already updated.
                        _power.Observe(player, Host!.Clock.Now, settled: true);
                        _events.SendMessage(GlobalEventType.RefeshHallData);
                    });
                if (screen == "settings")
                {
                    Then("settings", () => true, () => Click(PrePath.LobbyPanel, "SetBtn"));
                    Pause(1);
                }
                if (screen == "play")
                {
                    // The player's own road into a level: the lobby's Play button, then the level as it opens.
                    Then("play", () => true, () => Click(PrePath.LobbyPanel, "PlayBtn"));
                    Then("level", () => Panel(PrePath.GameMainPanel) != null, () => { });
                    Pause(2);
                }
                // The prefix catches plain "daily" as well as its longer forms. Their steps are
                // queued here, ahead of the closing "arrived" step.
                if (screen.StartsWith("daily", StringComparison.Ordinal)) PlanDaily(screen);
                if (screen == "marquee")
                {
                    Pause(4.5); // the first line has stood and is on its way
                    Then("freeze", () => true, () => Node.Host!.Clock.TimeScale = 0);
                }
                break;
        }
        // Must stay the last step queued, since killing the tween tells a waiting screenshot that
        // the walk is over.
        Then("arrived", () => true, () => _hold?.Kill());
    }

    // The daily screens: the tile as the server tells it, the calendar and the themes posed with a streak on the
    // client only (a fresh account has none), and the puzzle as the tile's road opens it.
    private void PlanDaily(string screen)
    {
        var state = _dailyState;
        // The later poses read the day, month and themes from this state, so nothing goes on until
        // it is known. Plain "daily" has no case below and ends with this wait.
        Then("daily", () => state.Known, () => { });
        switch (screen)
        {
            case "daily-calendar":
                Then("calendar", () => true, () => Click(PrePath.LobbyPanel, "DailyBtn"));
                Pause(1);
                Then("pose", () => Panel(DailyPuzzle.PanelPath) != null, () => PoseStreak(state, 9));
                Pause(0.5);
                break;
            case "daily-play":
                Then("calendar", () => true, () => Click(PrePath.LobbyPanel, "DailyBtn"));
                Then("play", () => Panel(DailyPuzzle.PanelPath) != null, () => Click(DailyPuzzle.PanelPath, "PlayBtn"));
                Then("level", () => Panel(PrePath.GameMainPanel) != null, () => { });
                Pause(2);
                break;
            case "daily-themes":
            case "daily-unlock":
                Then("settings", () => true, () => Click(PrePath.LobbyPanel, "SetBtn"));
                Then("themes", () => Panel(PrePath.SettingPanel) != null, () => Click(PrePath.SettingPanel, "ThemeBtn"));
                Pause(1);
                Then("pose", () => Panel(DailyPuzzle.ThemePanelPath) != null, () =>
                {
                    // Three days or eight are posed. The unlock screen then also shows the
                    // announcement for one theme, after the state behind it has been changed.
                    PoseStreak(state, screen == "daily-unlock" ? 3 : 8);
                    if (screen == "daily-unlock") _daily.ShowUnlocked(["ember"]);
                });
                Pause(1);
                break;
        }
    }

    /// <summary>
    /// Changes only the state in memory. Whole weeks give the freezes by integer division: 9 days
    /// give 1, 3 days give 0.
    /// </summary>
    private static void PoseStreak(DailyState state, int days)
    {
        var today = DateTime.ParseExact(state.Day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        state.Streak = days;
        state.LongestStreak = Math.Max(days, state.LongestStreak);
        state.Freezes = days / 7;
        state.Solved = true;
        // Walks back from today and keeps only days of the state's month. With 9 days posed on the
        // 4th of that month, just the 4th down to the 1st are added.
        for (var i = 0; i < days; i++)
        {
            var day = today.AddDays(-i).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            if (day.StartsWith(state.Month, StringComparison.Ordinal)) state.SolvedDays.Add(day);
        }
        // Compares with the longest streak, raised above, so a longer earlier streak still counts.
        // Themes are only ever unlocked here, not locked again.
        for (var i = 0; i < state.Themes.Count; i++)
            if (state.Themes[i].Streak <= state.LongestStreak) state.Themes[i] = state.Themes[i] with { Unlocked = true };
        // Raised last, so listeners see the whole pose rather than half of it.
        state.RaiseChanged();
    }

    protected override void Update(float dt)
    {
        // The frame that uses up the wait also returns, so the next step starts one update later
        // at the earliest.
        if (_wait > 0)
        {
            _wait -= Node.Host!.Clock.UnscaledDeltaTime;
            return;
        }
        if (_steps.Count == 0 || !_steps.Peek().Ready()) return;
        // Taken off the queue before it runs, so an action that throws is not repeated on the next
        // frame.
        var (what, _, act) = _steps.Dequeue();
        act();
    }
}
