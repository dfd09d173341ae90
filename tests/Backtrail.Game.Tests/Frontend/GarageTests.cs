/*
 * Tests of garage browsing, purchase, selection and scene changes, in two kinds of setup. The
 * browsing and purchase tests open the garage through MenuRig and work on its Garage component,
 * while the later classes build a small scene with build index 3 and call the component directly.
 * Progress lives in preferences: Tcoins holds the coins, and a key such as vehicle2 holding 1
 * marks that vehicle as owned. The shown vehicle is a static counter on each component type, so a
 * starting value has to be set before the scene or panel opens.
 */
using System.Numerics;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>
/// Covers opening the garage from the menu, stepping through its four vehicles and leaving it
/// again. Each test starts from a new MenuRig, and the garage is opened with the play command
/// before its state is read.
/// </summary>
public class GarageBrowsingTests
{
    [Fact]
    public void The_first_visit_shows_vehicle_0_owned_and_stores_the_two_default_vehicles()
    {
        using var rig = new MenuRig();
        var prefs = rig.Game.Engine.Preferences;
        Assert.False(prefs.HasKey("vehicle0"), "nothing is owned before the garage opens");

        rig.Run("play");
        rig.Game.Host.Step();
        var g = rig.Garage;

        Assert.Equal(0, my_vehicles.counter);
        Assert.True(g.vehicles[0].ActiveSelf && g.specification[0].ActiveSelf);
        // Counting the active models and detail panels proves that the other three are hidden,
        // which checking index 0 alone would not.
        Assert.Equal(1, g.vehicles.Count(v => v.ActiveSelf));
        Assert.Equal(1, g.specification.Count(s => s.ActiveSelf));
        Assert.True(g.select_btn.ActiveSelf);
        Assert.False(g.buy_btn.ActiveSelf);
        Assert.Equal("owned", g.prices.Text);
        // Both defaults are stored on opening, although only vehicle 0 has been shown so far.
        Assert.Equal((1, 1), (prefs.GetInt("vehicle0"), prefs.GetInt("vehicle1")));
        Assert.False(prefs.HasKey("vehicle2") || prefs.HasKey("vehicle3"), "the other vehicles stay locked");
    }

    [Fact]
    public void Default_ownership_never_overwrites_a_stored_value()
    {
        // Not a value the game writes, but the garage must not hand the vehicle back.
        using var rig = new MenuRig(p => p.SetInt("vehicle1", 0));
        // Opening the garage is the moment when defaults are stored, so the 0 has to be in the
        // preferences before this.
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
        // Set before the garage opens, so that it opens on the starting vehicle and the one step
        // under test is the only move.
        my_vehicles.counter = from;
        rig.Run("play");
        // Remembering the log length lets LinesSince leave out whatever opening the garage wrote.
        int line = rig.Game.Log.Texts.Count;

        rig.Garage.CallByName(direction);

        Assert.Equal(to, my_vehicles.counter);
        // The line carries the value from before the step: right from 3 logs "counter3" and then
        // moves to 0.
        Assert.Equal("counter" + from, rig.Game.LinesSince(line)[0]);
        // Exactly one model may be active, so a step that shows the new vehicle without hiding the
        // old one fails here.
        Assert.Equal(new[] { to }, Enumerable.Range(0, 4).Where(i => rig.Garage.vehicles[i].ActiveSelf).ToArray());
    }

    [Fact]
    public void A_locked_vehicle_shows_the_buy_button_and_its_price_after_a_space()
    {
        using var rig = new MenuRig();
        rig.Run("play");
        // Two steps from vehicle 0 pass the owned vehicle 1 and stop on vehicle 2, the first
        // locked one.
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
        // Left from 0 wraps to vehicle 3, which a new player does not own.
        rig.Garage.left();
        rig.Run("backbtn");

        // Leaving does not fall back to an owned vehicle; the static counter keeps 3, and the
        // reopened panel is drawn from it.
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

        // Goes through the button itself rather than calling the method, so the wiring from button
        // to garage is tested too.
        rig.Click("select button");

        Assert.Equal("mode", rig.Shown());
        Assert.Equal(1, my_vehicles.counter);
        // The menu scene stays loaded: selecting here only swaps panels, unlike the garage on its
        // own screen, which loads scene 4.
        Assert.Equal(1, rig.Game.Engine.Scenes.CurrentBuildIndex);
    }
}

