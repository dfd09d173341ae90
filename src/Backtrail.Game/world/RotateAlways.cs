using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.World;

/// <summary>Turns its object about any of its local axes every physics step, X then Y then Z.</summary>
public class RotateAlways : Component
{
    /// <summary>Degrees per physics step, about each chosen axis.</summary>
    public float speed = 1f;

    public bool xRotation;
    public bool yRotation;
    public bool zRotation;

    protected override void EveryPhysicsStep()
    {
        // Each turn follows the one before it: the axes are those of the object after the previous turn.
        if (xRotation)
            SceneObject.Rotate(Vector3.UnitX, speed);
        if (yRotation)
            SceneObject.Rotate(Vector3.UnitY, speed);
        if (zRotation)
            SceneObject.Rotate(Vector3.UnitZ, speed);
    }
}
