using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Demos;

/// <summary>
/// The "track" demo: a test track for the vehicle physics. A flat area, a ramp, a strip of bumps, a slalom of
/// cones and a banked turn, with the plain vehicle driven by the keyboard (arrows or WASD, Space handbrake,
/// Return reset, C camera mode), a gamepad or the on-screen controls.
/// </summary>
public static class TrackDemo
{
    private static readonly Color4 Tarmac = new(0.42f, 0.43f, 0.45f);
    private static readonly Color4 Grass = new(0.36f, 0.55f, 0.26f);
    private static readonly Color4 Concrete = new(0.7f, 0.68f, 0.64f);
    private static readonly Color4 Orange = new(1f, 0.5f, 0.1f);

    /// <summary>Height of the bump strip at a world X, Z (flat outside it).</summary>
    public static float BumpHeight(float x, float z)
    {
        if (x < -40f || x > -24f || z < 10f || z > 90f)
            return 0.04f;
        float edge = MathF.Min(MathF.Min(x + 40f, -24f - x), MathF.Min(z - 10f, 90f - z));
        float fade = Math.Clamp(edge / 3f, 0f, 1f);
        return 0.04f + fade * (0.28f * MathF.Sin(z * 1.1f) * MathF.Cos(x * 0.7f) + 0.18f * MathF.Sin(z * 0.45f + x * 0.3f) + 0.2f);
    }

    public static void Build(Scene scene) => Build(scene, autoDrive: false);

    /// <summary>The track; with <paramref name="autoDrive"/> (<c>--demo-drive</c>) a scripted driver takes the vehicle round it.</summary>
    public static void Build(Scene scene, bool autoDrive)
    {
        PhysicsWorld.Install(scene.Engine);
        ControlInput.Install(scene.Engine);

        var sun = scene.CreateObject("sun").AddComponent<SunLight>();
        sun.Direction = new Vector3(-0.4f, -0.85f, 0.35f);
        sun.FogDensity = 0.004f;

        // The flat area: one large box to drive on, drawn as grass with a tarmac pad.
        var ground = scene.CreateObject("ground");
        ground.Position = new Vector3(0, -1f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(600f, 2f, 600f) });
        // Drawn as a grid, not one big quad: lighting and fog are worked out at the vertices.
        var grass = scene.CreateObject("grass").AddComponent(new MeshRenderer
        {
            Mesh = MeshData.Terrain(60, 60, 10f, new Vector3(-300f, 0f, -300f), static (_, _) => 0f, static (p, _) => Color4.Lerp(Grass, new Color4(0.42f, 0.6f, 0.3f), 0.5f + 0.5f * MathF.Sin(p.X * 0.05f) * MathF.Cos(p.Z * 0.04f))),
        });
        grass.Static = true;
        var pad = scene.CreateObject("pad");
        pad.Position = new Vector3(0, 0.03f, 20f);
        Draw(pad, MeshShape.Plane, new Vector3(40f, 1f, 120f), Tarmac, Vector3.Zero);

        Ramp(scene, "ramp", new Vector3(30f, 0, 30f), 12f, 24f, 8f);
        Ramp(scene, "steep ramp", new Vector3(50f, 0, 30f), 20f, 14f, 8f);
        Bumps(scene);
        Slalom(scene);

        var vehicle = VehicleAssembly.Build(scene, "vehicle", new Vector3(0, 1.2f, -10f));
        Dress(vehicle);
        var rig = scene.CreateObject("camera rig");
        var camera = rig.CreateChild("camera");
        camera.AddComponent(new Camera { FieldOfView = 60f, Far = 800f });
        rig.AddComponent(new VehicleCameraController { Target = vehicle.SceneObject });
        rig.AddComponent(new CameraModeKey());

