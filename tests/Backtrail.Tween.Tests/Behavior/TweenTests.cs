/*
 * Checks tweening from two sides: the easing curves as pure functions, and whole tweens driven
 * frame by frame on a simulated engine. A test that needs time builds its own Rig, starts a tween
 * whose callback records into locals, advances with Frames, then asserts on those records, the
 * handle or the log. A frame is 0.02 s, so frame counts convert straight to tween time: 25 frames
 * are half a second. Each rig is disposed with its test, so clock scale, log lines and active
 * tweens do not carry over to the next one.
 */
using Backtrail.Engine.UI;

namespace Backtrail.Tween.Tests.Behavior;

public class EasingTests
{
    /// <summary>
    /// Enumerates the enum itself, so a newly added curve is held to the endpoint rules without
    /// touching this class.
    /// </summary>
    public static TheoryData<Ease> Curves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress outside 0..1 takes the nearer end, so -3 gives the start value and 7 the end
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
        // NaN counts as finished rather than as not started, so a bad progress value lands on the
        // target instead of spreading NaN.
        Assert.Equal(1f, Easing.Evaluate(ease, float.NaN), 5);
    }

    /// <summary>
    /// The expected values follow from the formulas. For example, OutQuad at 0.5 is 1 - 0.5² =
    /// 0.75, and InOutQuad at 0.75 is 1 - 2 · 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Curves_pass_through_their_textbook_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_before_it_settles()
    {
        // Samples the curve at 101 points, 0.01 apart, because the overshoot lies somewhere inside
        // the range and both ends are pinned to 0 and 1.
        float peak = 0f;
        for (int i = 0; i <= 100; i++)
            peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f, $"the curve should overshoot the target; its peak was {peak}");
    }
}

