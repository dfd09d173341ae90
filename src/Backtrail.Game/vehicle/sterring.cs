using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>A steering-wheel graphic that scenes reference; its pointer hooks do nothing.</summary>
public class sterring : Component
{
    public SceneObject? image_target;

    public void pointerdown()
    {
    }

    public void pointerup()
    {
    }
}
