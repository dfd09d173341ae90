using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>A reload button: loads the current scene again, leaving the time scale as it is.</summary>
public class restart : Component
{
    public void reset()
    {
        Engine.Scenes.Reload();
        Log.Info("restart");
    }
}