public class TweenRunTests
{
    [Fact]
    public void A_tween_reaches_its_target_exactly_at_its_duration_and_completes_once()
    {
        using var rig = new Rig();
        var values = new List<float>();
        int completed = 0;
        var handle = rig.Tweens.Float(2f, 12f, 0.5f, values.Add, new TweenOptions { Ease = Ease.Linear, Completed = () => completed++ });

        // 24 frames make 0.48 s and 24 values: the first value comes with the first frame, not
        // with the call that starts the tween.
        rig.Frames(24);
        Assert.Equal(24, values.Count);
        Assert.True(handle.IsActive, "0.48 s into a 0.5 s tween it is still running");
        // Linear progress of 0.96 gives 2 + 10 · 0.96 = 11.6.
        Assert.Equal(2f + 10f * (0.48f / 0.5f), values[^1], 3);
        rig.Frames(1);
        Assert.False(handle.IsActive);
        // Compared without tolerance: the last step must hand out the target itself, not an
        // interpolation that rounds close to it.
        Assert.Equal(12f, values[^1]);
        // Ten idle frames would expose a late extra value or a second completion.
        rig.Frames(10);
        Assert.Equal(25, values.Count);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Unscaled_tweens_run_through_a_pause_and_scaled_ones_wait(bool scaled, float expected)
    {
        using var rig = new Rig();
        float value = 0f;
        rig.Engine.Time.Scale = 0f;
        rig.Tweens.Float(0f, 1f, 0.2f, v => value = v, new TweenOptions { UseScaledTime = scaled });

        // 15 frames are 0.3 s of real time, enough to finish the 0.2 s tween unless it follows the
        // stopped clock.
        rig.Frames(15);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void Snapping_hands_out_whole_numbers_only()
    {
        using var rig = new Rig();
        var values = new List<float>();
        rig.Tweens.Float(0f, 7f, 0.3f, values.Add, new TweenOptions { Ease = Ease.Linear, Snapping = true });

        // The tween takes 15 frames and rises about 0.47 a frame, so each whole number on the way
        // is hit; 3 comes from 2.8 in frame 6.
        rig.Frames(20);

        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(7f, values[^1]);
        Assert.Contains(3f, values);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_applies_the_target_at_once(float seconds)
    {
        using var rig = new Rig();
        // Starts at a value that is neither end of the tween, so the 3 can only come from the
        // callback, which must run inside the call because no frame passes.
        float value = -5f;
        var handle = rig.Tweens.Float(0f, 3f, seconds, v => value = v);

        Assert.Equal(3f, value);
        Assert.False(handle.IsActive);
    }

    /// <summary>
    /// Each row spoils one argument: the start, the target or the duration. The handle returned is
    /// inactive, and the reason goes to the log instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f, float.NaN)]
    public void Numbers_that_are_not_finite_start_nothing_and_say_why(float from, float to, float seconds)
    {
        using var rig = new Rig();
        bool called = false;
        var handle = rig.Tweens.Float(from, to, seconds, _ => called = true);
        rig.Frames(5);

        Assert.False(handle.IsActive);
        Assert.False(called);
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("tween not started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_apply_stops_its_tween_with_a_log_line_and_the_others_go_on()
    {
        using var rig = new Rig();
        float other = 0f;
        // Started before the healthy tween, so the exception is thrown while another tween still
        // has to be updated in the same frame.
        var broken = rig.Tweens.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        rig.Tweens.Float(0f, 1f, 0.1f, v => other = v);

        rig.Frames(10);

        Assert.False(broken.IsActive);
        Assert.Equal(1f, other);
        Assert.Contains(rig.Log.Texts, t => t.Contains("boom", StringComparison.Ordinal));
    }
}

public class TweenCancelTests
{
    [Fact]
    public void Killing_stops_the_value_where_it_is_and_skips_completion()
    {
        using var rig = new Rig();
        float value = 0f;
        bool completed = false;
        var handle = rig.Tweens.Float(0f, 10f, 1f, v => value = v, new TweenOptions { Ease = Ease.Linear, Completed = () => completed = true });
        rig.Frames(10);
        float atKill = value;

        handle.Kill();
        rig.Frames(60);

        Assert.Equal(atKill, value);
        // Ten frames are 0.2 s of a 1 s linear tween to 10, so the value stands near 2.
        Assert.InRange(atKill, 1.9f, 2.1f);
        Assert.False(completed);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_target_and_completes()
    {
        using var rig = new Rig();
        float value = 0f;
        int completed = 0;
        var handle = rig.Tweens.Float(0f, 10f, 1f, v => value = v, new TweenOptions { Completed = () => completed++ });
        rig.Frames(3);

        handle.Kill(complete: true);
        // The second call meets a handle that is already finished and must do nothing, or the
        // completion count would be 2.
        handle.Kill(complete: true);
        rig.Frames(5);

        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_old_handle_does_not_stop_the_tween_that_reuses_its_slot()
    {
        using var rig = new Rig();
        // Lasts a single frame, so after two frames it is over and its slot is free for the next
        // tween.
        var first = rig.Tweens.Float(0f, 1f, 0.02f, _ => { });
        rig.Frames(2);
        float value = 0f;
        var second = rig.Tweens.Float(0f, 1f, 0.5f, v => value = v);

        // The stale handle must not reach the new tween. If it did, the value would stay at 0
        // instead of arriving at 1 within the 0.6 s that follow.
        first.Kill();
        rig.Frames(30);

        Assert.False(first.IsActive);
        Assert.Equal(1f, value);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_component_stops_by_itself()
    {
        using var rig = new Rig();
        var scroll = rig.Scroll;
        int applied = 0;
        // Passing the component ties the tween to its lifetime, so destroying it ends the tween
        // without a Kill and without further callbacks.
        rig.Tweens.Float(scroll, 0f, 1f, 1f, (_, _) => applied++);
        rig.Frames(5);

        scroll.Destroy();
        rig.Frames(5);

        Assert.Equal(5, applied);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }
}

public class ScrollViewTweenTests
{
    /// <summary>
    /// The last row aims past the end of the scroll range, where the position is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(3.6f, 1f)]
    public void The_scroll_view_moves_from_where_it_is_to_the_target_in_the_time_given(float target, float settled)
    {
        using var rig = new Rig();
        rig.Scroll.HorizontalPosition = 0.1f;

        rig.Scroll.TweenHorizontalPosition(target, 0.5f);
        rig.Frames(1);
        float early = rig.Scroll.HorizontalPosition;
        rig.Frames(23);
        float late = rig.Scroll.HorizontalPosition;
        rig.Frames(1);

        Assert.InRange(early, 0.1001f, settled);
        // A target of 1 is exempt, because a tween towards 3.6 can reach the end of the range well
        // before its time is up.
        Assert.True(late < settled || settled == 1f, $"0.48 s in the view should not be there yet ({late})");
        Assert.Equal(settled, rig.Scroll.HorizontalPosition, 5);
    }

    [Fact]
    public void A_new_tween_on_the_same_view_replaces_the_old_one()
    {
        using var rig = new Rig();
        rig.Scroll.TweenHorizontalPosition(1f, 1f);
        rig.Frames(10);

        rig.Scroll.TweenHorizontalPosition(0f, 0.2f);
        // 1.2 s outlasts both tweens. Had the first one survived, it would have finished later
        // than the second and left the view at 1.
        rig.Frames(60);

        Assert.Equal(0f, rig.Scroll.HorizontalPosition);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Steady_frames_of_running_tweens_make_no_garbage()
    {
        using var rig = new Rig();
        rig.Scroll.TweenHorizontalPosition(1f, 30f);
        rig.Tweens.Float(rig.Scroll, 0f, 5f, 30f, static (_, _) => { });
        // Warm-up, so that the allocations of starting the tweens and of their first frames fall
        // outside the measured windows.
        rig.Frames(30);

        long Window()
        {
            // The counter covers this thread only, so allocations made by tests running in
            // parallel do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(120);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A one-off runtime allocation shows in one window only; a per-frame cost shows in both.
        long garbage = Math.Min(Window(), Window());
        Assert.True(garbage == 0, $"120 frames of two running tweens allocated {garbage} bytes");
        // Both tweens last 30 s and only 5.4 s have passed; a tween that had ended early would
        // make the zero meaningless.
        Assert.Equal(2, rig.Tweens.ActiveCount);
    }
}

public class TweenDefaultsTests
{
    [Fact]
    public void Without_options_a_tween_eases_out_on_real_time()
    {
        // Regression: options defaulted with `default` skipped their initialisers and eased linearly.
        using var rig = new Rig();
        var values = new List<float>();
        // With the clock scale at 0, a tween that defaulted to scaled time would make no progress,
        // so one value checks both defaults.
        rig.Engine.Time.Scale = 0f;
        rig.Tweens.Float(0f, 1f, 1f, values.Add);

        rig.Frames(25);

        // Half way through an ease-out is three quarters of the way there.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.5f), values[^1], 3);
    }
}