        OnScreenControls.Build(scene);
        if (autoDrive)
            vehicle.SceneObject.AddComponent(new Driver());
    }

    private static void Draw(SceneObject obj, MeshShape shape, Vector3 size, Color4 color, Vector3 offset, bool isStatic = true)
    {
        var r = obj.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = color, Offset = offset });
        r.Static = isStatic;
    }

    /// <summary>A ramp rising along +Z from <paramref name="foot"/>, its top surface flush with the ground there.</summary>
    private static void Ramp(Scene scene, string name, Vector3 foot, float degrees, float length, float width)
    {
        float a = degrees * MathF.PI / 180f;
        var ramp = scene.CreateObject(name);
        ramp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        ramp.Position = foot + new Vector3(0, -MathF.Cos(a) + length * 0.5f * MathF.Sin(a), MathF.Sin(a) + length * 0.5f * MathF.Cos(a));
        var size = new Vector3(width, 2f, length);
        ramp.AddComponent(new BoxCollider { Size = size });
        Draw(ramp, MeshShape.Box, size, Concrete, Vector3.Zero);
    }

    private static void Bumps(Scene scene)
    {
        const int cellsX = 16, cellsZ = 80;
        var origin = new Vector3(-40f, 0f, 10f);
        var mesh = MeshData.Terrain(cellsX, cellsZ, 1f, origin, BumpHeight, (_, n) => Color4.Lerp(new Color4(0.55f, 0.45f, 0.32f), new Color4(0.4f, 0.33f, 0.24f), 1f - n.Y));
        var bumps = scene.CreateObject("bumps");
        bumps.AddComponent(new MeshCollider { Vertices = mesh.Positions, Indices = mesh.Indices });
        var r = bumps.AddComponent(new MeshRenderer { Mesh = mesh });
        r.Static = true;
    }

    private static void Slalom(Scene scene)
    {
        var cones = scene.CreateObject("slalom");
        for (int i = 0; i < 8; i++)
        {
            var cone = cones.CreateChild("cone " + i);
            cone.LocalPosition = new Vector3(i % 2 == 0 ? -2f : 2f, 0f, 20f + i * 12f);
            cone.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.2f, Center = new Vector3(0, 0.6f, 0) });
            Draw(cone, MeshShape.Cone, new Vector3(0.6f, 1f, 0.6f), Orange, new Vector3(0, 0.5f, 0));
        }
    }

    /// <summary>Gives the plain vehicle a body, a cabin and wheels that follow the suspension.</summary>
    private static void Dress(VehicleController vehicle)
    {
        var root = vehicle.SceneObject;
        var body = root.CreateChild("body");
        var paint = new Color4(0.85f, 0.2f, 0.15f);
        Draw(body, MeshShape.Box, new Vector3(1.9f, 0.7f, 4.2f), paint, new Vector3(0, 0.25f, 0), isStatic: false);
        var cabin = root.CreateChild("cabin");
        Draw(cabin, MeshShape.Box, new Vector3(1.6f, 0.65f, 2f), new Color4(0.2f, 0.25f, 0.3f), new Vector3(0, 0.9f, -0.3f), isStatic: false);
        foreach (var r in root.Children)
            if (r.GetComponent<MeshRenderer>() is { } mr)
                mr.CastsShadow = r.Name == "body";

        // Wheels are laid out when the controller is enabled, which has happened by now if the scene is live;
        // lay them out here so the visuals exist from the start either way.
        if (vehicle.Wheels.Count == 0)
            vehicle.LayOutWheels();
        for (int i = 0; i < vehicle.Wheels.Count; i++)
        {
            var wheel = vehicle.Wheels[i];
            var visual = vehicle.SceneObject.Scene.CreateObject("wheel " + i);
            var tyre = visual.CreateChild("tyre");
            tyre.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            float d = vehicle.Handling.WheelRadius * 2f;
            Draw(tyre, MeshShape.Cylinder, new Vector3(d, 0.35f, d), new Color4(0.12f, 0.12f, 0.12f), Vector3.Zero, isStatic: false);
            var hub = visual.CreateChild("hub");
            hub.LocalRotation = tyre.LocalRotation;
            Draw(hub, MeshShape.Cylinder, new Vector3(d * 0.5f, 0.37f, d * 0.5f), new Color4(0.75f, 0.75f, 0.78f), Vector3.Zero, isStatic: false);
            wheel.Visual = visual;
        }
    }

    /// <summary>C switches the camera mode.</summary>
    private sealed class CameraModeKey : Component
    {
        protected override void EveryFrame()
        {
            if (Engine.Input.WentDown(Key.C))
                GetComponent<VehicleCameraController>()?.NextMode();
        }
    }

    /// <summary>Drives the route through the control input, as a player would: weave the slalom, loop round, take the ramp.</summary>
    private sealed class Driver : Component
    {
        private static readonly Vector2[] Route =
        {
            new(0, 12), new(2.5f, 20), new(-2.5f, 32), new(2.5f, 44), new(-2.5f, 56), new(2.5f, 68), new(-2.5f, 80), new(2.5f, 92), new(-2.5f, 104),
            new(6, 122), new(20, 124), new(26, 100), new(24, 40), new(14, -8), new(30, -22), new(30, 10), new(30, 70), new(10, 120), new(-10, 100), new(-2, 0),
        };

        private int _next;

        protected override void EveryPhysicsStep()
        {
            var controls = ControlInput.Install(Engine).Script;
            var p = SceneObject.Position;
            var here = new Vector2(p.X, p.Z);
            if (Vector2.Distance(here, Route[_next]) < 5f)
            {
                _next = (_next + 1) % Route.Length;
                Log.Info($"track driver: heading for waypoint {_next} at {Route[_next]}, now at {p}");
            }
            var to = Route[_next] - here;
            var f = SceneObject.Forward;
            float error = MathF.Atan2(to.X, to.Y) - MathF.Atan2(f.X, f.Z);
            while (error > MathF.PI) error -= MathF.Tau;
            while (error < -MathF.PI) error += MathF.Tau;
            float speed = GetComponent<VehicleController>()!.Speed;
            controls.SetAxis("Horizontal", Math.Clamp(error * 2f, -1f, 1f));
            controls.SetAxis("Vertical", speed < (MathF.Abs(error) > 0.6f ? 7f : 13f) ? 0.9f : 0f);
        }
    }
}
