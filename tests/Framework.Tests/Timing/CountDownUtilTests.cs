namespace Pelagrin.Framework.Tests.Timing;

// The registry is process-wide and its keys count from 100, so every use of it lives in this one test.
public class CountDownUtilTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(10);

    [Fact]
    public void Countdowns_get_keys_from_100_and_lose_a_second_per_tick()
    {
        var three = CountDownUtil.M_put(3);
        var one = CountDownUtil.M_put(1);
        var five = CountDownUtil.M_put(5);

        Assert.Equal(100, three);
        Assert.Equal(101, one);
        Assert.Equal(102, five);
        Assert.Equal(3, CountDownUtil.M_get(three));
        Assert.True(CountDownUtil.IsRunning);

        // First tick: the one-second countdown is gone, the others are one lower.
        Assert.True(SpinWait.SpinUntil(() => CountDownUtil.M_get(one) == 0, Generous));
        Assert.Equal(2, CountDownUtil.M_get(three));
        Assert.Equal(4, CountDownUtil.M_get(five));

        Assert.True(SpinWait.SpinUntil(() => CountDownUtil.M_get(three) == 1, Generous));
        Assert.Equal(3, CountDownUtil.M_get(five));
        Assert.True(SpinWait.SpinUntil(() => CountDownUtil.M_get(three) == 0, Generous));
        Assert.Equal(2, CountDownUtil.M_get(five));

        CountDownUtil.M_remove(five);
        CountDownUtil.M_remove(12345);
        Assert.Equal(0, CountDownUtil.M_get(five));
        Assert.Equal(0, CountDownUtil.M_get(999));

        // With nothing left, the next tick stops the timer; a new put starts it again.
        Assert.True(SpinWait.SpinUntil(() => !CountDownUtil.IsRunning, Generous));
        var next = CountDownUtil.M_put(2);
        Assert.Equal(103, next);
        Assert.True(CountDownUtil.IsRunning);
        CountDownUtil.M_replace(next, 1);
        Assert.Equal(1, CountDownUtil.M_get(next));
        Assert.True(SpinWait.SpinUntil(() => !CountDownUtil.IsRunning, Generous));
        Assert.Equal(0, CountDownUtil.M_get(next));
    }
}