/// <summary>
/// Covers the coin check, what a purchase stores and logs, the wallet label, and unlocking
/// everything at once. Prices come from MenuScene.Prices, so the expected sums follow that table.
/// </summary>
public class GaragePurchaseTests
{
    /// <summary>
    /// The first value is added to the price to give the coin total: 0 means exactly enough, -1
    /// means one coin short. Together they pin the comparison to "at least" rather than "more
    /// than".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void Buying_needs_a_coin_total_at_least_the_price(int spare, bool refused)
    {
        int price = MenuScene.Prices[3];
        using var rig = new MenuRig(p => p.SetInt("Tcoins", price + spare));
        rig.Run("play");
        // Wraps from 0 to 3, the vehicle whose price was used for the coin total.
        rig.Garage.left();
        int line = rig.Game.Log.Texts.Count;

        rig.Garage.buy_vehicle();
        rig.Game.Host.Step();

        var prefs = rig.Game.Engine.Preferences;
        if (refused)
        {
            // With a spare of -1 the starting total was price - 1, so this shows that a refusal
            // takes no coins.
            Assert.Equal(price - 1, prefs.GetInt("Tcoins"));
            // A refusal must leave the key absent, not store 0 under it.
            Assert.False(prefs.HasKey("vehicle3"));
            Assert.True(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal(" " + price, rig.Garage.prices.Text);
            // A refused purchase is silent: not a single log line may follow.
            Assert.Empty(rig.Game.LinesSince(line));
        }
        else
        {
            // The total equalled the price, so paying in full leaves exactly 0.
            Assert.Equal(0, prefs.GetInt("Tcoins"));
            Assert.Equal(1, prefs.GetInt("vehicle3"));
            Assert.True(rig.Garage.select_btn.ActiveSelf);
            Assert.False(rig.Garage.buy_btn.ActiveSelf);
            Assert.Equal("owned", rig.Garage.prices.Text);
            // The whole list is compared, so an extra line or a swapped order fails as well as a
            // missing one.
            Assert.Equal(new[] { "purchased", "vehicle3" }, rig.Game.LinesSince(line).ToArray());
            Assert.Equal("vehicle3", rig.Garage.LastBought);
        }
    }

    [Fact]
    public void The_garage_wallet_follows_a_purchase_at_once()
    {
        // The purchase below goes through only while vehicle 2 costs no more than these 400 coins.
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 400));
        rig.Run("play");
        var wallet = rig.Menu.vehicle_panel.GetComponentInChildren<CoinWallet>()!;
        // Checked before buying, so the later text is known to come from the purchase and not from
        // opening the panel.
        Assert.Equal("400", wallet.label.Text);

        rig.Garage.right();
        rig.Garage.right();
        rig.Garage.buy_vehicle();
        // One frame is enough for the label to follow; the panel is neither closed nor reopened.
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

        // Called while locked vehicle 2 is on show, so the stored ownership and the visible button
        // can be seen to disagree.
        rig.Garage.unlock_all();
        rig.Game.Host.Step();

        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1, rig.Game.Engine.Preferences.GetInt("vehicle" + i)));
        Assert.True(rig.Garage.buy_btn.ActiveSelf, "the shown vehicle keeps its buy button for now");
        // Right and then left goes 2, 3, 2 and returns to the same vehicle; it is the browsing
        // that brings the buttons up to date with the stored ownership.
        rig.Garage.right();
        rig.Garage.left();
        Assert.True(rig.Garage.select_btn.ActiveSelf);
        Assert.False(rig.Garage.buy_btn.ActiveSelf);
    }
}

/// <summary>The garage on its own screen between two scenes, where select and back change scene after 2 s of game time.</summary>
public class GarageSceneChangeTests
{
    /// <summary>
    /// Builds a two-vehicle garage as scene 3, starts it and runs one frame. The scene callback
    /// assigns the garage, so Start must come before the return. The caller owns the returned
    /// engine and disposes it.
    /// </summary>
    private static (GameTestEngine Game, my_vehicles Garage) Screen()
    {
        var game = new GameTestEngine();
        my_vehicles? garage = null;
        game.Engine.Scenes.Table.Add(3, "garage", scene =>
        {
            var root = scene.CreateObject("garage");
            var loading = scene.CreateObject("loading");
            // Hidden at first, so that finding it active after a leave operation proves the
            // operation showed it.
            loading.SetActive(false);
            var models = new SceneObject[2];
            var specs = new SceneObject[2];
            for (int i = 0; i < 2; i++)
            {
                models[i] = root.CreateChild("model " + i);
                specs[i] = root.CreateChild("details " + i);
            }

            garage = root.AddComponent(new my_vehicles
            {
                loading = loading,
                select_btn = root.CreateChild("select"),
                buy_btn = root.CreateChild("buy"),
                vehicles = models,
                specification = specs,
                price = new[] { 0, 0 },
                prices = root.CreateChild("price").AddComponent<TextWidget>(),
            });
        });
        game.Start(3);
        game.Host.Step();
        return (game, garage!);
    }

