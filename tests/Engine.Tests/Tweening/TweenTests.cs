/*
 * Tests tweens by running the host for a known number of frames of fixed length and comparing the
 * values reached. The shared `_node` is a box whose scale, position and alpha are animated, while
 * static Tween calls feed plain lists. Completion callbacks count or record names, which lets a
 * test tell a tween that finished from one that was killed. Step counts often run slightly past
 * the nominal duration, so rounding in the summed frame times cannot leave a tween just short of
 * its end.
 */
using System.Numerics;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Node _node;

    public TweenTests() => _node = _t.Box("n", new Vector2(100, 100), new Vector2(50, 50));

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Scale_runs_out_quad_by_default_and_completes_once_at_the_end()
    {
        var done = 0;
        var tw = _node.ScaleTo(2f, 1f).OnComplete(() => done++);
        _t.Host.StepFrames(5, 0.1f);
        // Five frames of 0.1 s are half of the 1 s duration. OutQuad at 0.5 is 0.75, so the scale
        // has gone from 1 to 1.75.
        Assert.Equal(1f + Easing.Evaluate(Ease.OutQuad, 0.5f), _node.Rect.LocalScale.X, 4);
        Assert.Equal(0, done);
        _t.Host.StepFrames(6, 0.1f);
        Assert.Equal(2f, _node.Rect.LocalScale.X, 4);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        Assert.True(tw.IsComplete);
        // Frames after the end must not call the completion callback a second time.
        _t.Host.StepFrames(3, 0.1f);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_hit_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void OutBack_overshoots_before_settling()
    {
        // The curve starts at 0 and ends at 1, so a peak above 1.05 can only be overshoot before
        // the end.
        var peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f);
    }

    [Fact]
    public void A_new_tween_on_the_same_property_kills_the_old_one_without_completion()
    {
        var oldDone = 0;
        var old = _node.AnchoredMoveTo(new Vector2(500, 100), 1f).OnComplete(() => oldDone++);
        var otherProperty = _node.ScaleTo(3f, 0.5f);
        _t.Host.StepFrames(2, 0.1f);
        // Position is already being animated, so this call replaces `old`, while the scale tween
        // on the same node keeps running.
        var fresh = _node.AnchoredMoveTo(new Vector2(100, 900), 0.5f).SetEase(Ease.Linear);
        Assert.False(old.IsActive);
        Assert.True(otherProperty.IsActive);
        // Altogether 1.2 s have now passed, more than the 1 s `old` needed, so a count of 0 proves
        // it was killed and not merely unfinished.
        _t.Host.StepFrames(10, 0.1f);
        Assert.Equal(0, oldDone);
        Assert.True(fresh.IsComplete);
        Assert.Equal(new Vector2(100, 900), _node.Rect.AnchoredPosition);
        Assert.Equal(3f, _node.Rect.LocalScale.X, 4);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completion()
    {
        var done = 0;
        var child = _t.Box("child", Vector2.Zero, Vector2.One, _node);
        var tw = child.ScaleTo(2f, 0.3f).OnComplete(() => done++);
        _t.Step();
        // The parent is destroyed, not the tween's own node, so the kill has to reach tweens on
        // descendants.
        _node.Destroy();
        _t.Host.StepFrames(30, 0.1f);
        Assert.False(tw.IsActive);
        Assert.False(tw.IsComplete);
        Assert.Equal(0, done);
        Assert.Equal(0, _t.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Time_scale_zero_pauses_tweens_and_scaled_time_drives_them()
    {
        var values = new List<float>();
        Tween.Float(0, 10, 1f, values.Add).SetEase(Ease.Linear);
        _t.Host.Clock.TimeScale = 0f;
        _t.Host.StepFrames(10, 0.1f);
        Assert.All(values, v => Assert.Equal(0f, v));
        // Two frames of 0.1 s at double speed make 0.4 s, which is 4 on the way from 0 to 10.
        _t.Host.Clock.TimeScale = 2f;
        _t.Host.StepFrames(2, 0.1f);
        Assert.Equal(4f, values[^1], 3);

        var overlay = new List<float>();
        // Unscaled tweens ignore the time scale: 0.2 s of 0.5 s gives 0.4 although scaled time
        // stands still, and the other list stays at 4.
        Tween.Float(0, 1, 0.5f, overlay.Add).SetEase(Ease.Linear).SetUnscaled();
        _t.Host.Clock.TimeScale = 0f;
        _t.Host.StepFrames(2, 0.1f);
        Assert.Equal(0.4f, overlay[^1], 3);
        Assert.Equal(4f, values[^1], 3);
    }

    [Fact]
    public void Then_chains_run_one_after_another_and_kill_drops_the_rest()
    {
        var order = new List<string>();
        // Then takes a function, so the next tween is created only when its turn comes. Created at
        // once, "down" would kill "up", as both animate the scale of the same node.
        _node.ScaleTo(1.2f, 0.1f).OnComplete(() => order.Add("up"))
            .Then(() => _node.ScaleTo(1f, 0.1f).OnComplete(() => order.Add("down")))
            .Then(() => Tween.Delay(0.2f).OnComplete(() => order.Add("wait")));
        // The chain lasts 0.1 + 0.1 + 0.2 = 0.4 s and the ten frames cover 0.5 s.
        _t.Host.StepFrames(10, 0.05f);
        Assert.Equal(new[] { "up", "down", "wait" }, order);
        Assert.Equal(1f, _node.Rect.LocalScale.X, 4);

        order.Clear();
        var first = Tween.Delay(0.1f).OnComplete(() => order.Add("first")).Then(() => Tween.Delay(0.1f).OnComplete(() => order.Add("second")));
        _t.Host.StepFrames(1, 0.05f);
        // At 0.05 s the first delay is half done, so the kill must silence both its own callback
        // and the queued step.
        first.Kill();
        _t.Host.StepFrames(10, 0.05f);
        Assert.Empty(order);
    }

    [Fact]
    public void Fades_drive_image_text_and_group_alpha()
    {
        var image = _node.GetComponent<Image>()!;
        var text = _node.AddComponent<Text>();
        var group = _node.AddComponent<GroupAlpha>();
        // Only this fade is read halfway, where linear easing gives exactly 0.5; the other two are
        // checked at their end values.
        image.FadeTo(0f, 0.2f).SetEase(Ease.Linear);
        text.FadeTo(0.5f, 0.2f);
        group.FadeTo(0.25f, 0.2f);
        _t.Host.StepFrames(1, 0.1f);
        Assert.Equal(0.5f, image.Color.A, 3);
        _t.Host.StepFrames(2, 0.1f);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(1f, image.Color.R, 3);
        Assert.Equal(0.5f, text.Color.A, 3);
        Assert.Equal(0.25f, group.Alpha, 3);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_the_tween_dies()
    {
        // The exception must not escape from Step. It ends the tween, so the setter is not called
        // and logged again on each frame.
        var tw = Tween.Float(0, 1, 1f, _ => throw new InvalidOperationException("bad setter"));
        _t.Step();
        Assert.False(tw.IsActive);
        Assert.Contains(_t.Host.Log.Lines, l => l.Contains("bad setter"));
    }
}
