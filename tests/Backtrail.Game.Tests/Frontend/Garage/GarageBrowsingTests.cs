/*
 * Checks what the garage shows and stores while the player browses its four vehicles. Each test
 * opens the garage with the menu's "play" action, moves with left and right, and reads the
 * buttons, the price text and the stored keys. The shown vehicle is the static
 * my_vehicles.counter, which outlives closing the garage, while ownership lives in the preferences
 * as "vehicle" plus the index.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend.Garage;

public class GarageBrowsingTests
{
    [Fact]
    public void The_first_visit_shows_vehicle_0_owned_and_stores_the_two_default_vehicles()
    {
        using var rig = new MenuRig();
        var prefs = rig.Game.Engine.Preferences;
        // Checked before the garage opens, so the keys found later must have been written by
        // opening it.
        Assert.False(prefs.HasKey("vehicle0"), "nothing is owned before the garage opens");

        rig.Run("play");
        rig.Game.Host.Step();
        var g = rig.Garage;

        Assert.Equal(0, my_vehicles.counter);
        Assert.True(g.vehicles[0].ActiveSelf && g.specification[0].ActiveSelf);
        // Counting the active ones shows that the other three are hidden, which the check of index
        // 0 alone would not.
        Assert.Equal(1, g.vehicles.Count(v => v.ActiveSelf));
        Assert.Equal(1, g.specification.Count(s => s.ActiveSelf));
        Assert.True(g.select_btn.ActiveSelf);
        Assert.False(g.buy_btn.ActiveSelf);
        Assert.Equal("owned", g.prices.Text);
        Assert.Equal((1, 1), (prefs.GetInt("vehicle0"), prefs.GetInt("vehicle1")));
        Assert.False(prefs.HasKey("vehicle2") || prefs.HasKey("vehicle3"), "the other vehicles stay locked");
    }

    [Fact]
    public void Default_ownership_never_overwrites_a_stored_value()
    {
        // Not a value the game writes, but the garage must not hand the vehicle back.
        using var rig = new MenuRig(p => p.SetInt("vehicle1", 0));
        rig.Run("play");
        rig.Garage.right();

        Assert.Equal(0, rig.Game.Engine.Preferences.GetInt("vehicle1"));
        Assert.True(rig.Garage.buy_btn.ActiveSelf, "a vehicle whose key holds 0 counts as locked");
    }

    [Theory]
    [InlineData(0, "right", 1)]
    [InlineData(3, "right", 0)]
    [InlineData(0, "left", 3)]
    [InlineData(2, "left", 1)]
    public void Browsing_wraps_round_at_both_ends_and_logs_the_counter_it_left(int from, string direction, int to)
    {
        using var rig = new MenuRig();
        // Set before the garage opens, because opening it shows the vehicle the counter points to.
        my_vehicles.counter = from;
        rig.Run("play");
        // Marks the end of the log, so lines written while the garage opened are not taken for the
        // browse's own.
        int line = rig.Game.Log.Texts.Count;

        rig.Garage.CallByName(direction);

        Assert.Equal(to, my_vehicles.counter);
        Assert.Equal("counter" + from, rig.Game.LinesSince(line)[0]);
        // Collects the indices of all active vehicles: going left from 0 must give just 3, with
        // vehicle 0 hidden again.
        Assert.Equal(new[] { to }, Enumerable.Range(0, 4).Where(i => rig.Garage.vehicles[i].ActiveSelf).ToArray());
    }

    [Fact]
    public void A_locked_vehicle_shows_the_buy_button_and_its_price_after_a_space()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        rig.Garage.right();
        rig.Garage.right();
        rig.Game.Host.Step();

        Assert.True(rig.Garage.buy_btn.ActiveSelf);
        Assert.False(rig.Garage.select_btn.ActiveSelf);
        Assert.Equal(" " + MenuScene.Prices[2], rig.Garage.prices.Text);
    }

    [Fact]
    public void Back_on_a_locked_vehicle_keeps_it_and_the_garage_reopens_on_it_with_the_buy_button()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        // One step left from vehicle 0 wraps to vehicle 3, which is not among the defaults and is
        // therefore locked.
        rig.Garage.left();
        rig.Run("backbtn");

        Assert.Equal(3, my_vehicles.counter);
        rig.Run("play");
        Assert.True(rig.Garage.vehicles[3].ActiveSelf);
        Assert.True(rig.Garage.buy_btn.ActiveSelf);
    }

    [Fact]
    public void The_select_button_keeps_the_shown_vehicle_and_goes_on_to_the_mode_panel()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        rig.Garage.right();
        rig.Game.Host.Step();

        rig.Click("select button");

        Assert.Equal("mode", rig.Shown());
        Assert.Equal(1, my_vehicles.counter);
        Assert.Equal(1, rig.Game.Engine.Scenes.CurrentBuildIndex);
    }
}
