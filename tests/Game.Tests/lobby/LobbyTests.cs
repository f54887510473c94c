/*
 * Checks what the lobby shows and reports for a given player state, and where its buttons lead.
 * Most tests sign in, change PlayerManager directly and send RefeshHallData, which makes the lobby
 * redraw and report a game_login event. The texts, visible nodes, events, opened addresses and
 * server rows are then compared. The lobby listens from opening until Close, even while hidden,
 * and the last tests rely on that.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.lobby;

public class LobbyTests
{
    private const string Lobby = PrePath.LobbyPanel + ":";

    /// <summary>
    /// Each row gives the state, then the expected drawing. Free plays win over power and are shown
    /// out of 5, so 3 free gives "3/5". Without them power is held between 0 and the maximum, and
    /// the maximum is at least 1: 20 of 15 gives "15/15" and -3 gives "0/1". Cash-out opens when
    /// the coins reach the limit or an account is set, so 99.5 of 100 is enough only with an
    /// account.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 5, 0.0, 100, "", "3/5", true, false, "0")]
    [InlineData(0, 2, 10, 0.0, 100, "", "2/10", false, false, "0")]
    [InlineData(0, 2, 10, 99.5, 100, "", "2/10", false, false, "99.5")]
    [InlineData(0, 2, 10, 99.5, 100, "someone@example.com", "2/10", false, true, "99.5")]
    [InlineData(0, 15, 15, 100.0, 100, "", "15/15", false, true, "100")]
    [InlineData(1, 0, 15, 1234.5, 5000, "", "1/5", true, false, "1234.5")]
    [InlineData(0, 2, 10, 1.1400000000000001, 100, "", "2/10", false, false, "1.14")] // 0.14 + 1
    [InlineData(0, 2, 10, 123456789012.34567, 100, "", "2/10", false, true, "123456789012.346")]
    // Values no account can hold are shown at the nearest sane one.
    [InlineData(1000000000, 0, 15, -999999999.0, 100, "", "5/5", true, false, "0")]
    [InlineData(0, 20, 15, 1e300, 100, "", "15/15", false, true, "999999999999")]
    [InlineData(0, 0, -3, double.NaN, 100, "", "0/1", false, false, "0")]
    public void The_lobby_draws_power_free_plays_and_cash_out_readiness_from_the_player_state(
        int free, int power, int max, double coin, int limit, string account,
        string powerText, bool freeBadge, bool cashOut, string coinText)
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;
        p.FreePower = free;
        p.CurrentPower = power;
        p.MaxPower = max;
        p.Coin = coin;
        p.ExchangeLimit = limit;
        p.CoinBaseAccount = account;
        var logins = game.Count("game_login");
        // The setters alone redraw nothing that the test relies on; this message makes the lobby
        // read the new state.
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);

        Assert.Equal(powerText, game.TextAt(Lobby + "PowerText"));
        Assert.Equal(coinText, game.TextAt(Lobby + "CoinText"));
        Assert.Equal(freeBadge, game.Shows(Lobby + "FreePower"));
        Assert.Equal(freeBadge, game.Shows(Lobby + "PlayBtn/NoAD"));
        // The play button shows exactly one of its two marks, NoAD with free plays left and HasAD
        // without.
        Assert.Equal(!freeBadge, game.Shows(Lobby + "PlayBtn/HasAD"));
        Assert.Equal(cashOut, game.Get<Button>(Lobby + "BitBtn").Interactable);
        Assert.Equal(!cashOut, game.Shows(Lobby + "Tips"));
        Assert.False(game.Shows(Lobby + "TaskBtn"));
        Assert.Equal(logins + 1, game.Count("game_login"));
        // The event carries the same rounded text as the label, at most 15 significant digits:
        // 1.1400000000000001 becomes "1.14".
        Assert.Equal(coinText, game.StartEvents[^1]["coin"]);
    }

    [Fact]
    public void An_absurd_server_value_is_logged_once_however_often_it_is_drawn()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;
        p.Coin = -999999999;
        p.FreePower = 1000000000;
        // Three draws of the same bad values must leave one log line for each value, not three.
        for (var i = 0; i < 3; i++) SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);
        Assert.Single(game.Host.Log.Lines, l => l.Contains("coin balance -999999999 cannot be right", StringComparison.Ordinal));
        Assert.Single(game.Host.Log.Lines, l => l.Contains("free power 1000000000 cannot be right", StringComparison.Ordinal));
    }

    [Fact]
    public void The_withdraw_event_carries_the_balance_as_the_lobby_shows_it()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;
        // In binary floating point this sum is 1.1400000000000001, so an unrounded event would
        // differ from the label.
        p.Coin = 0.14 + 1;
        // With an account set the cash-out button can be pressed even at this small balance.
        p.CoinBaseAccount = "someone@example.com";
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);

        game.Press(Lobby + "BitBtn");

        Assert.Equal("1.14", game.TextAt(Lobby + "CoinText"));
        Assert.Equal("1.14", game.StartEvents.Last(e => e.Name == "withdraw_button_click")["coinnum"]);
    }

    [Fact]
    public void The_lobby_opens_with_the_servers_figures_and_its_start_events()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;

        Assert.Equal(ServerApi.DoubleText(p.Coin), game.TextAt(Lobby + "CoinText"));
        // Follows the lobby's own rule, free plays first and power otherwise, so the test does not
        // depend on the server's starting figures.
        Assert.Equal(p.FreePower > 0 ? $"{p.FreePower}/5" : $"{p.CurrentPower}/{p.MaxPower}", game.TextAt(Lobby + "PowerText"));
        // Its first refresh as it becomes visible, the start step's refresh, then the opening itself.
        var opening = game.StartEvents.SkipWhile(e => e.Name != "withdraw_login").Skip(1).ToList();
        // Skip(1) drops withdraw_login itself, leaving the events that the lobby's opening sent.
        Assert.Equal(["game_login", "game_login", "fist_open"], opening.Select(e => e.Name));
        Assert.All(opening.Take(2), e => Assert.Equal((p.Rid, ServerApi.DoubleText(p.Coin)), (e["uid"], e["coin"])));
        Assert.Empty(opening[2].Values);
        Assert.False(game.Shows(Lobby + "ExtendPanel/MainApp"));
        Assert.True(game.Shows(Lobby + "ExtendPanel/GameExtend"));
        Assert.Same(M_Global_Lobby.Instance!.Node, game.Panel(PrePath.LobbyPanel));
    }

    [Fact]
    public void The_sister_app_tile_shows_a_soft_stand_in_until_its_picture_comes_then_the_picture_untinted()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var picture = game.Get<Image>(Lobby + "ExtendPanel/GameExtend/GameImg");
        var tile = game.Get<Image>(Lobby + "ExtendPanel/GameExtend");
        Assert.Null(picture.Texture);
        // Before the download the picture has a colour of its own, unlike the tile's, so the empty
        // place can be seen.
        Assert.NotEqual(tile.Color, picture.Color);
        game.WaitForNetwork(() => picture.Texture != null, "the sister app's picture");
        game.Step();
        Assert.Equal(Color.White, picture.Color);
    }

    [Fact]
    public void A_hidden_lobby_still_refreshes_on_hall_data_and_again_when_shown()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var lobby = game.Panel(PrePath.LobbyPanel)!;
        lobby.SetActive(false); // as when a level starts
        SingleT<PlayerManager>.Instance.Coin = 4321;
        var logins = game.Count("game_login");
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);

        // The message reaches the lobby although its node is inactive, and it counts as one
        // game_login.
        Assert.Equal("4321", game.TextAt(Lobby + "CoinText"));
        Assert.Equal(logins + 1, game.Count("game_login"));

        SingleT<PlayerManager>.Instance.Coin = 5000;
        // Showing the lobby refreshes it without any message, so the 5000 set just before appears
        // and a second game_login is sent.
        SingleT<LoadManager>.Instance.OpenPrefeb(PrePath.LobbyPanel);
        Assert.Equal("5000", game.TextAt(Lobby + "CoinText"));
        Assert.Equal(logins + 2, game.Count("game_login"));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("False", true)]
    [InlineData("true", true)]
    public void Only_an_exact_false_closes_the_sister_app(string isOpen, bool opens)
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;
        var app = p.ReturnExtendInfo(p.gameExtendId)!;
        // isOpen is a string compared by case: "false" closes the app, while "False" leaves it
        // open.
        app.isOpen = isOpen;
        var touches = Touches(game);
        game.Press(Lobby + "ExtendPanel/GameExtend");

        if (opens)
        {
            // The touch arrives some time after the press, so the test waits for the server's row.
            game.WaitFor(() => Touches(game) == touches + 1, "the touch to reach the server");
            Assert.Equal([app.downloadUrl], game.Phone.Opened);
        }
        else
        {
            Assert.Equal(("Sorry,this game is closed", "Error"), game.WaitForDialog());
            Assert.Empty(game.Phone.Opened);
            game.ConfirmDialog();
            // A closed app opens nothing and records no touch.
            Assert.Equal(touches, Touches(game));
        }
    }

    /// <summary>
    /// Counts the touches of all accounts, so callers compare with a count taken before the press.
    /// </summary>
    private static long Touches(GameTestHost game)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Pelagrin.Server.ReferenceServer.DatabasePath(game.ServerDir)};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM promotion_touches";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void The_sister_app_missing_from_the_table_falls_back_to_the_first_entry()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var p = SingleT<PlayerManager>.Instance;
        // An id with no entry in ExtendDic, so the lookup has to fall back to the first one.
        p.gameExtendId = "999";
        game.Press(Lobby + "ExtendPanel/GameExtend");
        Assert.Equal([p.ExtendDic.Values.First().downloadUrl], game.Phone.Opened);
    }

    [Fact]
    public void Close_unregisters_and_later_hall_data_reaches_no_destroyed_lobby()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        M_Global_Lobby.Instance!.Close();
        game.Step();
        // Close clears the static Instance and removes the panel from the registered ones.
        Assert.Null(M_Global_Lobby.Instance);
        Assert.Null(game.Panel(PrePath.LobbyPanel));
        var logins = game.Count("game_login");
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);
        // An unchanged count shows that the closed lobby no longer listens; a handler left behind
        // would report again.
        Assert.Equal(logins, game.Count("game_login"));
    }
}
