/*
 * Puts the launch cover in the persistent scene of a test engine, then starts the startup scene
 * and follows the cover from shown to hidden to destroyed.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The cover a windowed launch draws before its first scene is built.</summary>
public class LaunchCoverTests
{
    [Fact]
    public void The_cover_goes_when_the_first_scene_goes_live()
    {
        using var game = new GameTestEngine();
        var cover = LoadingScreens.BuildLaunchCover(game.Engine.Scenes.Persistent).SceneObject;
        game.Engine.Frame(0f);
        Assert.True(cover.ActiveInHierarchy, "the cover shows while no scene is built");

        game.Start(BuildIndices.Startup);
        Assert.False(cover.ActiveInHierarchy, "the scene's first frame is drawn without the cover");
        // The cover has to be hidden as soon as Start returns, but its destruction is only
        // required after one more step.
        game.Host.Step();
        Assert.True(cover.IsDestroyed, "the cover is not kept once it has gone");
    }
}
