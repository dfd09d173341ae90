/*
 * Tests of the garage component on a minimal scene with build index 3, without the menu around it.
 * Screen builds and starts that scene, and each test then triggers a leave operation and advances
 * simulated time through the host. The outcome is read from the current build index: 4 after
 * selecting, 2 after going back. Both tests depend on the game clock, so time moves only when the
 * host is run.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend.Garage;

/// <summary>The garage on its own screen between two scenes, where select and back change scene after 2 s of game time.</summary>
public class GarageSceneChangeTests
{
    /// <summary>
    /// Starts scene 3 with two free vehicles and returns once a frame has run. The garage variable
    /// is filled inside the scene callback, so it can be used only after Start has built the scene.
    /// </summary>
    private static (GameTestEngine Game, my_vehicles Garage) Screen()
    {
        var game = new GameTestEngine();
        my_vehicles? garage = null;
        game.Engine.Scenes.Table.Add(3, "garage", scene =>
        {
            var root = scene.CreateObject("garage");
            var loading = scene.CreateObject("loading");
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
        // 1.95 s plus 0.1 s brackets the 2 s wait: still scene 3 before it, the new scene at 2.05
        // s.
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
        // The scale goes to 0 before Select, so none of the wait can elapse during the 5 s run
        // that follows.
        game.Engine.Time.Scale = 0f;

        garage.Select();
        game.Host.RunSeconds(5);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);

        game.Engine.Time.Scale = 1f;
        game.Host.RunSeconds(2.1);
        Assert.Equal(4, game.Engine.Scenes.CurrentBuildIndex);
    }
}
