using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Ads;

/// <summary>
/// The ad controllers' way back from the ad network's threads: the callback runs on the main thread at the next
/// frame, and not at all once its controller is gone.
/// </summary>
internal static class MainThreadPost
{
    /// <param name="engine">The controller's engine, null for a copy that never went live (nothing is queued).</param>
    public static void Run(GameEngine? engine, Component owner, Action action)
    {
        if (engine == null)
            return;
        engine.RunOnMainThread(() =>
        {
            if (!owner.IsDestroyed)
                action();
        });
    }
}
