using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;
using Backtrail.Game.World;

namespace Backtrail.Game.Vehicle;

/// <summary>The objects of one built player vehicle that the scene assembly wires up.</summary>
public sealed class BuiltVehicle
{
    /// <summary>The vehicle itself: rigid body, controller, input adapter, lights and wheel handlers. Starts inactive.</summary>
    public required SceneObject Root { get; init; }

    /// <summary>The body model (the trigger handler's <c>mygeep</c>), hidden when the vehicle is wrecked.</summary>
    public required SceneObject Body { get; init; }

    /// <summary>The wrecked shell (the trigger handler's <c>geep</c>), shown in the body's place. Starts inactive.</summary>
    public required SceneObject Wreck { get; init; }

    /// <summary>The explosion effect, shown when the vehicle is wrecked. Starts inactive.</summary>
    public required SceneObject Explosion { get; init; }

    /// <summary>The coin pick-up effect (the trigger handler's <c>coin_explosion</c>). Starts inactive.</summary>
    public required SceneObject CoinSparkle { get; init; }

    /// <summary>The trolley this vehicle tows (a separate root object, inactive); its first child's first child is the load.</summary>
    public required SceneObject Trolley { get; init; }

    /// <summary>Where the trolley's tow bar hooks on, at the tail.</summary>
    public required SceneObject Hitch { get; init; }

    public required Lights_manager Lights { get; init; }

    public required VehicleEntry Entry { get; init; }

    /// <summary>Wheel pivots front-left, front-right, rear-left, rear-right: their pose is set from the suspension.</summary>
    public required SceneObject[] WheelPivots { get; init; }
}

/// <summary>The models of one garage vehicle, made once for its look and shared by every scene that shows it.</summary>
internal readonly record struct VehicleMeshes(MeshData? Body, MeshData? Wheel, MeshData? BrakeLights, MeshData? HandbrakeLights, MeshData? Wreck, MeshData? Fireball)
{
    /// <summary>The models of a vehicle with <paramref name="look"/>, made the first time they are asked for; any thread.</summary>
    public static VehicleMeshes Of(VehicleLook look) => new(
        BodyOf(look),
        WheelOf(look),
        Meshes.Once("brake lights", look, static l => VehicleModels.TailLamps(l, Palette.BrakeLight, 0.86f)),
        Meshes.Once("handbrake lights", look, static l => VehicleModels.TailLamps(l, Palette.HandbrakeLight, 0.55f)),
        Meshes.Once("wreck", look, VehicleModels.Wreck),
        Meshes.Once("fireball", 0, static _ => VehicleFactory.Fireball()));

    /// <summary>The body alone, as a display model shows it.</summary>
    public static MeshData? BodyOf(VehicleLook look) => Meshes.Once("body", look, VehicleModels.Body);

    /// <summary>One wheel, as a display model shows it.</summary>
    public static MeshData? WheelOf(VehicleLook look) => Meshes.Once("wheel", look, VehicleModels.Wheel);
}

/// <summary>Builds the garage vehicles for gameplay scenes and as display models for menus and the end point.</summary>
public static class VehicleFactory
{
    /// <summary>
    /// Makes every garage vehicle's models and the trolley's, so that a gameplay scene built soon after finds them
    /// made; any thread (a launch straight into a level does it on a worker while the window opens).
    /// </summary>
    public static void MakeModels()
    {
        for (int i = 0; i < VehicleCatalog.Count; i++)
            VehicleMeshes.Of(VehicleCatalog.Get(i).Look);
        VehicleModels.TrolleyMeshes();
    }

