/*
 * Checks how collected coins become lit stars and how the on-screen counter reads. Each test
 * stages a level with a given number of coin triggers and lets it run for at least half a second,
 * because the total is counted only after the scene has started. It then enters coins by name and
 * reads the stars or the counter text.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Rating;

public class StarRatingTests
{
    private static PlayRig WithCoins(int coins) => new(furnish: (_, level) =>
    {
        for (int i = 0; i < coins; i++)
            PlayRig.AddTrigger(level, "coin " + i, "coin");
    });

    /// <summary>
    /// A star counts as lit when its image is enabled, whether or not the object itself is active.
    /// </summary>
    private static int LitStars(PlayRig rig) => rig.Stars.Count(s => s.GetComponent<ImageWidget>()!.Enabled);

    [Theory]
    [InlineData(33, 100, 1)]
    [InlineData(66, 100, 2)]
    [InlineData(1, 3, 2)] // 33.33 is above the first threshold
    [InlineData(2, 3, 3)] // 66.67 is above the second
    [InlineData(0, 10, 1)] // at least one star
    [InlineData(10, 10, 3)]
    [InlineData(0, 0, 3)] // a level without coins
    public void Stars_follow_the_share_of_coins_collected(int collected, int total, int stars)
    {
        using var rig = WithCoins(total);
        rig.Host.RunSeconds(0.6);
        for (int i = 0; i < collected; i++)
            rig.Enter("coin " + i);
        rig.Step();
        // Makes sure that one step registered all the entered coins, so a wrong star count below
        // can only come from the rating.
        Assert.Equal(collected, rig.Handler.scorePoint);

        rig.Find("complete panel").SetActive(true); // its placement asks for the stars

        Assert.Equal(stars, LitStars(rig));
        Assert.Equal(collected, texthandler.instance!.a);
        Assert.Equal(total, texthandler.instance.b);
    }

    [Fact]
    public void The_counter_reads_collected_over_the_level_total_and_the_total_does_not_fall()
    {
        using var rig = WithCoins(20);
        rig.Step();
        Assert.Equal("0/0", rig.Coins.Text); // before the coins are counted

        rig.Host.RunSeconds(0.5);
        Assert.Equal("0/20", rig.Coins.Text);
        for (int i = 0; i < 3; i++)
            rig.EnterNow("coin " + i);
        // The total stays at the 20 found at the start; counting only the coins still left would
        // give 17.
        Assert.Equal("3/20", rig.Coins.Text);
    }

    [Fact]
    public void A_level_without_coins_counts_zero_of_zero()
    {
        using var rig = WithCoins(0);
        rig.Host.RunSeconds(1);
        Assert.Equal("0/0", rig.Coins.Text);
    }

    [Fact]
    public void With_fewer_star_objects_only_those_that_exist_are_lit()
    {
        using var rig = WithCoins(2);
        rig.Host.RunSeconds(0.6);
        rig.EnterNow("coin 0");
        rig.EnterNow("coin 1");
        var handler = texthandler.instance!;
        // Two of two coins earn three stars, but only one object is left to light, so show_stars
        // must stop at the end of the array.
        handler.stars_ = new[] { rig.Stars[0] };
        handler.show_stars();
        Assert.True(rig.Stars[0].GetComponent<ImageWidget>()!.Enabled);
    }
}
