using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The cover of a launch's first frame, drawn before the first scene is built: it takes its object away as soon
/// as a scene goes live, so the scene's own first frame shows without it.
/// </summary>
public sealed class LaunchCover : Component
{
    protected override void WhenEnabled() => Engine.Scenes.SceneLoaded += Lift;

    protected override void WhenDisabled() => Engine.Scenes.SceneLoaded -= Lift;

    private void Lift(Scene scene)
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}