    /// <summary>
    /// Builds vehicle <paramref name="index"/> (see <see cref="VehicleCatalog"/>), inactive, as a root object of the
    /// scene or under <paramref name="parent"/>. Its trolley is always a root object of the scene.
    /// </summary>
    public static BuiltVehicle Build(Scene scene, int index, SceneObject? parent = null)
    {
        var entry = VehicleCatalog.Get(index);
        var look = entry.Look;
        string name = $"vehicle {index} {look.Name}";
        var root = parent?.CreateChild(name) ?? scene.CreateObject(name);
        root.Tag = "Player";
        root.SetActive(false);

        var models = VehicleMeshes.Of(look);
        var body = root.CreateChild("mygeep");
        Meshes.Attach(body, models.Body, isStatic: false);

        var wheelMesh = models.Wheel;
        var pivots = new SceneObject[4];
        var tyres = new SceneObject[4];
        string[] names = { "front left", "front right", "rear left", "rear right" };
        for (int w = 0; w < 4; w++)
        {
            bool left = (w & 1) == 0, front = w < 2;
            var pivot = body.CreateChild($"wheel {names[w]}");
            pivot.LocalPosition = new Vector3(left ? -look.Track / 2 : look.Track / 2, 0, front ? look.WheelBase / 2 : -look.WheelBase / 2);
            var tyre = pivot.CreateChild("tyre");
            Meshes.Attach(tyre, wheelMesh, isStatic: false);
            // The collider only tells the wheel turner the radius: the suspension carries the vehicle, not a ball.
            tyre.AddComponent(new SphereCollider { Radius = look.WheelRadius, Enabled = false });
            pivots[w] = pivot;
            tyres[w] = tyre;
        }

        var brakes = body.CreateChild("brake lights");
        Meshes.Attach(brakes, models.BrakeLights, isStatic: false);
        brakes.SetActive(false);
        var handbrakes = body.CreateChild("handbrake lights");
        Meshes.Attach(handbrakes, models.HandbrakeLights, isStatic: false);
        handbrakes.SetActive(false);

        // Dust thrown up behind the rear wheels while driving forward.
        var forward = root.CreateChild("forward effects");
        forward.SetActive(false);
        for (int side = 0; side < 2; side++)
        {
            var dust = forward.CreateChild(side == 0 ? "dust left" : "dust right");
            dust.LocalPosition = new Vector3((side == 0 ? -1 : 1) * look.Track / 2, -look.WheelRadius * 0.7f, -look.WheelBase / 2 - look.WheelRadius);
            dust.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            dust.AddComponent(new ParticleSystem
            {
                RateOverTime = 0f, Lifetime = 1.2f, StartSpeed = 1.5f, StartSize = 0.35f, EndSize = 1.4f,
                StartColor = new Color4(0.62f, 0.52f, 0.38f, 0.55f), EndColor = new Color4(0.7f, 0.62f, 0.5f, 0f),
                Direction = Vector3.Normalize(new Vector3(0, 0.6f, -1f)), SpreadAngle = 30f, Gravity = new Vector3(0, 0.4f, 0),
                Seed = (uint)(index * 2 + side + 1),
            });
        }

        var wreck = root.CreateChild("geep");
        wreck.LocalPosition = new Vector3(0, -look.WheelRadius * 0.55f, 0);
        Meshes.Attach(wreck, models.Wreck, isStatic: false);
        wreck.SetActive(false);

        var explosion = root.CreateChild("explosion");
        explosion.LocalPosition = new Vector3(0, look.BodyHeight, 0);
        var fireball = explosion.CreateChild("fireball");
        Meshes.Attach(fireball, models.Fireball, isStatic: false);
        fireball.AddComponent<ExplosionFlash>();
        explosion.CreateChild("sparks").AddComponent(new ParticleSystem
        {
            RateOverTime = 60f, Lifetime = 1.4f, StartSpeed = 6f, StartSize = 0.5f, EndSize = 1.8f, SpreadAngle = 70f,
            StartColor = new Color4(1f, 0.7f, 0.2f, 0.9f), EndColor = new Color4(0.25f, 0.25f, 0.25f, 0f), Gravity = new Vector3(0, -2f, 0),
        });
        explosion.SetActive(false);

        // Gold sparkle restarted by each coin picked up.
        var sparkle = root.CreateChild("coin sparkle");
        sparkle.LocalPosition = new Vector3(0, look.BodyHeight + 0.8f, 0);
        sparkle.AddComponent(new ParticleSystem
        {
            RateOverTime = 0f, Lifetime = 0.6f, StartSpeed = 3f, StartSize = 0.25f, EndSize = 0.05f, SpreadAngle = 80f,
            StartColor = new Color4(1f, 0.85f, 0.25f, 1f), EndColor = new Color4(1f, 0.95f, 0.6f, 0f),
        });
        sparkle.AddComponent(new BurstWhenShown { count = 24 });
        sparkle.SetActive(false);

        var hitch = root.CreateChild("hitch");
        hitch.LocalPosition = new Vector3(0, look.WheelRadius * 0.3f, -look.Length / 2 - 0.35f);

        var trolley = scene.CreateObject($"trolley {index}");
        VehicleModels.BuildTrolley(trolley);
        trolley.SetActive(false);

        root.AddComponent(new RigidBody { AngularDrag = 0.1f });
        float top = look.WheelRadius * 0.35f + look.BodyHeight;
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (look.WheelRadius * 0.2f + top + 0.5f) / 2, 0),
            Size = new Vector3(look.Width, top + 0.5f - look.WheelRadius * 0.2f, look.Length),
        });

        root.AddComponent(new VehicleController { Handling = HandlingFor(entry), StepHook = WinBrake.Instance });
        // Keys steer at full lock at once: the adapter turns the wheel in over a moment, and less of it at speed.
        root.AddComponent(new VehicleInputAdapter { Feel = new SteeringFeel() });
        var lights = root.AddComponent(new Lights_manager { brakesRenderer = brakes, handbrakesRenderer = handbrakes, forwardRenderer = forward });
        root.AddComponent<VehicleLightSwitches>();
        root.AddComponent(new SuspensionPose { pivots = pivots });
        root.AddComponent(new WheelHandler { leftWheel = tyres[0], rightWheel = tyres[1] });
        root.AddComponent(new WheelHandler { leftWheel = tyres[2], rightWheel = tyres[3] });
        root.AddComponent<slowdown_particles>();

        return new BuiltVehicle
        {
            Root = root, Body = body, Wreck = wreck, Explosion = explosion, CoinSparkle = sparkle, Trolley = trolley, Hitch = hitch,
            Lights = lights, Entry = entry, WheelPivots = pivots,
        };
    }

    /// <summary>The handling of a garage vehicle: its tuning, with wheels placed where its model has them.</summary>
    public static VehicleHandling HandlingFor(VehicleEntry entry)
    {
        var look = entry.Look;
        var t = entry.Tuning;
        var h = new VehicleHandling
        {
            Mass = t.Mass,
            CenterOfMass = new Vector3(0f, -0.1f, 0.05f),
            TrackWidth = look.Track,
            WheelBase = look.WheelBase,
            WheelRadius = look.WheelRadius,
            // Mounted so that at rest, with the springs settled, the wheel centres are near the model's axles.
            MountHeight = 0.4f,
            SpringStiffness = t.SpringStiffness,
            Grip = t.Grip,
            SideGrip = t.SideGrip,
            EngineTorque = t.EngineTorque,
            MaxSteerAngle = t.MaxSteerAngle,
            BrakeForce = t.BrakeForce,
            HandbrakeForce = t.BrakeForce * 1.35f,
        };
        // Damping and anti-roll grow with the spring and the mass, keeping the defaults' feel for every vehicle.
        var defaults = new VehicleHandling();
        float scale = MathF.Sqrt(h.SpringStiffness * h.Mass / (defaults.SpringStiffness * defaults.Mass));
        h.SpringDamping = defaults.SpringDamping * scale;
        h.AntiRoll = defaults.AntiRoll * h.Mass / defaults.Mass;
        return h;
    }

    internal static MeshParts Fireball()
    {
        var fire = new MeshParts();
        fire.Ball(Matrix4x4.Identity, Vector3.Zero, new Vector3(1.6f, 1.2f, 1.6f), Palette.Orange, fine: true, jitter: 0.3f, seed: 3);
        fire.Ball(Matrix4x4.Identity, new Vector3(0, 0.6f, 0), new Vector3(1.1f), Palette.Hex(0xFFD23A), jitter: 0.3f, seed: 4);
        return fire;
    }

    /// <summary>A still model of vehicle <paramref name="index"/> (body and wheels, no physics) under <paramref name="parent"/>.</summary>
    public static SceneObject BuildDisplay(SceneObject parent, int index)
    {
        var look = VehicleCatalog.Get(index).Look;
        var model = parent.CreateChild($"display {index} {look.Name}");
        Meshes.Attach(model, VehicleMeshes.BodyOf(look), isStatic: false);
        var wheel = VehicleMeshes.WheelOf(look);
        for (int w = 0; w < 4; w++)
        {
            var tyre = model.CreateChild("tyre");
            tyre.LocalPosition = new Vector3((w & 1) == 0 ? -look.Track / 2 : look.Track / 2, 0, w < 2 ? look.WheelBase / 2 : -look.WheelBase / 2);
            Meshes.Attach(tyre, wheel, isStatic: false);
        }

        return model;
    }

    /// <summary>
    /// One display model per garage vehicle under <paramref name="parent"/>, with a <see cref="vehicleson"/>
    /// on the parent that shows the selected one.
    /// </summary>
    public static vehicleson BuildDisplaySet(SceneObject parent)
    {
        var models = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < models.Length; i++)
            models[i] = BuildDisplay(parent, i);
        return parent.AddComponent(new vehicleson { geeps = models });
    }
}
