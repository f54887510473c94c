using Microsoft.Extensions.Time.Testing;

namespace Pelagrin.Framework.Tests.Timing;

// The registry belongs to its host and its keys count from 100 there; the test steps the timer's clock.
public class CountDownUtilTests
{
    [Fact]
    public void Countdowns_get_keys_from_100_and_lose_a_second_per_tick()
    {
        using var host = new TestHost();
        var clock = new FakeTimeProvider();
        FrameworkWorld.Of(host.Host).Time = clock;

        var three = CountDownUtil.M_put(3);
        var one = CountDownUtil.M_put(1);
        var five = CountDownUtil.M_put(5);

        Assert.Equal((100, 101, 102), (three, one, five));
        Assert.Equal(3, CountDownUtil.M_get(three));
        Assert.True(CountDownUtil.IsRunning);

        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal((3, 1), (CountDownUtil.M_get(three), CountDownUtil.M_get(one)));

        // First tick: the one-second countdown is gone, the others are one lower.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal((2, 0, 4), (CountDownUtil.M_get(three), CountDownUtil.M_get(one), CountDownUtil.M_get(five)));

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((1, 3), (CountDownUtil.M_get(three), CountDownUtil.M_get(five)));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((0, 2), (CountDownUtil.M_get(three), CountDownUtil.M_get(five)));

        CountDownUtil.M_remove(five);
        CountDownUtil.M_remove(12345);
        Assert.Equal(0, CountDownUtil.M_get(five));
        Assert.Equal(0, CountDownUtil.M_get(999));

        // With nothing left, the next tick stops the timer; a new put starts it again.
        Assert.True(CountDownUtil.IsRunning);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(CountDownUtil.IsRunning);
        var next = CountDownUtil.M_put(2);
        Assert.Equal(103, next);
        Assert.True(CountDownUtil.IsRunning);
        CountDownUtil.M_replace(next, 1);
        Assert.Equal(1, CountDownUtil.M_get(next));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(CountDownUtil.IsRunning);
        Assert.Equal(0, CountDownUtil.M_get(next));
    }
}
