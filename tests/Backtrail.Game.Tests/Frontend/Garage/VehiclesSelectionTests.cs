/*
 * Tests of the panel version of the garage, which has a row of vehicle buttons and its own static
 * counter. Screen sets that counter and the stored preferences, then builds and starts a
 * four-vehicle scene with build index 3. The tests call the component's operations directly and
 * check the models, buttons, price text, coin total and ownership keys. They also check that
 * my_vehicles.counter stays untouched, since the two garages must not share a selection.
 */
using System.Numerics;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend.Garage;

public class VehiclesSelectionTests
{
    /// <summary>
    /// Builds the panel with vehicles priced 0, 0, 300 and 900. The counter and the optional
    /// preference changes are applied before Start, because the component takes its first view from
    /// them.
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
                // Each button carries its own animator, whose Enabled flag is what the highlight
                // test reads.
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
        // A local function, so each call reads the animators afresh and the states before and
        // after Select can be compared.
        bool[] Highlighted() => garage.vehicle_button.Select(b => b.GetComponent<Animator>()!.Enabled).ToArray();
        Assert.Equal(new[] { false, true, false, false }, Highlighted());
        Assert.Equal(new Vector3(0.8f), garage.vehicle_button[0].LocalScale);

        garage.Select(3);
        game.Host.Step();

        Assert.Equal(3, vehicles_selection.counter);
        Assert.True(garage.vehicles[3].ActiveSelf && garage.specifactions[3].ActiveSelf);
        Assert.False(garage.vehicles[1].ActiveSelf);
        Assert.True(garage.buy_btn.ActiveSelf, "vehicle 3 is locked");
        Assert.Equal(" 900", garage.prices.Text);
        // The shown vehicle has moved to 3, yet the highlight stays on button 1, the one chosen at
        // start.
        Assert.Equal(new[] { false, true, false, false }, Highlighted());
    }

    [Fact]
    public void Select_shows_the_select_button_for_an_owned_vehicle_and_back_does_nothing()
    {
        // Storing 1 under vehicle3 makes it owned, so its price of 900 must not appear.
        var (game, garage) = Screen(0, p => p.SetInt("vehicle3", 1));
        using var _ = game;

        garage.Select(3);
        garage.back_btn();
        // Long enough for a delayed scene change to show itself, so a build index still at 3 means
        // back started none.
        game.Host.RunSeconds(3);

        Assert.True(garage.select_btn.ActiveSelf);
        Assert.False(garage.buy_btn.ActiveSelf);
        Assert.Equal("owned", garage.prices.Text);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(0, my_vehicles.counter);
    }

    [Fact]
    public void Browsing_wraps_and_buying_spends_the_coins()
    {
        var (game, garage) = Screen(0, p => p.SetInt("Tcoins", 1000));
        using var _ = game;

        // Left from 0 wraps to 3, the 900 coin vehicle, which the purchase below then applies to.
        garage.left();
        Assert.Equal(3, vehicles_selection.counter);
        Assert.True(my_vehicles.counter == 0, "the panel's garage steps its own counter, not the one the gameplay scene spawns from");
        garage.buy_vehicle();
        garage.right();

        Assert.Equal(0, vehicles_selection.counter);
        // 1000 coins less the price of 900 leaves 100.
        Assert.Equal(100, game.Engine.Preferences.GetInt("Tcoins"));
        Assert.Equal(1, game.Engine.Preferences.GetInt("vehicle3"));
    }
}
