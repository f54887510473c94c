/*
 * Holds the client's power countdown against the server's own regeneration rules. The first test
 * plays 400 random steps in which a server player and a PowerClock share one time line, and
 * compares them before each server action. The second drives the reward panel with a hand-set
 * clock and reads its labels. In both, the player's power is written first and Observe is called
 * after it.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Server;
using ServerPlayer = Pelagrin.Server.Rules.Player;

namespace Pelagrin.Game.Tests.player;

public class PowerClockTests
{
    private static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The seed fixes the whole run, so a failing case can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_countdown_never_shows_a_unit_before_the_server_grants_it_and_is_at_most_one_unit_late(int seed)
    {
        using var game = GameTestHost.Boot();
        var economy = new Economy();
        var step = (long)economy.PowerRegen.TotalSeconds;
        var server = new ServerPlayer { Rid = 7, Power = economy.MaxPower, FreePower = 2 };
        var clock = new PowerClock { RegenSeconds = (int)step };
        var player = new PlayerManager(game.Host, SingleT<DictionaryManager>.Instance, SingleT<AFEventManager>.Instance, clock)
        { Rid = "7", MaxPower = economy.MaxPower };
        var random = new Random(seed);
        long t = 0;

        // Stands for a server reply: the player takes the server's numbers before the clock
        // observes them. settled is true only after a level.
        void Reply(bool settled)
        {
            player.CurrentPower = server.Power;
            player.FreePower = server.FreePower;
            clock.Observe(player, Start.AddSeconds(t), settled);
        }

        Reply(settled: false);
        for (var i = 0; i < 400; i++)
        {
            // The upper bound is exclusive. With a step of 300 s a gap lasts 1 to 449 s, so none,
            // one or two units can fall due in it.
            t += random.Next(1, 3 * (int)step / 2);
            // A copy is regenerated, so the server itself stays untouched until the client has
            // been checked.
            var truth = new ServerPlayer { Power = server.Power, PowerAt = server.PowerAt };
            truth.Regenerate(economy, t);
            clock.Tick(player, Start.AddSeconds(t));
            // With 5 units on the server the client may show 4 or 5, never 6.
            Assert.InRange(player.CurrentPower, truth.Power - 1, truth.Power);
            if (clock.UntilNext(player, Start.AddSeconds(t)) is { } left)
                Assert.InRange(left.TotalSeconds, 0, step);

            server.Regenerate(economy, t);
            // A draw of 4 does nothing, and neither does a level without any power left.
            switch (random.Next(5))
            {
                case 0:
                    Reply(settled: false); // a sign-in
                    break;
                case 3:
                    // The game started again: it has not seen the server's count begin.
                    clock = new PowerClock { RegenSeconds = (int)step };
                    Reply(settled: false);
                    break;
                case 1 or 2 when server.FreePower > 0 || server.Power > 0:
                    // A settled level, as the server counts it.
                    if (server.FreePower > 0) server.FreePower--;
                    else
                    {
                        // Regeneration starts counting when power leaves the maximum; below it,
                        // the running interval is kept.
                        if (server.Power >= economy.MaxPower) server.PowerAt = t;
                        server.Power--;
                    }
                    Reply(settled: true);
                    break;
            }
        }
    }

    [Fact]
    public void The_reward_panel_counts_down_and_adds_the_unit_when_it_comes()
    {
        using var game = GameTestHost.Boot();
        var now = Start;
        // The lambda captures the variable, so assigning now later moves the clock.
        game.Host.Clock.NowProvider = () => now;
        var player = SingleT<PlayerManager>.Instance;
        player.MaxPower = 15;
        player.CurrentPower = 15;
        // Seen full, then one lower at the same moment, the countdown starts with its whole five
        // minutes.
        SingleT<PowerClock>.Instance.Observe(player, now, settled: false);
        player.CurrentPower = 14;
        SingleT<PowerClock>.Instance.Observe(player, now, settled: true);
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.RewardPanel, 2);
        game.Frame();
        var timer = panel.Find("Card/Power/PowerTimer")!.GetComponent<Text>()!;
        var meter = panel.Find("Card/Power/PowerText")!.GetComponent<Text>()!;
        Assert.Equal("+1 in 5:00", timer.Value);
        Assert.Equal("14/15", meter.Value);

        // Half a second is left and shows as 0:01, so the time is rounded up.
        now = Start.AddSeconds(299.5);
        game.Frame();
        Assert.Equal("+1 in 0:01", timer.Value);
        now = Start.AddSeconds(300);
        game.Frame();
        Assert.Equal("15/15", meter.Value);
        Assert.Equal("", timer.Value);
        // The unit reaches the player's state, not just the label.
        Assert.Equal(15, player.CurrentPower);
    }
}
