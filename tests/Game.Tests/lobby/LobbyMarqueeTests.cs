using Microsoft.Data.Sqlite;
using Pelagrin.Engine;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

public class LobbyMarqueeTests
{
    private static M_Global_HorseRaceLamp Lamp() =>
        Utils.Instance!.horseRaceLampGo!.GetComponent<M_Global_HorseRaceLamp>()!;

    private static void AddServerLine(GameTestHost game, string text)
    {
        using var db = new SqliteConnection($"Data Source={ReferenceServer.DatabasePath(game.ServerDir)}");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO marquee (text, at) VALUES ($t, 0)";
        cmd.Parameters.AddWithValue("$t", text);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Steps frame by frame for <paramref name="seconds"/>, noting each message as it is put up.</summary>
    private static void Watch(GameTestHost game, M_Global_HorseRaceLamp lamp, List<string> shown, double seconds)
    {
        var end = game.Host.Clock.Time + seconds;
        while (game.Host.Clock.Time < end)
        {
            game.Step();
            var text = lamp.horseRaceLampText.Value;
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
    }

    [Fact]
    public void The_lobby_holds_the_marquee_which_cycles_the_servers_lines_and_takes_a_new_list_mid_run()
    {
        using var game = GameTestHost.BootSignIn();
        AddServerLine(game, "First line");
        game.SignIn();
        var lamp = Lamp();
        Assert.Same(game.Find(PrePath.LobbyPanel + ":HorseRaceLamp"), lamp.Node.Parent);
        game.WaitFor(() => lamp.contentList.Count > 0, "the first marquee list");
        var first = lamp.contentList.ToList();
        Assert.Equal("First line", first[0]);
        Assert.True(lamp.content.ActiveSelf);

        var shown = new List<string>();
        Watch(game, lamp, shown, 7 * first.Count + 1);
        Assert.Equal(first.Append(first[0]), shown); // 1, 2, …, n, 1: one message every 7 s
        Assert.Equal(1, lamp.index);

        // The next query, 60 s after the first reply, brings a longer list; the loop goes on from its index.
        AddServerLine(game, "Second line");
        game.AdvanceUntil(() => lamp.contentList[0] == "Second line", 61, "the next marquee list");
        var second = lamp.contentList.ToList();
        Assert.Equal(["Second line", .. first], second);
        var next = second[lamp.index >= second.Count ? 0 : lamp.index];
        var seen = shown.Count;
        Watch(game, lamp, shown, 7.05);
        Assert.Equal(next, shown[seen]);
    }

    [Fact]
    public void The_strip_stays_hidden_while_the_list_is_empty_and_one_loop_runs_whatever_the_replies()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var lamp = Lamp();
        game.WaitFor(() => lamp.isShowing, "the first marquee list");

        // With the server gone, a fresh marquee's queries fail and are retried; it shows nothing, nor after an empty list.
        game.StopServer();
        var fresh = SingleT<LoadManager>.Instance.CreatPrefeb(PrePath.ComHorseRaceLampPanel);
        fresh.SetParent(game.Host.Stage);
        var other = fresh.GetComponent<M_Global_HorseRaceLamp>()!;
        game.Step();
        game.Advance(4.5);
        Assert.Contains(game.Host.Log.Lines, l => l.Contains("跑马灯请求失败", StringComparison.Ordinal));
        Assert.False(other.content.ActiveSelf);
        other.OnList([]);
        game.Advance(3);
        Assert.False(other.isShowing);
        Assert.False(other.content.ActiveSelf);

        other.OnList(["a", "b"]);
        Assert.True(other.isShowing);
        Assert.True(other.content.ActiveSelf);
        Assert.Equal("a", other.horseRaceLampText.Value);

        // A second reply replaces the list but starts no second loop: still one message per 7 s.
        other.OnList(["x", "y", "z"]);
        var shown = new List<string> { other.horseRaceLampText.Value };
        Watch(game, other, shown, 14.05);
        Assert.Equal(["a", "y", "z"], shown);

        // Emptied mid-run: the strip hides at the next step and comes back with the next list.
        other.OnList([]);
        game.Advance(7.1);
        Assert.False(other.isShowing);
        Assert.False(other.content.ActiveSelf);
        other.OnList(["again"]);
        Assert.True(other.content.ActiveSelf);
        Assert.Equal("again", other.horseRaceLampText.Value);
    }
}
