using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Turns its object about one local axis by a fixed angle every frame (so it turns on while paused).</summary>
public class Rotator : Component
{
    /// <summary>"x", "y" or "z", exactly; anything else turns nothing.</summary>
    public string? axisToRotate;

    /// <summary>Degrees per frame.</summary>
    public float Speed;

    protected override void EveryFrame()
    {
        switch (axisToRotate)
        {
            case "x": SceneObject.Rotate(Vector3.UnitX, Speed); break;
            case "y": SceneObject.Rotate(Vector3.UnitY, Speed); break;
            case "z": SceneObject.Rotate(Vector3.UnitZ, Speed); break;
        }
    }
}
