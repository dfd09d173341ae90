using Backtrail.Engine.Physics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Regression;

/// <summary>Guards against garbage in steady play: the level standing or paused, display and frame-rate read-out up, allocates nothing per frame.</summary>
public class SteadyPlayAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_the_gameplay_scene_allocate_nothing(bool paused)
    {
        using var game = new GameTestEngine();
        PhysicsWorld.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        GameplayScene.ShowFrameRate = true;
        try
        {
            game.Start(2);
            game.Host.RunFrames(120); // the vehicle settles on its wheels
            if (paused)
                GameManager.instance!.pause();
            game.Host.RunFrames(60);

            long allocated = SteadyGarbage.Of(() => game.Host.RunFrames(300));

            Assert.True(allocated == 0, $"300 steady frames ({(paused ? "paused" : "standing")}) allocated {allocated} bytes");
        }
        finally
        {
            GameplayScene.ShowFrameRate = false;
        }
    }
}
