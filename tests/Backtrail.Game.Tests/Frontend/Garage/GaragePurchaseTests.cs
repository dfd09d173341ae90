/*
 * Checks how coins are turned into vehicles, through two routes. buy_vehicle purchases directly,
 * while the buy button goes through a question that has to be confirmed, or through a note when
 * the coins fall short. Each test seeds "Tcoins" before the menu is built, opens the garage with
 * "play" and browses to a locked vehicle: two steps right for vehicle 2, one step left for vehicle
 * 3. Results are read from the preferences as well as the screen, since both must agree.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend.Garage;

public class GaragePurchaseTests
{
    /// <summary>
    /// The two cases sit on either side of the limit: a total equal to the price buys and leaves 0,
    /// and one coin less is refused.
    /// </summary>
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

        // Called directly, so no question comes between the call and the purchase.
        rig.Garage.buy_vehicle();
        rig.Game.Host.Step();

        var prefs = rig.Game.Engine.Preferences;
        if (refused)
        {
            Assert.Equal(price - 1, prefs.GetInt("Tcoins"));
            Assert.False(prefs.HasKey("vehicle3"));
            Assert.True(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal(" " + price, rig.Garage.prices.Text);
            // A refused purchase by this route leaves no trace in the log either.
            Assert.Empty(rig.Game.LinesSince(line));
        }
        else
        {
            Assert.Equal(0, prefs.GetInt("Tcoins"));
            Assert.Equal(1, prefs.GetInt("vehicle3"));
            Assert.True(rig.Garage.select_btn.ActiveSelf);
            Assert.False(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal("owned", rig.Garage.prices.Text);
            // The order matters here: first the word, then the key of the vehicle bought.
            Assert.Equal(new[] { "purchased", "vehicle3" }, rig.Game.LinesSince(line).ToArray());
            Assert.Equal("vehicle3", rig.Garage.LastBought);
        }
    }

    /// <summary>Regression: one press of the buy button spent the coins without asking.</summary>
    [Fact]
    public void The_buy_button_asks_first_and_only_yes_spends_the_coins()
    {
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 1000));
        rig.Run("play");
        rig.Garage.right();
        rig.Garage.right();
        rig.Game.Host.Step();
        var prefs = rig.Game.Engine.Preferences;
        int price = MenuScene.Prices[2];

        rig.Click("buy button");
        rig.Game.Host.Step();
        Assert.True(rig.Garage.confirm_panel!.ActiveSelf, "a question comes up");
        string name = Backtrail.Game.Vehicle.VehicleCatalog.Get(2).Look.Name;
        // The question names the remainder in advance, and the same sum, 1000 less the price, must
        // be stored after the confirmation at the end.
        Assert.Equal($"Buy the {name} for {price} coins?\nYou will have {1000 - price} left.", rig.Garage.confirm_text!.Text);
        Assert.Equal(1000, prefs.GetInt("Tcoins"));

        rig.Click("cancel");
        rig.Game.Host.Step();
        Assert.False(rig.Garage.confirm_panel.ActiveSelf);
        Assert.Equal(1000, prefs.GetInt("Tcoins"));
        Assert.False(prefs.HasKey("vehicle2"));

        // By keys: Return on the buy button asks, and a second Return lands on the question's cancel.
        rig.Press(Backtrail.Engine.Input.Key.Return);
        Assert.True(rig.Garage.confirm_panel.ActiveSelf, "Return on the buy button asks too");
        rig.Press(Backtrail.Engine.Input.Key.Return);
        Assert.False(rig.Garage.confirm_panel.ActiveSelf);
        Assert.Equal(1000, prefs.GetInt("Tcoins"));

        // Asks anew after two cancelled questions, which shows that cancelling does not block a
        // later purchase.
        rig.Click("buy button");
        rig.Game.Host.Step();
        rig.Click("confirm");
        rig.Game.Host.Step();
        Assert.Equal(1000 - price, prefs.GetInt("Tcoins"));
        Assert.Equal(1, prefs.GetInt("vehicle2"));
        Assert.True(rig.Garage.select_btn.ActiveSelf);
    }

    [Fact]
    public void Yes_after_browsing_to_another_vehicle_buys_nothing()
    {
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 5000));
        rig.Run("play");
        rig.Garage.right();
        rig.Garage.right();
        // The question is asked about vehicle 2, and the step right then shows vehicle 3.
        // Confirming must buy neither: not the one asked about, which is out of view, nor the one
        // in view, which was not asked about.
        rig.Garage.AskBuy();
        rig.Garage.right();
        rig.Garage.ConfirmBuy();
        Assert.Equal(5000, rig.Game.Engine.Preferences.GetInt("Tcoins"));
        Assert.False(rig.Game.Engine.Preferences.HasKey("vehicle2") || rig.Game.Engine.Preferences.HasKey("vehicle3"));
    }

    /// <summary>Regression: buying with too few coins did nothing and said nothing.</summary>
    [Theory]
    [InlineData(1, "Need 1 more coin")]
    [InlineData(120, "Need 120 more coins")]
    public void Too_few_coins_says_how_many_more_are_needed_for_a_moment(int short_by, string note)
    {
        int price = MenuScene.Prices[3];
        // The total is set short by exactly the number the note must name; the case of 1 also
        // checks the singular "coin".
        using var rig = new MenuRig(p => p.SetInt("Tcoins", price - short_by));
        rig.Run("play");
        rig.Garage.left();
        rig.Game.Host.Step();

        rig.Click("buy button");
        rig.Game.Host.Step();
        Assert.True(rig.Garage.need_note!.ActiveInHierarchy, "the note shows");
        Assert.Equal(note, rig.Garage.need_text!.Text);
        Assert.False(rig.Garage.confirm_panel!.ActiveSelf, "no question when the coins fall short");
        Assert.Equal(price - short_by, rig.Game.Engine.Preferences.GetInt("Tcoins"));

        // Runs a little past the note's own duration, so the check does not hang on the exact
        // frame in which it disappears.
        rig.Game.Host.RunSeconds(GarageCore.NoteSeconds + 0.2);
        Assert.False(rig.Garage.need_note.ActiveSelf, "and goes again");
    }

    [Fact]
    public void The_garage_wallet_follows_a_purchase_at_once()
    {
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 400));
        rig.Run("play");
        var wallet = rig.Menu.vehicle_panel.GetComponentInChildren<CoinWallet>()!;
        // Read before the purchase to show that the label starts from the stored total, so the
        // later value is a change and not a first fill.
        Assert.Equal("400", wallet.label.Text);

        rig.Garage.right();
        rig.Garage.right();
        rig.Garage.buy_vehicle();
        rig.Game.Host.Step();

        // The label must match the new total without leaving the garage or browsing on, one frame
        // after the purchase.
        Assert.Equal((400 - MenuScene.Prices[2]).ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.label.Text);
    }

    [Fact]
    public void Unlock_all_owns_every_vehicle_but_leaves_the_buttons_until_the_next_browse()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        // Stops on vehicle 2, which is locked at first, so its buy button is up when everything is
        // unlocked.
        rig.Garage.right();
        rig.Garage.right();

        rig.Garage.unlock_all();
        rig.Game.Host.Step();

        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, rig.Game.Engine.Preferences.GetInt("vehicle" + i)));
        Assert.True(rig.Garage.buy_btn.ActiveSelf, "the shown vehicle keeps its buy button for now");
        // One step away and one back return to vehicle 2. Browsing reads ownership afresh, and
        // this is what swaps the buy button for select.
        rig.Garage.right();
        rig.Garage.left();
        Assert.True(rig.Garage.select_btn.ActiveSelf);
        Assert.False(rig.Garage.buy_btn.ActiveSelf);
    }
}
