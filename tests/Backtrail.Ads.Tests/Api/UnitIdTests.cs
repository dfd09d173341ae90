/*
 * Checks the string helpers of AdUnits and the keyword list of AdQuery, none of which need an
 * engine or a network. AdUnits is asked three things about an id: whether it has the network's
 * form, whether it is one of the test units, and how it reads once masked.
 */
namespace Backtrail.Ads.Tests.Api;

public class UnitIdTests
{
    /// <summary>
    /// The accepted literal has eight publisher digits, a slash and six unit digits; each rejected
    /// variant breaks one part of that. Null and empty answer false and do not throw.
    /// </summary>
    [Theory]
    [InlineData("bt-pub-00000000/000001", true)]
    [InlineData(AdUnits.TestBanner, true)]
    [InlineData(AdUnits.TestInterstitial, true)]
    [InlineData(AdUnits.TestRewarded, true)]
    [InlineData(AdUnits.TestAppOpen, true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("bt-pub-0000000/000001", false)] // 15-digit publisher
    [InlineData("bt-pub-00000000/00001", false)] // 9-digit unit
    [InlineData("bt-pub-00000000~000001", false)] // an app id, not a unit id
    [InlineData("bt-pub-000000x0/000001", false)]
    [InlineData("xx-pub-00000000/000001", false)]
    [InlineData(" bt-pub-00000000/000001", false)]
    public void Unit_ids_must_have_the_network_form(string? id, bool valid) =>
        Assert.Equal(valid, AdUnits.IsValid(id));

    [Fact]
    public void Each_format_has_its_own_test_unit()
    {
        var units = new[] { AdUnits.TestBanner, AdUnits.TestInterstitial, AdUnits.TestRewarded, AdUnits.TestAppOpen };
        Assert.Equal(units.Length, units.Distinct().Count());
        Assert.All(units, u => Assert.True(AdUnits.IsTestUnit(u)));
        Assert.False(AdUnits.IsTestUnit("bt-pub-00000000/000001"));
    }

    [Fact]
    public void A_masked_id_keeps_only_the_unit_number()
    {
        Assert.Equal("bt-pub-########/000001", AdUnits.Masked("bt-pub-12345678/000001"));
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
