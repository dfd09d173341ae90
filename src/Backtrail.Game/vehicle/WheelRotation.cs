using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Spins its object about local X at a rate fixed by the frame it started in. The per-frame angle ignores
/// later frame times and the time scale, so the spin keeps going while paused.
/// </summary>
public class WheelRotation : Component
{
    public float speed;

    protected override void WhenStarted() => speed = Time.DeltaTime;

    protected override void EveryFrame() => SceneObject.Rotate(Vector3.UnitX, speed * 500f);
}
