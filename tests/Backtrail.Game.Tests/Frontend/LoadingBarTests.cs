/*
 * Drives a loading_ component on simulated time and reads the outcome from the image, slider,
 * label and follow-up object that Build wires to it. Rig passes that builder to a FrontendRig and
 * returns both with the screen still inactive, so a test picks the moment of enabling. Enabling
 * zeroes the fill and, in game time, sets the time scale to 1. A scale or starting fill that has
 * to last is therefore set after SetActive(true).
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The filling bar: its speed in real or game time, the full test against 0.99, the label, switching off.</summary>
public sealed class LoadingBarTests
{
    private sealed record Bar(loading_ Loading, ImageWidget Fill, SliderWidget Slider, TextWidget Label, SceneObject Next);

    /// <summary>A loading screen object (inactive until <paramref name="active"/>) with its bar, slider, label and an object to show after.</summary>
    private static Bar Build(Scene scene, float value, bool ignoreTimescale = true, bool offAfterComplete = false, bool withNext = true, bool active = true)
    {
        var screen = scene.CreateObject("loading screen");
        // The screen is off while it is put together, so the bar is first enabled at the end of
        // the method, with its widgets and options in place.
        screen.SetActive(false);
        var filler = screen.CreateChild("filler");
        var fill = filler.AddComponent<ImageWidget>();
        var slider = screen.CreateChild("slider").AddComponent<SliderWidget>();
        var label = screen.CreateChild("label").AddComponent<TextWidget>();
        var next = scene.CreateObject("next");
        next.SetActive(false);
        var loading = screen.AddComponent(new loading_
        {
            ignore_timescale = ignoreTimescale,
            filler = filler,
            slider_number = slider,
            value = value,
            numbers = label,
            off_after_complete = offAfterComplete,
            obj_toactive = withNext ? next : null,
        });
        screen.SetActive(active);
        return new Bar(loading, fill, slider, label, next);
    }

    private static (FrontendRig Rig, Bar Bar) Rig(float value, bool ignoreTimescale = true, bool offAfterComplete = false, bool withNext = true)
    {
        // The builder runs inside the rig and the bar is caught in this local. The bar! below
        // relies on that having happened by the time Start returns.
        Bar? bar = null;
        var rig = new FrontendRig(s => bar = Build(s, value, ignoreTimescale, offAfterComplete, withNext, active: false)).Start();
        return (rig, bar!);
    }

    [Theory]
    // value, real time?, time scale while filling, seconds to full (0.99 / (0.1 × value) of the clock it follows)
    [InlineData(2f, true, 0f, 4.95)]
    [InlineData(2f, true, 1f, 4.95)]
    [InlineData(1f, true, 0.5f, 9.9)]
    [InlineData(2f, false, 1f, 4.95)]
    [InlineData(2f, false, 0.5f, 9.9)]
    public void The_bar_fills_at_a_tenth_of_its_value_a_second_of_its_own_clock(float value, bool realTime, float scale, double secondsToFull)
    {
        var (rig, bar) = Rig(value, realTime);
        using var _ = rig;
        bar.Loading.SceneObject.SetActive(true);
        // Set after enabling, because a bar in game time would put the scale back to 1. With value
        // 2 the fill gains 0.2 a second, so 0.99 takes 4.95 s; at scale 0.5 in game time it gains
        // 0.1 and takes 9.9 s.
        rig.Engine.Time.Scale = scale;

        // The two runs bracket the expected moment, from 0.1 s before it to 0.05 s after it, which
        // leaves room for whole frames and rounding.
        rig.Host.RunSeconds(secondsToFull - 0.1);
        Assert.True(bar.Fill.FillAmount <= 0.99, $"not full yet after {secondsToFull - 0.1} s: {bar.Fill.FillAmount}");
        rig.Host.RunSeconds(0.15);
        Assert.True(bar.Fill.FillAmount > 0.99, $"full after {secondsToFull + 0.05} s: {bar.Fill.FillAmount}");
        Assert.Equal(bar.Fill.FillAmount, bar.Slider.Value, 3);
    }

    [Theory]
    [InlineData(false, 1f)] // enabling it in game time restarts a stopped clock
    [InlineData(true, 0f)] // in real time it leaves the clock alone
    public void Enabling_it_in_game_time_sets_the_time_scale_to_one(bool realTime, float expectedScale)
    {
        var (rig, bar) = Rig(2f, realTime);
        using var _ = rig;
        rig.Engine.Time.Scale = 0f;
        bar.Loading.SceneObject.SetActive(true);

        Assert.Equal(expectedScale, rig.Engine.Time.Scale);
    }

    [Theory]
    // fill before the step, label after it; every step is 0.015 (value 9 at 60 frames a second)
    [InlineData(0.985f, "100%", 1f)]
    [InlineData(0.98f, "99%", 0.995f)]
    [InlineData(0.41f, "42%", 0.425f)]
    public void The_label_shows_the_whole_percent_of_the_fill_after_the_step(float before, string label, float after)
    {
        // Value 9 gives 0.9 a second, or 0.015 in one frame. The label cuts the percent off rather
        // than rounding it: 0.98 + 0.015 = 0.995 reads 99%, and 0.41 + 0.015 = 0.425 reads 42%.
        var (rig, bar) = Rig(9f);
        using var _ = rig;
        bar.Loading.SceneObject.SetActive(true);
        bar.Fill.FillAmount = before;

        rig.Host.Step();
        Assert.Equal(after, bar.Fill.FillAmount, 4);
        Assert.Equal(label, bar.Label.Text);

        // Past 0.99 nothing changes any more: that was the label's last update.
        if (after <= 0.99f)
            return;
        rig.Host.RunFrames(5);
        Assert.Equal(label, bar.Label.Text);
        Assert.Equal(after, bar.Fill.FillAmount, 4);
    }

    [Fact]
    public void A_fill_of_0_99_in_single_precision_already_counts_as_full()
    {
        var (rig, bar) = Rig(9f);
        using var _ = rig;
        bar.Loading.SceneObject.SetActive(true);
        // 0.99f widens to about 0.9900000095 as a double, just above the double 0.99, so the bar
        // must treat it as full. The placeholder label text would be overwritten if a single
        // further step were taken.
        bar.Fill.FillAmount = 0.99f;
        bar.Label.Text = "before";

        rig.Host.RunFrames(3);
        Assert.Equal(0.99f, bar.Fill.FillAmount);
        Assert.Equal("before", bar.Label.Text);
    }

    [Theory]
    // real time?, time scale once full, switched off 0.2 s later?
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)] // a game-time wait stands still while the clock is stopped
    public void Off_after_complete_switches_the_screen_off_0_2_s_after_full_and_shows_the_next_object(bool realTime, float scaleOnceFull, bool switchedOff)
    {
        var (rig, bar) = Rig(2f, realTime, offAfterComplete: true);
        using var _ = rig;
        var screen = bar.Loading.SceneObject;
        screen.SetActive(true);
        // At value 2 the fill needs 4.95 s, so the limit of 6 s only ends the wait when the bar is
        // broken.
        Assert.True(rig.Host.RunUntil(() => bar.Fill.FillAmount > 0.99, 6));
        double fullAt = rig.Now;
        rig.Engine.Time.Scale = scaleOnceFull;

        // The result is ignored on purpose, since the row with the stopped clock is expected to
        // run out the whole second with the screen still on.
        rig.Host.RunUntil(() => !screen.ActiveSelf, 1);
        if (!switchedOff)
        {
            Assert.True(screen.ActiveSelf, "the screen stays while game time stands still");
            Assert.False(bar.Next.ActiveSelf);
            return;
        }

        // The upper bound allows two frames beyond the 0.2 s wait, about 0.233 s in all, because
        // the switch can only be seen on a frame boundary.
        Assert.InRange(rig.Now - fullAt, 0.2, 0.2 + 2.0 / 60);
        Assert.False(screen.ActiveSelf);
        Assert.True(bar.Next.ActiveSelf, "the next object shows when the screen goes");
        Assert.Equal(0f, bar.Fill.FillAmount);
    }

    [Fact]
    public void Without_a_next_object_the_screen_still_switches_off_and_every_enable_starts_the_fill_again()
    {
        var (rig, bar) = Rig(5f, offAfterComplete: true, withNext: false);
        using var _ = rig;
        var screen = bar.Loading.SceneObject;
        screen.SetActive(true);
        // Value 5 fills in 0.99 / 0.5 = 1.98 s and the switch-off follows 0.2 s later, so about
        // 2.2 s of the 3 s are used.
        Assert.True(rig.Host.RunUntil(() => !screen.ActiveSelf, 3));
        float slider = bar.Slider.Value;

        screen.SetActive(true);
        Assert.Equal(0f, bar.Fill.FillAmount);
        Assert.Equal(slider, bar.Slider.Value); // the slider is not reset by the bar
        rig.Host.RunSeconds(0.5);
        // Half a second at 0.5 a second gives 0.25 when the fill restarts from zero.
        Assert.InRange(bar.Fill.FillAmount, 0.2f, 0.3f);
        // A missing follow-up object must be skipped quietly, not end in a logged error.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == Backtrail.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_slider_is_kept_within_its_own_range()
    {
        var (rig, bar) = Rig(5f);
        using var _ = rig;
        bar.Slider.MaxValue = 0.25f;
        bar.Loading.SceneObject.SetActive(true);
        rig.Host.RunSeconds(1);

        // After one second the fill is about 0.5 while the slider stops at its maximum of 0.25, so
        // the limit on the slider does not hold back the fill.
        Assert.Equal(0.25f, bar.Slider.Value);
        Assert.InRange(bar.Fill.FillAmount, 0.49f, 0.51f);
    }
}
