namespace Backtrail.Ads.Tests.Api;

public class UnitIdTests
{
    [Theory]
    [InlineData("ca-app-pub-0000000000000000/1000000001", true)]
    [InlineData(AdUnits.TestBanner, true)]
    [InlineData(AdUnits.TestInterstitial, true)]
    [InlineData(AdUnits.TestRewarded, true)]
    [InlineData(AdUnits.TestAppOpen, true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("ca-app-pub-000000000000000/1000000001", false)] // 15-digit publisher
    [InlineData("ca-app-pub-0000000000000000/100000000", false)] // 9-digit unit
    [InlineData("ca-app-pub-0000000000000000~1000000001", false)] // an app id, not a unit id
    [InlineData("ca-app-pub-00000000000000x0/1000000001", false)]
    [InlineData("xx-app-pub-0000000000000000/1000000001", false)]
    [InlineData(" ca-app-pub-0000000000000000/1000000001", false)]
    public void Unit_ids_must_have_the_network_form(string? id, bool valid) =>
        Assert.Equal(valid, AdUnits.IsValid(id));

    [Fact]
    public void Each_format_has_its_own_test_unit()
    {
        var units = new[] { AdUnits.TestBanner, AdUnits.TestInterstitial, AdUnits.TestRewarded, AdUnits.TestAppOpen };
        Assert.Equal(units.Length, units.Distinct().Count());
        Assert.All(units, u => Assert.True(AdUnits.IsTestUnit(u)));
        Assert.False(AdUnits.IsTestUnit("ca-app-pub-0000000000000000/1000000001"));
    }

    [Fact]
    public void A_masked_id_keeps_only_the_unit_number()
    {
        Assert.Equal("ca-app-pub-################/1000000001", AdUnits.Masked("ca-app-pub-1234567890123456/1000000001"));
        Assert.Equal("(not a unit id)", AdUnits.Masked("nonsense"));
    }

    [Fact]
    public void A_query_keeps_each_keyword_once_and_ignores_blanks()
    {
        var q = new AdQuery().AddKeyword("driving").AddKeyword("driving").AddKeyword(" ").AddKeyword("games");
        Assert.Equal(new[] { "driving", "games" }, q.Keywords);
        Assert.Empty(new AdQuery().Keywords);
    }
}