    [Theory]
    [InlineData("Select", 4)]
    [InlineData("back_btn", 2)]
    public void Leaving_shows_the_loading_screen_and_changes_scene_two_seconds_later(string operation, int buildIndex)
    {
        var (game, garage) = Screen();
        using var _ = game;

        garage.CallByName(operation);

        Assert.True(garage.loading.ActiveSelf);
        // Just short of the 2 s wait, the old scene must still be current; the next 0.1 s takes
        // the total to 2.05 s and past it.
        game.Host.RunSeconds(1.95);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);
        game.Host.RunSeconds(0.1);
        Assert.Equal(buildIndex, game.Engine.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void The_wait_is_game_time_and_stands_still_while_the_game_is_frozen()
    {
        var (game, garage) = Screen();
        using var _ = game;
        // Freezing before Select means the wait starts with the clock already stopped.
        game.Engine.Time.Scale = 0f;

        garage.Select();
        // More than twice the wait, so a delay measured in real or unscaled time would have
        // changed the scene by now.
        game.Host.RunSeconds(5);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);

        game.Engine.Time.Scale = 1f;
        // The full wait is still due after the thaw, and 2.1 s covers it with a little to spare.
        game.Host.RunSeconds(2.1);
        Assert.Equal(4, game.Engine.Scenes.CurrentBuildIndex);
    }
}

/// <summary>
/// Covers the garage variant with a row of vehicle buttons. It shares the ownership and coin keys
/// with my_vehicles but keeps a counter of its own, and its back operation leaves the scene alone.
/// </summary>
public class VehiclesSelectionTests
{
    /// <summary>
    /// The order matters: the static counter and the preferences are set before Start, so the
    /// component finds them when it opens. Vehicles 0 and 1 are free, 2 costs 300 and 3 costs 900.
    /// </summary>
    private static (GameTestEngine Game, vehicles_selection Garage) Screen(int counter, Action<PreferenceStore>? progress = null)
    {
        var game = new GameTestEngine();
        vehicles_selection.counter = counter;
        progress?.Invoke(game.Engine.Preferences);
        vehicles_selection? garage = null;
        game.Engine.Scenes.Table.Add(3, "panel", scene =>
        {
            var root = scene.CreateObject("panel");
            var models = new SceneObject[4];
            var specs = new SceneObject[4];
            var buttons = new SceneObject[4];
            for (int i = 0; i < 4; i++)
            {
                models[i] = root.CreateChild("model " + i);
                specs[i] = root.CreateChild("details " + i);
                buttons[i] = root.CreateChild("button " + i);
                buttons[i].AddComponent(new Animator { Animation = AnimationKind.Pulse });
            }

            garage = root.AddComponent(new vehicles_selection
            {
                select_btn = root.CreateChild("select"),
                buy_btn = root.CreateChild("buy"),
                vehicles = models,
                specifactions = specs,
                vehicle_button = buttons,
                price = new[] { 0, 0, 300, 900 },
                prices = root.CreateChild("price").AddComponent<TextWidget>(),
            });
        });
        game.Start(3);
        game.Host.Step();
        return (game, garage!);
    }

