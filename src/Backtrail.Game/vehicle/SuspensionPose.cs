using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Puts each wheel's pivot where the suspension holds it and turns it with the steering; the tyre under
/// the pivot is spun by <see cref="WheelHandler"/>, so the pivot takes no spin of its own.
/// </summary>
public class SuspensionPose : Component
{
    /// <summary>Pivots in the controller's wheel order.</summary>
    public SceneObject[] pivots = Array.Empty<SceneObject>();

    private VehicleController? controller;

    protected override void WhenEnabled() => controller = GetComponent<VehicleController>();

    protected override void AfterFrame()
    {
        if (controller == null)
            return;
        var wheels = controller.Wheels;
        var rotation = SceneObject.Rotation;
        for (int i = 0; i < wheels.Count && i < pivots.Length; i++)
        {
            var steer = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, wheels[i].SteerAngle * (MathF.PI / 180f));
            pivots[i].Position = wheels[i].Position;
            pivots[i].Rotation = System.Numerics.Quaternion.Concatenate(steer, rotation);
        }
    }
}
