using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Turns two wheel models with the body's motion at each wheel, every physics step.</summary>
public class WheelHandler : Component
{
    // Single-precision constants, so that the turn angles come out exactly as the wheel rule expects.
    private const float TwoPi = 6.2831855f;

    public SceneObject leftWheel = null!;
    public SceneObject rightWheel = null!;

    private RigidBody? body;

    protected override void WhenStarted()
    {
        body = GetComponent<RigidBody>();
        if (body == null)
            Log.Warning($"WheelHandler on {SceneObject.Name} has no rigid body: its wheels stay still");
    }

    protected override void EveryPhysicsStep()
    {
        if (body == null)
            return;
        TurnWheel(leftWheel);
        TurnWheel(rightWheel);
    }

    private void TurnWheel(SceneObject? wheel)
    {
        if (wheel == null)
            return;
        var velocity = body!.GetPointVelocity(wheel.Position);
        float v = SceneObject.InverseTransformVector(velocity).Z;
        var sphere = wheel.GetComponent<SphereCollider>();
        float circumference = sphere != null ? TwoPi * sphere.Radius : TwoPi;
        float degrees = v * Time.FixedStep / circumference * 360f;
        wheel.Rotate(Vector3.UnitX, degrees);
    }
}