    [Fact]
    public void The_button_of_the_vehicle_shown_at_start_is_highlighted_and_stays_so()
    {
        var (game, garage) = Screen(1);
        using var _ = game;
        bool[] Highlighted() => garage.vehicle_button.Select(b => b.GetComponent<Animator>()!.Enabled).ToArray();
        Assert.Equal(new[] { false, true, false, false }, Highlighted());
        // A button that is not highlighted is expected at 0.8 of full size on all three axes.
        Assert.Equal(new Vector3(0.8f), garage.vehicle_button[0].LocalScale);

        garage.Select(3);
        game.Host.Step();

        Assert.Equal(3, vehicles_selection.counter);
        Assert.True(garage.vehicles[3].ActiveSelf && garage.specifactions[3].ActiveSelf);
        Assert.False(garage.vehicles[1].ActiveSelf);
        Assert.True(garage.buy_btn.ActiveSelf, "vehicle 3 is locked");
        Assert.Equal(" 900", garage.prices.Text);
        // Select changes the vehicle, price and buttons but not the highlight, which remains on
        // the vehicle shown at start.
        Assert.Equal(new[] { false, true, false, false }, Highlighted());
    }

    [Fact]
    public void Select_shows_the_select_button_for_an_owned_vehicle_and_back_does_nothing()
    {
        var (game, garage) = Screen(0, p => p.SetInt("vehicle3", 1));
        using var _ = game;

        garage.Select(3);
        garage.back_btn();
        // Outlasts the 2 s after which the other garage changes scene, so a change started by back
        // would be seen.
        game.Host.RunSeconds(3);

        Assert.True(garage.select_btn.ActiveSelf);
        Assert.False(garage.buy_btn.ActiveSelf);
        Assert.Equal("owned", garage.prices.Text);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);
        // Choosing vehicle 3 here must not alter the selection held by my_vehicles.
        Assert.Equal(0, my_vehicles.counter);
    }

    [Fact]
    public void Browsing_wraps_and_buying_spends_the_coins()
    {
        var (game, garage) = Screen(0, p => p.SetInt("Tcoins", 1000));
        using var _ = game;

        garage.left();
        Assert.Equal(3, vehicles_selection.counter);
        Assert.True(my_vehicles.counter == 0, "the panel's garage steps its own counter, not the one the gameplay scene spawns from");
        garage.buy_vehicle();
        // Stepping on from 3 wraps to 0 and shows that browsing still works after a purchase.
        garage.right();

        Assert.Equal(0, vehicles_selection.counter);
        // 1000 - 900 = 100, so the price was taken once.
        Assert.Equal(100, game.Engine.Preferences.GetInt("Tcoins"));
        Assert.Equal(1, game.Engine.Preferences.GetInt("vehicle3"));
    }
}

/// <summary>
/// Covers the chooser that switches between the child models of the object tagged Player, with and
/// without such an object in the scene.
/// </summary>
public class VehicleSelectionTests
{
    [Theory]
    [InlineData(0, "next", 1)]
    [InlineData(2, "next", 0)]
    [InlineData(0, "prev", 2)]
    [InlineData(2, "prev", 1)]
    public void The_buttons_step_through_the_player_models_wrapping_at_the_ends(int from, string operation, int to)
    {
        using var game = new GameTestEngine();
        VehicleSelection? chooser = null;
        SceneObject? player = null;
        game.Engine.Scenes.Table.Add(3, "models", scene =>
        {
            player = scene.CreateObject("player");
            player.Tag = "Player";
            // Activates just the model at the starting index, to agree with the static index set
            // before Start.
            for (int i = 0; i < 3; i++)
                player.CreateChild("model " + i).SetActive(i == from);
            chooser = scene.CreateObject("chooser").AddComponent<VehicleSelection>();
        });
        // The index is static and would otherwise keep whatever value it already had.
        VehicleSelection.i = from;
        game.Start(3);

        chooser!.CallByName(operation);

        Assert.Equal(to, VehicleSelection.i);
        // Lists the active children: prev from 0 must give { 2 } alone, so both showing the new
        // model and hiding the old one are checked.
        Assert.Equal(new[] { to }, Enumerable.Range(0, 3).Where(i => player!.GetChild(i)!.ActiveSelf).ToArray());
    }

    [Fact]
    public void Without_a_player_object_nothing_changes_and_the_log_says_why()
    {
        using var game = new GameTestEngine();
        var chooser = new VehicleSelection();
        game.Engine.Scenes.Table.Add(3, "empty", scene => scene.CreateObject("chooser").AddComponent(chooser));
        game.Start(3);

        chooser.next();

        // The test does not set the static index itself, so it counts on 0 being the value before
        // next is called.
        Assert.Equal(0, VehicleSelection.i);
        Assert.Contains(game.Log.Texts, t => t.Contains("Player", StringComparison.Ordinal));
    }
}
