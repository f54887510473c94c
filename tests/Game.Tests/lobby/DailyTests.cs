/*
 * Plays the daily puzzle and its board themes from the lobby's buttons to the server's database.
 * Each test boots a host, signs in and waits until DailyState is known, since the tile and panels
 * draw from that state. PlayToday carries the shared path from tile to calendar to solved board,
 * and ServerValue reads back what the server stored. The first test solves the same day twice to
 * show that it pays once; the second moves a theme from locked to chosen.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.puzzle;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

public class DailyTests
{
    private const string Tile = PrePath.LobbyPanel + ":DailyBtn";

    /// <summary>
    /// Opens the server's own database file read-only and returns the first column of the first
    /// row, or null when there is no row. $rid is replaced as text with the signed-in player's id,
    /// so call it after SignIn. SQLite integers arrive as long, hence comparisons such as 1L.
    /// </summary>
    private static object? ServerValue(GameTestHost game, string sql)
    {
        using var db = new SqliteConnection($"Data Source={ReferenceServer.DatabasePath(game.ServerDir)};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql.Replace("$rid", SingleT<PlayerManager>.Instance.Rid, StringComparison.Ordinal);
        return cmd.ExecuteScalar();
    }

    private static double ServerCoin(GameTestHost game) => Convert.ToDouble(ServerValue(game, "SELECT coin FROM accounts WHERE rid = $rid"), CultureInfo.InvariantCulture);

    /// <summary>From the lobby's tile through the calendar's Play into the day's puzzle, solved word by word.</summary>
    private static GameMainLogic PlayToday(GameTestHost game)
    {
        game.Press(Tile);
        game.WaitFor(() => game.Panel(DailyPuzzle.PanelPath) != null, "the calendar");
        game.Press(DailyPuzzle.PanelPath + ":PlayBtn");
        game.WaitFor(() => game.Panel(PrePath.GameMainPanel) != null, "the day's puzzle");
        game.Step();
        // The calendar has to be gone once the board is up.
        Assert.Null(game.Panel(DailyPuzzle.PanelPath));
        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        foreach (var word in logic.resultWorsAndPos.Keys.ToList())
            game.Drag(PuzzleWorld.ButtonsFor(logic, word));
        // Returns right after the last drag without waiting for the end, because a first solve
        // ends in the reward panel and a repeat in a message.
        return logic;
    }

    [Fact]
    public void The_tile_leads_to_the_day_s_puzzle_which_pays_once_and_then_shows_solved()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var state = DailyState.Of(game.Host);
        game.WaitFor(() => state.Known, "the day from the server");
        // The day is counted in UTC, so the expected text comes from UtcNow and not from local
        // time.
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(today, state.Day);
        Assert.Equal(DateTime.UtcNow.Day.ToString(CultureInfo.InvariantCulture), game.TextAt(Tile + "/DayText"));
        Assert.Equal("Play", game.TextAt(Tile + "/StateText"));
        Assert.Equal("No streak yet", game.TextAt(Tile + "/StreakText"));
        var before = ServerCoin(game);

        // Left in the lobby past the next UTC midnight, the tile asks again (posed: the server's day has not moved).
        state.Solved = true;
        // Solved is set only on the client and RaiseChanged redraws the tile. The server still
        // holds the day as unsolved, so its next answer turns the tile back to "Play", which
        // proves that the tile asked again.
        state.RaiseChanged();
        Assert.Equal(DailyPuzzle.SolvedText, game.TextAt(Tile + "/StateText"));
        var midnight = state.NextDay;
        Assert.Equal(TimeSpan.Zero, midnight.UtcDateTime.TimeOfDay);
        // NextDay is a UTC midnight, but the host's clock gives local time, so the instant is
        // converted before one second is added. In a zone two hours ahead of UTC the clock would
        // read 02:00:01.
        game.Host.Clock.NowProvider = () => midnight.LocalDateTime.AddSeconds(1);
        game.WaitFor(() => game.TextAt(Tile + "/StateText") == "Play", "the tile to ask for the new day");
        // The real clock goes back before play, so the rest of the test runs on the actual day.
        game.Host.Clock.NowProvider = () => DateTime.Now;

        // Progress made on level 1 of the road, which the day's puzzle must leave alone.
        const string RoadProgress = "1;ANY;";
        game.Host.Preferences.SetString(GameMainLogic.ProgressKeyPrefix + SingleT<PlayerManager>.Instance.Rid, RoadProgress);

        var logic = PlayToday(game);
        Assert.Equal("Daily " + DailyState.ShortDate(today), logic.levelText.Value);
        Assert.Equal(state.Level, logic.curLevel);
        Assert.NotNull(logic.CurrentSetup);
        game.AdvanceUntil(() => game.Panel(PrePath.RewardPanel) != null, 5, "the reward panel");
        Assert.Equal("100", game.TextAt(PrePath.RewardPanel + ":AddCoinText"));
        // The reward panel offers no next level after the day's puzzle.
        Assert.False(game.Shows(PrePath.RewardPanel + ":NextGame"));
        // The panel's "100" must match what the server credited: a balance of 20 before would have
        // to be 120 now.
        Assert.Equal(before + 100, ServerCoin(game));
        // The road of levels is where it was.
        Assert.Equal(1, game.Host.Preferences.GetInt(GameMainLogic.LevelIndexKey, 1));
        // The seeded text must come back unchanged; had the day's puzzle saved its progress under
        // the same key, this would differ.
        Assert.Equal(RoadProgress, game.Host.Preferences.GetString(GameMainLogic.ProgressKeyPrefix + SingleT<PlayerManager>.Instance.Rid));

        game.Advance(1); // the reward panel pops in
        game.Tap(PrePath.RewardPanel + ":Card/Home");
        game.Advance(0.5);
        game.WaitForLobby();
        Assert.Null(game.Panel(PrePath.GameMainPanel));
        game.WaitFor(() => game.TextAt(Tile + "/StateText") == DailyPuzzle.SolvedText, "the tile to say solved");
        Assert.Equal("1-day streak", game.TextAt(Tile + "/StreakText"));
        Assert.Equal("Level 1", game.TextAt(PrePath.LobbyPanel + ":PlayBtn/Level"));

        // Again: the calendar marks the day, the puzzle plays, and the end says "Solved" and pays nothing.
        game.Press(Tile);
        game.WaitFor(() => game.Panel(DailyPuzzle.PanelPath) != null, "the calendar");
        game.Step(3);
        var calendar = game.Panel(DailyPuzzle.PanelPath)!.GetComponent<M_Global_Daily>()!;
        Assert.True(calendar.Marked(today));
        // Yesterday stays unmarked, so the calendar marks solved days and not simply the days it
        // shows.
        Assert.False(calendar.Marked(DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        game.Tap(DailyPuzzle.PanelPath + ":ReturnBtn");
        game.Advance(0.3);
        PlayToday(game);
        game.AdvanceUntil(() => game.Panel(PrePath.CommessagePanel) != null, 5, "the solved message");
        // A repeat solve ends in this message instead of the reward panel.
        Assert.Equal((DailyPuzzle.SolvedText, "Daily puzzle"), game.WaitForDialog());
        Assert.Null(game.Panel(PrePath.RewardPanel));
        game.ConfirmDialog();
        game.WaitForLobby();
        // Still one payment of 100 after two solves, with a single solved row behind it.
        Assert.Equal(before + 100, ServerCoin(game));
        Assert.Equal(1L, ServerValue(game, "SELECT COUNT(*) FROM daily_solved WHERE rid = $rid"));
    }

    [Fact]
    public void A_locked_theme_shows_locked_and_is_refused_and_an_unlocked_one_chosen_colours_the_board()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var state = DailyState.Of(game.Host);
        game.WaitFor(() => state.Known, "the day from the server");
        game.Press(PrePath.LobbyPanel + ":SetBtn");
        game.Press(PrePath.SettingPanel + ":ThemeBtn");
        game.WaitFor(() => game.Panel(DailyPuzzle.ThemePanelPath) != null, "the theme panel");
        game.Step(3);
        const string Panel = DailyPuzzle.ThemePanelPath + ":";
        // Index 0 is the classic theme, chosen from the start, and index 1 is ember.
        Assert.Equal("Chosen", game.TextAt(Panel + "Note0"));
        Assert.False(game.Shows(Panel + "Lock0"));
        Assert.Equal("Locked: reach a 3-day streak", game.TextAt(Panel + "Note1"));
        Assert.True(game.Shows(Panel + "Lock1"));
        Assert.False(game.Get<Button>(Panel + "Theme1").Interactable);

        // A client that asks anyway is refused by the server, and the choice stays.
        SingleT<DailyPuzzle>.Instance.ChooseTheme("ember");
        Assert.Equal(("This theme is still locked", "Error"), game.WaitForDialog());
        game.ConfirmDialog();
        Assert.Equal("classic", state.Theme);
        // COALESCE makes a missing streak row read as 'classic', so this holds whether or not the
        // account has a row yet.
        Assert.Equal("classic", ServerValue(game, "SELECT COALESCE((SELECT theme FROM daily_streaks WHERE rid = $rid), 'classic')"));

        // Once the streak has reached 3 days the theme is chosen, and the board keeps its palette.
        using (var db = new SqliteConnection($"Data Source={ReferenceServer.DatabasePath(game.ServerDir)}"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Writes a 3-day streak straight into the server's database, exactly the length the
            // lock note asks for, instead of playing three days.
            cmd.CommandText = "INSERT INTO daily_streaks (rid, streak, longest, last_day) VALUES ($rid, 3, 3, 0)";
            cmd.Parameters.AddWithValue("$rid", SingleT<PlayerManager>.Instance.Rid);
            cmd.ExecuteNonQuery();
        }
        game.Tap(DailyPuzzle.ThemePanelPath + ":ReturnBtn");
        game.Advance(0.3);
        game.Press(PrePath.SettingPanel + ":ThemeBtn");
        // The panel is closed and reopened to pick up the new streak. The wait covers the button
        // as well as the panel, because the panel can be up before the unlocked state has arrived.
        game.WaitFor(() => game.Panel(DailyPuzzle.ThemePanelPath) != null && game.Get<Button>(Panel + "Theme1").Interactable, "ember unlocked");
        game.Tap(Panel + "Theme1");
        game.WaitFor(() => game.TextAt(Panel + "Note1") == "Chosen", "ember chosen");
        Assert.Equal("ember", state.Theme);
        Assert.Equal("ember", ServerValue(game, "SELECT theme FROM daily_streaks WHERE rid = $rid"));
        game.Tap(DailyPuzzle.ThemePanelPath + ":ReturnBtn");
        game.Advance(0.3);
        game.Tap(PrePath.SettingPanel + ":ReturnBtn");
        game.Advance(0.3);
        game.Press(PrePath.LobbyPanel + ":PlayBtn");
        game.WaitFor(() => game.Panel(PrePath.GameMainPanel) != null, "the level");
        game.Step();
        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        var ember = BoardLook.Colors(game.Host.Templates.Theme, "ember");
        // Single also fails if no background, or more than one, is active.
        var shown = logic.bgImgs.Single(b => b.Node.ActiveSelf);
        // The expected colours come from BoardLook for "ember", so the test follows the palette if
        // its values change.
        Assert.Equal((ember.Top, ember.Bottom), (shown.GradientTop, shown.GradientBottom));
        Assert.Equal(ember.Accent, logic.line.GetComponent<Image>()!.Color);
    }
}
