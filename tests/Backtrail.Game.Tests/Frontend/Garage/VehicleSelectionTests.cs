/*
 * Tests of the component that steps through the child models of the object tagged Player. The
 * chosen index is the static VehicleSelection.i, which outlives any one scene, so the first test
 * sets it before starting. Each test registers its own scene 3, starts it and calls the step
 * operation directly.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend.Garage;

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
            // Only the child at the starting index is active, which keeps the models in step with
            // the static index set below.
            for (int i = 0; i < 3; i++)
                player.CreateChild("model " + i).SetActive(i == from);
            chooser = scene.CreateObject("chooser").AddComponent<VehicleSelection>();
        });
        VehicleSelection.i = from;
        game.Start(3);

        chooser!.CallByName(operation);

        Assert.Equal(to, VehicleSelection.i);
        // Collecting the active indexes also catches an old model left showing: from 2, next must
        // give exactly { 0 }.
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

        Assert.Equal(0, VehicleSelection.i);
        Assert.Contains(game.Log.Texts, t => t.Contains("Player", StringComparison.Ordinal));
    }
}
