using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Replay;

/// <summary>Puts the run's watch into a gameplay scene, with a recorder, or with a replayer when a recording is being played back.</summary>
public static class ReplayScenery
{
    public static RunWatch Add(Scene scene)
    {
        var obj = scene.CreateObject("run watch");
        var watch = obj.AddComponent<RunWatch>();
        var playback = ReplayPlayback.Of(scene.Engine);
        if (playback != null)
            obj.AddComponent(new RunReplayer { watch = watch, playback = playback });
        else
            obj.AddComponent(new RunRecorder { watch = watch });
        return watch;
    }
}
