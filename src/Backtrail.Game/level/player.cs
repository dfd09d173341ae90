using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Puts <see cref="a"/> where <see cref="b"/> stands when it starts.</summary>
public class player : Component
{
    public SceneObject a = null!;
    public SceneObject b = null!;

    protected override void WhenStarted() => a.CopyPose(b);
}
