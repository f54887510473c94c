/*
 * Walks one new player through the whole first session: sign-in, lobby, level 1, level-end advert,
 * reward and home again. The lobby is hidden during the level and shown again afterwards, not
 * rebuilt, and the test holds on to its node to prove that. Balances are read from the server's
 * database and compared with the lobby's text, so both the credit and its display are covered.
 */
using Microsoft.Data.Sqlite;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.puzzle;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

public class LobbyRoadTests
{
    /// <summary>
    /// Reads the balance from the server's file, not from the client's player state, so a client
    /// that merely adds coins locally would not satisfy the test. Needs a signed-in player, since
    /// Rid is parsed as a number.
    /// </summary>
    private static double ServerCoin(GameTestHost game)
    {
        using var db = new SqliteConnection($"Data Source={ReferenceServer.DatabasePath(game.ServerDir)};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT coin FROM accounts WHERE rid = $rid";
        cmd.Parameters.AddWithValue("$rid", long.Parse(SingleT<PlayerManager>.Instance.Rid!, System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToDouble(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_whole_road_start_up_sign_in_lobby_level_one_reward_and_home_with_the_new_balance()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var lobby = game.Panel(PrePath.LobbyPanel)!;
        var before = ServerCoin(game);
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), game.TextAt(PrePath.LobbyPanel + ":CoinText"));

        game.Advance(6); // a little while in the lobby: the adverts load meanwhile
        game.Press(PrePath.LobbyPanel + ":PlayBtn");
        game.WaitFor(() => game.Panel(PrePath.GameMainPanel) != null, "the level to open");
        game.Step();
        Assert.False(lobby.ActiveSelf); // hidden, still registered
        // RootUIList must keep the same node, as going home shows it again.
        Assert.Same(lobby, SingleT<LoadManager>.Instance.RootUIList[PrePath.LobbyPanel]);
        Assert.Equal(1, game.Count("game_play_button_click"));
        Assert.Equal(1, game.Count("game_start"));

        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        Assert.Equal("Level 1", logic.levelText.Value);
        foreach (var word in logic.resultWorsAndPos.Keys.ToList())
        {
            game.Drag(PuzzleWorld.ButtonsFor(logic, word));
            // Checked after each drag, so a failure names the word that was not accepted.
            Assert.True(PuzzleWorld.Revealed(logic, word), word + " not revealed");
        }
        game.Advance(1.05);
        game.WaitFor(() => game.Panel(PrePath.RewardPanel) != null, "the reward panel");
        game.AdvanceUntil(() => game.Ads.Overlay != null, 5, "the level-end interstitial");
        // Runs the advert's countdown out, with half a second to spare, before its close button is
        // tapped.
        game.Advance(game.Ads.InterstitialCountdown + 0.5);
        game.Tap(game.Ads.Overlay!.Find("Card/CloseBtn")!);
        game.Step();
        Assert.Null(game.Ads.Overlay);

        var after = ServerCoin(game);
        Assert.True(after > before, "the server credited nothing");
        // Counted just before going home, so the later check sees only the events of the lobby's
        // return.
        var (logins, opens) = (game.Count("game_login"), game.Count("fist_open"));
        game.Tap(PrePath.RewardPanel + ":Card/Home");
        game.Advance(0.5);
        // Shown again, the lobby reports an opening as a newly built one would.
        Assert.Equal((logins + 1, opens + 1), (game.Count("game_login"), game.Count("fist_open")));
        Assert.Equal(["game_login", "fist_open"], game.StartEvents.TakeLast(2).Select(e => e.Name));

        var shown = game.Panel(PrePath.LobbyPanel)!;
        Assert.Same(lobby, shown);
        Assert.True(shown.ActiveInHierarchy);
        // Guards against a second lobby being built beside the hidden one; nodes already destroyed
        // are left out.
        Assert.Single(SingleT<GlobalManager>.Instance.Layer1!.Children, c => c.Name == PrePath.LobbyPanel && !c.IsDestroyed);
        Assert.Null(game.Panel(PrePath.GameMainPanel));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), game.TextAt(PrePath.LobbyPanel + ":CoinText"));
        Assert.Same(M_Global_Lobby.Instance!.Node, shown);
    }
}
