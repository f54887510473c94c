/*
 * Exercises panels from creation to destruction, along with the click and scale animations and the
 * hooks around start and quit. Utils creates, animates and destroys panels, LoadManager keeps the
 * open ones in RootUIList under their template path, and GlobalManager supplies the root and its
 * layers. Each test boots its own game, and animation tests move time forward by hand with
 * Advance, so an assertion describes the state at that point of the tween. Boot already opens the
 * login and mask panels, so the registry is not empty when a test begins.
 */
using System.Numerics;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.shell;

public class PanelTests
{
    private static LoadManager Loader => SingleT<LoadManager>.Instance;

    [Fact]
    public void Start_up_builds_the_root_once_and_opens_the_login_panel_filling_layer_one()
    {
        using var game = GameTestHost.Boot();
        var ui = SingleT<GlobalManager>.Instance;
        var root = ui.GlobaUI!;
        // Calling Init again must hand back the existing root, since panels are already parented
        // to its layers.
        Assert.Same(root, ui.Init());
        Assert.Equal(PrePath.GlobalUIPanel, root.Name);
        Assert.False(Loader.RootUIList.ContainsKey(PrePath.GlobalUIPanel));

        var login = Loader.RootUIList[PrePath.LoginPanel];
        Assert.Same(ui.Layer1, login.Parent);
        Assert.Equal(PrePath.LoginPanel, login.Name);
        // Zero offsets leave no gap between the panel's edges and its anchors, which is how it
        // fills the layer.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (login.Rect.OffsetMin, login.Rect.OffsetMax));
        // The login panel opens the mask panel on layer three as it starts.
        Assert.Equal([PrePath.LoginPanel, PrePath.MaskPanel], Loader.RootUIList.Keys.Order(StringComparer.Ordinal));
        Assert.Same(ui.Layer3, Loader.RootUIList[PrePath.MaskPanel].Parent);
        Assert.Contains("--<color=yellow>GOGOGO</color> --", game.LogLines);
    }

    [Fact]
    public void Same_path_twice_shows_two_panels_and_registers_only_the_first()
    {
        using var game = GameTestHost.Boot();
        var first = Loader.RootUIList[PrePath.LoginPanel];
        // A repeated path still yields a new, visible node placed right after the first; only the
        // registration is refused, with the log line checked next.
        var second = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);

        Assert.Contains("此Panel已存在:" + PrePath.LoginPanel, game.LogLines);
        Assert.Same(first, Loader.RootUIList[PrePath.LoginPanel]);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(first.SiblingIndex + 1, second.SiblingIndex);

        first.SetActive(false);
        // OpenPrefeb finds its panel through the registry, so it reactivates the first panel and
        // not the newer duplicate.
        Loader.OpenPrefeb(PrePath.LoginPanel);
        Assert.True(first.ActiveSelf);

        // Both panels share one path, so removal has to compare the object itself; going by path
        // alone would unregister the first panel while it is still open.
        Utils.Instance.DestoryObj(second);
        Assert.Same(first, Loader.RootUIList[PrePath.LoginPanel]);
        Utils.Instance.DestoryObj(first);
        Assert.False(Loader.RootUIList.ContainsKey(PrePath.LoginPanel));
        // Unregistering shows at once, but destruction is only checked after a frame has run.
        game.Frame();
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Layer_outside_one_to_three_leaves_the_panel_outside_the_root_but_registered(int layer)
    {
        using var game = GameTestHost.Boot();
        var panel = Utils.Instance!.CreatPrefebInLayer(PrePath.CommessagePanel, layer);
        // 0 and 4 sit just outside the valid range 1 to 3, and both leave the panel directly under
        // the stage.
        Assert.Same(game.Host.Stage, panel.Parent);
        Assert.Same(panel, Loader.RootUIList[PrePath.CommessagePanel]);
        Assert.Equal(Vector3.One, panel.Rect.LocalScale);
    }

    [Fact]
    public void Showing_an_unregistered_or_destroyed_path_only_logs()
    {
        using var game = GameTestHost.Boot();
        Loader.OpenPrefeb(PrePath.LobbyPanel);
        // Destroy is called on the node itself, bypassing DestoryObj, so OpenPrefeb has to cope
        // with a panel that went away on its own. With the lobby path that was not opened before,
        // that makes the two log lines counted below.
        Loader.RootUIList[PrePath.LoginPanel].Destroy();
        Loader.OpenPrefeb(PrePath.LoginPanel);
        Assert.Equal(2, game.LogLines.Count(l => l.StartsWith("OpenPrefeb: no open panel", StringComparison.Ordinal)));
    }

    [Fact]
    public void Removing_an_unregistered_object_changes_nothing()
    {
        using var game = GameTestHost.Boot();
        var before = Loader.RootUIList.ToList();
        // CreatPrefeb with an explicit parent does not register the node, so RemoveUIList has no
        // entry to take out.
        var loose = Utils.Instance!.CreatPrefeb(PrePath.CommessagePanel, SingleT<GlobalManager>.Instance.Layer2!);
        Loader.RemoveUIList(loose);
        Assert.Equal(before, Loader.RootUIList.ToList());
        Assert.Equal(Vector3.Zero, loose.Rect.LocalPosition);
    }

