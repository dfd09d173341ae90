using Backtrail.Engine;
using Backtrail.Engine.Physics;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;
using Jitter2;

namespace Backtrail.Bench.Physics;

/// <summary>Every authored level played by the autopilot, with a hook on each Jitter2 world it steps.</summary>
internal static class EveryWorld
{
    public static IEnumerable<(int Mode, int Level)> EveryLevel()
    {
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
            for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
                yield return (mode, level);
    }

    /// <summary>
    /// Plays the level for up to 240 s, calling <paramref name="onWorld"/> once for each Jitter2 world it steps, in
    /// the frame it first steps: a restart or a new scene makes a new world.
    /// </summary>
    public static AutopilotResult Play(int mode, int level, Action<World> onWorld, Action<GameEngine>? setup = null)
    {
        World? watched = null;
        return AutopilotRun.Play(mode, level, maxSeconds: 240, setup: setup, everyFrame: engine =>
        {
            var jitter = PhysicsWorld.Of(engine)!.Jitter;
            if (watched == jitter)
                return;
            watched = jitter;
            onWorld(jitter);
        });
    }
}
