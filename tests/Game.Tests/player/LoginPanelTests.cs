/*
 * Boots the game on its sign-in screen through GameTestHost and checks what that screen does with
 * the values kept in the preferences. The usual path is to write or delete a preference, call
 * Restart so a new start reads it, then look at the shared managers, the panels or the server's
 * log. IconIds and DeviceSignIn carry the steps that need waiting, for pictures and for the lobby.
 * The singletons are read after the restart, so what is asserted is the state of the new start.
 */
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

public class LoginPanelTests
{
    /// <summary>
    /// Reads the chosen ids back out of the picture cache, whose keys are URLs: a key ending in
    /// "/IconImg/7.png" gives 7. The wait comes first because the cache is only worth reading once
    /// the four images have textures. Keys without that path segment are skipped, since int.Parse
    /// would throw on a name that is not a number.
    /// </summary>
    private static int[] IconIds(GameTestHost game)
    {
        var login = game.Panel(PrePath.LoginPanel)!.GetComponent<M_Global_Login>()!;
        game.WaitForNetwork(() => login.gameImages.Take(4).All(i => i.Texture != null), "four icons");
        return LoadImageMgr.instance.imageDic.Keys
            .Where(u => u.Contains("/IconImg/", StringComparison.Ordinal))
            .Select(u => int.Parse(Path.GetFileNameWithoutExtension(u), System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
    }

    /// <summary>
    /// The ids run from 2 to the count plus one: a stored 12 allows 2 to 13. With no stored count
    /// the range 2 to 5 holds just four values, so four distinct ids must use them all.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 5)]
    [InlineData(12, 2, 13)]
    public void Four_distinct_sister_app_icons_come_from_the_stored_count(int? stored, int low, int high)
    {
        using var game = GameTestHost.BootSignIn();
        if (stored is { } n) game.Host.Preferences.SetInt("IDList", n);
        else game.Host.Preferences.DeleteKey("IDList");
        game.Restart();

        var ids = IconIds(game);
        Assert.Equal(4, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, low, high));
        var login = game.Panel(PrePath.LoginPanel)!.GetComponent<M_Global_Login>()!;
        Assert.All(login.gameImages.Take(4), i => Assert.NotNull(i.Texture));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Fewer_than_four_sister_apps_load_no_icons(int stored)
    {
        using var game = GameTestHost.BootSignIn();
        game.Host.Preferences.SetInt("IDList", stored);
        game.Restart();
        // Gives an icon load half a second to show itself; without this the empty cache below
        // would prove little.
        game.Advance(0.5);

        Assert.Equal(stored, SingleT<PlayerManager>.Instance.IDList.Length);
        Assert.Empty(LoadImageMgr.instance.imageDic);
        Assert.NotNull(M_Global_Mask.Instance); // the rest of the opening ran
    }

    [Fact]
    public void A_damaged_sister_app_count_is_bounded()
    {
        using var game = GameTestHost.BootSignIn();
        // Still fits an int (the largest is 2,147,483,647), so the number is stored as it stands
        // and the limit has to come from the game's own reading of it.
        game.Host.Preferences.SetInt("IDList", 2_000_000_000);
        game.Restart();
        Assert.Equal(M_Global_Login.MaxSisterApps, SingleT<PlayerManager>.Instance.IDList.Length);
    }

    [Fact]
    public void A_stored_device_code_is_sent_unchanged_and_a_second_login_message_is_ignored()
    {
        using var game = GameTestHost.BootSignIn();
        game.Host.Preferences.SetString("EquipmentCode", "kept-device-code");
        game.Restart();
        Assert.Equal("kept-device-code", SingleT<PlayerManager>.Instance.MachineCode);
        Assert.Equal("1", SingleT<PlayerManager>.Instance.AccountToken);

        game.SignIn();
        Assert.Equal(1, game.Count("withdraw_login"));
        // Repeats by hand the message a successful login raises. The event count and the single
        // live lobby must both stay as they were.
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.LoginSuccess);
        game.Step();
        Assert.Equal(1, game.Count("withdraw_login"));
        Assert.Single(SingleT<GlobalManager>.Instance.Layer1!.Children, c => c.Name == PrePath.LobbyPanel && !c.IsDestroyed);
    }

    private static void DeviceSignIn(GameTestHost game)
    {
        // The panel hides the device button; shown here, it is pressed as a player would.
        game.Panel(PrePath.LoginPanel)!.GetComponent<M_Global_Login>()!.PrLoginBtn.Node.SetActive(true);
        game.Tap(PrePath.LoginPanel + ":PrLoginBtn");
        game.WaitForLobby();
    }

    /// <summary>
    /// Signs in twice from the same preferences, which must give the same rid and leave the secret
    /// alone, then asks the server directly with the machine code and no secret.
    /// </summary>
    [Fact]
    public void The_device_sign_in_sends_back_its_secret_and_the_machine_code_alone_is_refused()
    {
        using var game = GameTestHost.BootSignIn();
        DeviceSignIn(game);
        var player = SingleT<PlayerManager>.Instance;
        var (rid, machine) = (player.Rid, player.MachineCode!);
        var secret = game.Host.Preferences.GetString(PlayerManager.DeviceSecretKey, "");
        // 64 upper-case hex digits, which is 32 bytes.
        Assert.Matches("^[0-9A-F]{64}$", secret);

        game.Restart();
        DeviceSignIn(game);
        Assert.Equal(rid, player.Rid);
        Assert.Equal(secret, game.Host.Preferences.GetString(PlayerManager.DeviceSecretKey, ""));

        string? refusal = null;
        // Both callbacks set the variable, so a sign-in that wrongly succeeds ends the wait at
        // once and fails on the text "signed in" instead of running into the time limit.
        ServerApi.LoginDevice(machine, "1", _ => refusal = "signed in", (_, content) => refusal = content);
        game.WaitFor(() => refusal != null, "the stranger's sign-in");
        Assert.Equal("BAD_ACCESS_TOKEN", refusal);
        Assert.Contains(game.ServerLog(), l => l.StartsWith("refused: device sign-in to " + rid, StringComparison.Ordinal));
    }

    [Fact]
    public void The_enter_panel_leads_to_the_lobby_once_its_slider_is_full()
    {
        using var game = GameTestHost.BootSignIn();
        var enter = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.EnterPanel, 1);
        game.Step(2);
        var slider = enter.GetComponent<M_Global_Enter>()!.LoginSlider;
        Assert.Same(enter.Find("Slider/Image")!.GetComponent<Image>(), slider);
        game.Advance(1.1);
        Assert.Equal(new System.Numerics.Vector3(415, -439, 0), enter.Find("cat")!.Rect.LocalPosition);
        Assert.Null(game.Panel(PrePath.LobbyPanel));

        // Fills the bar directly instead of waiting for it. The lobby was still absent just above,
        // so the full bar is what opens it and destroys the enter panel.
        slider.FillAmount = 1;
        game.Step(2);
        Assert.True(enter.IsDestroyed);
        Assert.NotNull(game.Panel(PrePath.LobbyPanel));
    }
}
