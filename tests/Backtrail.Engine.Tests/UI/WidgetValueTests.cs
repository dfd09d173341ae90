/*
 * Feeds out-of-range, infinite and NaN numbers to widget properties and reads back what was kept.
 * The widgets are built bare, without an engine or scene, so the setters alone must enforce the
 * ranges. NaN needs its own cases because it compares false with both bounds; it is expected to
 * land on the lower one.
 */
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>Fill amounts, slider values and scroll positions stay within their ranges whatever they are given.</summary>
public class WidgetValueTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Image_fill_is_kept_within_0_and_1(float given, float expected)
    {
        var image = new ImageWidget { FillAmount = given };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(-3f, 0f)]
    [InlineData(12f, 10f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 10f)]
    public void Slider_value_is_kept_within_its_range(float given, float expected)
    {
        // Initializers run in written order, so the range must come before Value; otherwise the
        // value would be clamped to the range in force before.
        var slider = new SliderWidget { MinValue = 0, MaxValue = 10, Value = given };
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Narrowing_a_slider_range_pulls_the_value_in_and_reports_it_once()
    {
        var slider = new SliderWidget { MaxValue = 10, Value = 8 };
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // Lowering the maximum pulls 8 down to 5 and raises the one expected report.
        slider.MaxValue = 5;
        slider.Value = 5; // no change: no report

        Assert.Equal(5f, slider.Value);
        Assert.Equal(new[] { 5f }, seen);
    }

    [Fact]
    public void A_minimum_above_the_maximum_leaves_an_empty_range_not_a_broken_one()
    {
        var slider = new SliderWidget { MinValue = 0, MaxValue = 1, Value = 0.5f };
        // The new minimum 3 passes the maximum 1, so the maximum is pushed up to 3 and the value
        // 0.5 follows.
        slider.MinValue = 3;

        Assert.Equal(3f, slider.MaxValue);
        Assert.Equal(3f, slider.Value);
        // With a range width of 0 a plain division would give 0/0, NaN; 0 is expected instead.
        Assert.Equal(0f, slider.Normalized);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Scroll_position_is_kept_within_0_and_1(float given, float expected)
    {
        var view = new ScrollView { HorizontalPosition = given };
        Assert.Equal(expected, view.HorizontalPosition);
    }
}
