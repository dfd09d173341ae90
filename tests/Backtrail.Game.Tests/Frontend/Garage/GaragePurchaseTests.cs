using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend.Garage;

public class GaragePurchaseTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void Buying_needs_a_coin_total_at_least_the_price(int spare, bool refused)
    {
        int price = MenuScene.Prices[3];
        using var rig = new MenuRig(p => p.SetInt("Tcoins", price + spare));
        rig.Run("play");
        rig.Garage.left();
        int line = rig.Game.Log.Texts.Count;

        rig.Garage.buy_vehicle();
        rig.Game.Host.Step();

        var prefs = rig.Game.Engine.Preferences;
        if (refused)
        {
            Assert.Equal(price - 1, prefs.GetInt("Tcoins"));
            Assert.False(prefs.HasKey("vehicle3"));
            Assert.True(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal(" " + price, rig.Garage.prices.Text);
            Assert.Empty(rig.Game.LinesSince(line));
        }
        else
        {
            Assert.Equal(0, prefs.GetInt("Tcoins"));
            Assert.Equal(1, prefs.GetInt("vehicle3"));
            Assert.True(rig.Garage.select_btn.ActiveSelf);
            Assert.False(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal("owned", rig.Garage.prices.Text);
            Assert.Equal(new[] { "purchased", "vehicle3" }, rig.Game.LinesSince(line).ToArray());
            Assert.Equal("vehicle3", rig.Garage.LastBought);
        }
    }

    [Fact]
    public void The_garage_wallet_follows_a_purchase_at_once()
    {
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 400));
        rig.Run("play");
        var wallet = rig.Menu.vehicle_panel.GetComponentInChildren<CoinWallet>()!;
        Assert.Equal("400", wallet.label.Text);

        rig.Garage.right();
        rig.Garage.right();
        rig.Garage.buy_vehicle();
        rig.Game.Host.Step();

        Assert.Equal((400 - MenuScene.Prices[2]).ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.label.Text);
    }

    [Fact]
    public void Unlock_all_owns_every_vehicle_but_leaves_the_buttons_until_the_next_browse()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        rig.Garage.right();
        rig.Garage.right();

        rig.Garage.unlock_all();
        rig.Game.Host.Step();

        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, rig.Game.Engine.Preferences.GetInt("vehicle" + i)));
        Assert.True(rig.Garage.buy_btn.ActiveSelf, "the shown vehicle keeps its buy button for now");
        rig.Garage.right();
        rig.Garage.left();
        Assert.True(rig.Garage.select_btn.ActiveSelf);
        Assert.False(rig.Garage.buy_btn.ActiveSelf);
    }
}