    [Fact]
    public void Tapped_button_acts_once_two_tenths_later_and_ignores_taps_meanwhile()
    {
        using var game = GameTestHost.Boot();
        var runs = 0;
        var button = game.AddButton(SingleT<GlobalManager>.Instance.Layer2!, "PlayBtn", () => { });
        var control = button.GetComponent<Button>()!;
        control.OnClick.AddListener(() => Utils.Instance!.ClickScale(button, () => runs++));

        game.Tap(button);
        game.Advance(0.05f);
        Assert.False(control.Interactable);
        game.Tap(button);
        // The advances now total 0.17 s, short of the 0.2 s delay; the next 0.06 s brings them to
        // 0.23 s and the action runs.
        game.Advance(0.12f);
        Assert.Equal(0, runs);
        game.Advance(0.06f);
        Assert.Equal(1, runs);
        Assert.True(control.Interactable);
        Assert.Equal(Vector3.One, button.Rect.LocalScale);

        game.Tap(button);
        game.Advance(0.25f);
        Assert.Equal(2, runs);
        // Three taps give two sounds, because the one made while the button was not interactable
        // is ignored entirely.
        Assert.Equal(2, game.Sounds.Count(s => s == "button"));
    }

    [Fact]
    public void Scale_big_without_mask_goes_to_one_point_two_then_one()
    {
        using var game = GameTestHost.Boot();
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 2);
        var ran = 0;
        Utils.Instance.CtrlObjScaleBig(panel, null, () => ran++);
        // The scale drops to zero inside the call, before time passes, so the panel is not seen at
        // full size first.
        Assert.Equal(Vector3.Zero, panel.Rect.LocalScale);
        game.Advance(0.2f);
        Assert.Equal(1.2f, panel.Rect.LocalScale.X, 2);
        // The callback has already run at the 1.2 peak, before the panel settles back to 1.
        Assert.Equal(1, ran);
        game.Advance(0.25f);
        Assert.Equal(1f, panel.Rect.LocalScale.X, 3);
    }

    [Fact]
    public void Scale_big_with_mask_fades_the_backdrop_to_four_fifths()
    {
        using var game = GameTestHost.Boot();
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.CommessagePanel, 2);
        var mask = panel.Find("Mask")!;
        var image = mask.GetComponent<Image>()!;
        Utils.Instance.CtrlObjScaleBig(panel, mask);
        Assert.Equal(0f, image.Color.A);
        game.Advance(0.15f);
        // Halfway through, the alpha must lie strictly between its ends, which an instant jump to
        // 0.8 would fail.
        Assert.InRange(image.Color.A, 0.1f, 0.79f);
        game.Advance(0.2f);
        Assert.Equal(0.8f, image.Color.A, 3);
    }

    [Fact]
    public void Scale_small_runs_the_action_then_destroys_and_unregisters()
    {
        using var game = GameTestHost.Boot();
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.CommessagePanel, 2);
        var registeredWhenRun = false;
        // The callback records whether the panel is still registered, which proves that the action
        // runs before the cleanup.
        Utils.Instance.CtrlObjScaleSmall(panel, null,
            () => registeredWhenRun = Loader.RootUIList.ContainsKey(PrePath.CommessagePanel));
        game.Advance(0.3f);
        // At 0.3 s the panel must still exist; by 0.45 s the action and the destruction are both
        // done.
        Assert.False(panel.IsDestroyed);
        game.Advance(0.15f);
        Assert.True(registeredWhenRun);
        Assert.True(panel.IsDestroyed);
        Assert.False(Loader.RootUIList.ContainsKey(PrePath.CommessagePanel));
    }

    [Fact]
    public void Game_hooks_run_when_set_and_are_skipped_when_not()
    {
        using var game = GameTestHost.Boot();
        var ctrl = SingleT<Self_GameCtrl>.Instance;
        // This test has set no hook yet, so StartGame must get through without one.
        ctrl.StartGame();
        var quits = 0;
        ctrl.QuitGameAction = () => quits++;
        GameBoot.Quit(game.Host);
        Assert.Equal(1, quits);
        Assert.Contains("Self_GameCtrl.EnterGame", game.LogLines);
    }

    [Fact]
    public void Game_open_is_sent_once_without_parameters_before_the_sign_in_sdks()
    {
        var order = new List<string>();
        // Looks the SDK up at call time, because its singleton belongs to the world that Boot has
        // yet to create. The cast requires the test world to register the JSON lines
        // implementation.
        int OpensSoFar() => ((JsonLinesAttributionSdk)SingleT<IAttributionSdk>.Instance).Events.Count(e => e.Name == "game_open");
        // Boot itself runs the sign-in initialisers, so the hooks must be in place beforehand.
        // Each notes how many opens were recorded when it ran: "google after 1" means the event
        // came first.
        using var game = GameTestHost.Boot(beforeBoot: () =>
        {
            Main_Start.InitGoogleSignIn = () => order.Add("google after " + OpensSoFar());
            Main_Start.InitFacebookSignIn = () => order.Add("facebook after " + OpensSoFar());
        });

        var opens = game.Events.Where(e => e.Name == "game_open").ToList();
        Assert.Single(opens);
        Assert.Empty(opens[0].Values);
        Assert.Equal(new[] { "google after 1", "facebook after 1" }, order);
    }
}
