using System.Diagnostics;
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.devscreens;

/// <summary>
/// A developer's walk to one screen (<c>--screen NAME</c>): presses the buttons a player would, in real
/// time, and holds a running tween until it has arrived so a screenshot waits for it. Also logs how long
/// start-up took to the login panel and sign-in to the lobby.
/// </summary>
public sealed class ScreenTour : Component
{
    public static readonly string[] Screens = ["login", "email", "register", "sheet", "lobby", "lobby-normal", "settings", "marquee", "play"];

    private readonly Queue<(string What, Func<bool> Ready, Action Do)> _steps = new();
    private Tween? _hold;
    private double _wait;
    private Stopwatch? _signIn;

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

    private static Node? Panel(string path) =>
        SingleT<LoadManager>.Instance.RootUIList.TryGetValue(path, out var n) && !n.IsDestroyed ? n : null;

    private static void Click(string panel, string child) =>
        Panel(panel)?.FindDeep(child)?.GetComponent<Button>()?.OnClick.Invoke();

    private void Then(string what, Func<bool> ready, Action act) => _steps.Enqueue((what, ready, act));

    private void Pause(double seconds) => Then("pause", () => true, () => _wait = seconds);

    private void Plan(string screen)
    {
        _hold = Tween.Delay(3600);
        Then("login panel", () => Panel(PrePath.LoginPanel) != null, () => { });
        Then("login drawn", () => true, () => Node.Host!.Log.Info(
            $"start-up to login panel drawn: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms"));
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
                Then("sheet", () => SingleT<FbLoginMgr>.Instance.IsInitFb, () => Click(PrePath.LoginPanel, "FbLoginBtn"));
                Pause(0.3);
                break;
            default:
                Then("sheet", () => SingleT<FbLoginMgr>.Instance.IsInitFb, () => Click(PrePath.LoginPanel, "FbLoginBtn"));
                Then("continue", () => SignInSheet.IsOpen(Node.Host!), () =>
                {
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
                        var player = SingleT<PlayerManager>.Instance;
                        player.FreePower = 0;
                        // Three levels played since power was full: the meter counts down to the next unit.
                        player.CurrentPower = player.MaxPower - 3;
                        SingleT<PowerClock>.Instance.Observe(player, GameHost.Current.Clock.Now, settled: true);
                        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);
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
                if (screen == "marquee")
                {
                    Pause(4.5); // the first line has stood and is on its way
                    Then("freeze", () => true, () => Node.Host!.Clock.TimeScale = 0);
                }
                break;
        }
        Then("arrived", () => true, () => _hold?.Kill());
    }

    protected override void Update(float dt)
    {
        if (_wait > 0)
        {
            _wait -= Node.Host!.Clock.UnscaledDeltaTime;
            return;
        }
        if (_steps.Count == 0 || !_steps.Peek().Ready()) return;
        var (what, _, act) = _steps.Dequeue();
        act();
    }
}
