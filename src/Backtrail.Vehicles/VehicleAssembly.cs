using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles;

/// <summary>Builds a plain drivable vehicle: a body with a chassis box, the controller and the input adapter.</summary>
public static class VehicleAssembly
{
    /// <summary>Chassis box size of the plain vehicle, metres.</summary>
    public static readonly Vector3 ChassisSize = new(1.9f, 0.9f, 4.2f);

    /// <summary>Centre of the chassis box from the vehicle's origin, metres.</summary>
    public static readonly Vector3 ChassisCenter = new(0f, 0.35f, 0f);

    /// <summary>Angular drag of the plain vehicle's body, per second.</summary>
    public const float ChassisAngularDrag = 0.1f;

    /// <summary>
    /// Creates a root object <paramref name="name"/> at <paramref name="position"/> facing <paramref name="heading"/>
    /// degrees about world up, with a <see cref="RigidBody"/>, a chassis <see cref="BoxCollider"/>, a
    /// <see cref="VehicleController"/> with <paramref name="handling"/> (a new default when null) and, unless
    /// <paramref name="withInput"/> is false, a <see cref="VehicleInputAdapter"/>.
    /// </summary>
    public static VehicleController Build(Scene scene, string name, Vector3 position, float heading = 0f, VehicleHandling? handling = null, bool withInput = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.Position = position;
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * (MathF.PI / 180f));
        root.AddComponent(new BoxCollider { Size = ChassisSize, Center = ChassisCenter });
        root.AddComponent(new RigidBody { AngularDrag = ChassisAngularDrag });
        var controller = root.AddComponent(new VehicleController { Handling = handling ?? new VehicleHandling() });
        if (withInput)
            root.AddComponent(new VehicleInputAdapter());
        return controller;
    }
}
