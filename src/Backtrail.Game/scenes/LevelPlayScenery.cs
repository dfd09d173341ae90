using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The 3D pieces of level play that every level of a mode shares: the five cut scenes with their cameras
/// and movements, the standing figure, the falling stones, the confetti, the end point, the trolley's tether
/// and the checkpoint arrow. Pieces that belong to a place in the level stand on its named markers
/// ("cut camera 1" to "cut camera 5", "stand man", "stones") when the level is shown.
/// </summary>
public static class LevelPlayScenery
{
    private static readonly Color4 Skin = new(0.93f, 0.74f, 0.58f);
    private static readonly Color4 Shirt = new(0.80f, 0.25f, 0.20f);
    private static readonly Color4 Trousers = new(0.20f, 0.28f, 0.45f);
    private static readonly Color4 Rock = new(0.52f, 0.50f, 0.46f);
    private static readonly Color4 Wood = new(0.52f, 0.36f, 0.20f);
    private static readonly Color4 DarkWood = new(0.36f, 0.24f, 0.13f);
    private static readonly Color4 Leaves = new(0.18f, 0.42f, 0.18f);

    /// <summary>Camera depth of the cut-scene cameras: above the driving cameras while a cut scene is shown.</summary>
    public const float CutCameraDepth = 10f;

    /// <summary>Five cut scenes, hidden, each with its camera on its marker and a short movement in front of it.</summary>
    public static SceneObject[] BuildCutScenes(Scene scene)
    {
        var cuts = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            var cut = scene.CreateObject("cut scene " + (i + 1));
            cut.AddComponent(new MarkerPlacement { marker = "cut camera " + (i + 1) });
            // The marker stands on the ground where the shot is taken, facing what it shows.
            var camera = cut.CreateChild("camera");
            camera.AddComponent(new Camera { FieldOfView = 50f, Depth = CutCameraDepth });
            // A slow push in keeps the shot alive.
            camera.AddComponent(new CutSceneMotion
            {
                fromPosition = new(0f, 3.1f, -2f), toPosition = new(0f, 2.7f, 1.5f), fromAngles = new(7f, 0f, 0f), toAngles = new(6f, 0f, 0f), duration = 4f,
            });
            var stage = cut.CreateChild("stage");
            stage.LocalPosition = new Vector3(0f, 0f, 11f);
            stage.AddComponent<SettleOnGround>();
            switch (i)
            {
                case 0: WavingFigure(stage); break;
                case 1: RockSlide(stage); break;
                case 2: LoweringBridge(stage); break;
                case 3: LoadedTrolley(stage); break;
                default: FallingTree(stage); break;
            }

            cut.SetActive(false);
            cuts[i] = cut;
        }

        return cuts;
    }

    /// <summary>The figure that stands by the road of the first mode's opening level and steps aside for its cut scene.</summary>
    public static SceneObject BuildStandMan(Scene scene)
    {
        var man = scene.CreateObject("standing figure");
        man.AddComponent(new MarkerPlacement { marker = "stand man" });
        Figure(man, Shirt);
        return man;
    }

    /// <summary>
    /// Dresses the level's "choki" marker as a figure whose wave is the "choki" animation: an animator, off
    /// until the first cut scene ends or the "chokii" trigger turns it on.
    /// </summary>
    public static void DressChoki(SceneObject chokiMarker)
    {
        Figure(chokiMarker, new Color4(0.25f, 0.55f, 0.30f));
        chokiMarker.AddComponent(new Animator { Animation = AnimationKind.Bob, Amount = 0.35f, Speed = 1.6f, IgnoreTimeScale = false, Enabled = false });
    }

    /// <summary>Boulders that fall with real physics from above the "stones" marker once shown.</summary>
    public static SceneObject BuildStones(Scene scene)
    {
        var stones = scene.CreateObject("falling stones");
        stones.AddComponent(new MarkerPlacement { marker = "stones" });
        var random = new Random(17);
        for (int i = 0; i < 7; i++)
        {
            var stone = stones.CreateChild("stone " + (i + 1));
            float r = 0.6f + (float)random.NextDouble() * 0.7f;
            stone.LocalPosition = new Vector3(-4f + i * 1.4f, 6f + (float)random.NextDouble() * 5f, (float)random.NextDouble() * 3f - 1.5f);
            stone.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(r * 2.2f, r * 1.7f, r * 2f), Color = Rock, CastsShadow = true });
            stone.AddComponent(new SphereCollider { Radius = r });
            // Drag stands in for rolling resistance, so a boulder settles near the slope instead of rolling on for ever.
            stone.AddComponent(new RigidBody { Mass = 120f * r, Drag = 0.6f, AngularDrag = 2.5f });
        }

        var dust = stones.CreateChild("dust");
        dust.LocalPosition = new Vector3(0f, 0.5f, 0f);
        dust.AddComponent(new ParticleSystem
        {
            RateOverTime = 30f, Lifetime = 2.5f, StartSpeed = 1.5f, StartSize = 1.2f, EndSize = 3.5f, SpreadAngle = 70f, EmitRadius = 4f,
            StartColor = new Color4(0.62f, 0.56f, 0.46f, 0.55f), EndColor = new Color4(0.62f, 0.56f, 0.46f, 0f),
        });
        stones.SetActive(false);
        return stones;
    }

    /// <summary>Confetti in front of the driving camera, hidden until the level is complete.</summary>
    public static SceneObject BuildConfetti(SceneObject view)
    {
        var confetti = view.CreateChild("confetti");
        confetti.LocalPosition = new Vector3(0f, 3.5f, 7f);
        var colours = new[] { new Color4(0.95f, 0.25f, 0.25f), new Color4(1f, 0.82f, 0.2f), new Color4(0.25f, 0.55f, 0.95f), new Color4(0.3f, 0.8f, 0.35f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var emitter = confetti.CreateChild("confetti " + (i + 1));
            emitter.LocalPosition = new Vector3(-3f + 2f * i, 0f, 0f);
            emitter.AddComponent(new ParticleSystem
            {
                RateOverTime = 40f, Lifetime = 2.2f, StartSpeed = 5f, StartSize = 0.18f, EndSize = 0.14f, SpreadAngle = 45f,
                Gravity = new Vector3(0f, -5f, 0f), StartColor = colours[i], EndColor = colours[i].WithAlpha(0.2f), Seed = (uint)(11 + i),
            });
        }

        confetti.SetActive(false);
        return confetti;
    }

    /// <summary>
    /// The checkpoint arrow: a root object, so that the vehicles' trigger handlers find it when they are
    /// enabled, kept in front of the driving camera (set its <see cref="KeepInView.view"/>).
    /// </summary>
    public static LookatTarget BuildArrow(Scene scene)
    {
        var arrow = scene.CreateObject("checkpoint arrow");
        arrow.AddComponent(new KeepInView { offset = new Vector3(0f, 0.75f, 6.2f) });
        var gold = new Color4(1f, 0.78f, 0.16f);
        // Nearly flat, nose a little up, so that from behind and above it reads as pointing ahead.
        var model = arrow.CreateChild("arrow model");
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        model.LocalScale = new Vector3(1.6f);
        model.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.32f, 0.1f, 0.9f), Offset = new(0f, 0f, -0.35f), Color = gold });
        var head = model.CreateChild("head");
        head.LocalPosition = new Vector3(0f, 0f, 0.1f);
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        head.AddComponent(new MeshRenderer { Shape = MeshShape.Cone, Size = new(0.9f, 0.75f, 0.12f), Offset = new(0f, 0.375f, 0f), Color = gold });
        return arrow.AddComponent<LookatTarget>();
    }

    /// <summary>
    /// The scene-wide effects: confetti before the driving camera, the falling stones and, in the second
    /// mode, the end point showing the driven vehicle at the finish with its own camera.
    /// </summary>
    public static (SceneObject Confetti, SceneObject Stones, SceneObject? EndPoint) BuildEffects(Scene scene, SceneObject view, int modeIndex)
    {
        var confetti = BuildConfetti(view);
        var stones = BuildStones(scene);
        return (confetti, stones, modeIndex == 1 ? BuildEndPoint(scene) : null);
    }

    /// <summary>The end point of the second mode: one display model per garage vehicle at the finish, and a camera on them.</summary>
    public static SceneObject BuildEndPoint(Scene scene)
    {
        var end = scene.CreateObject("end point");
        end.AddComponent(new MarkerPlacement { marker = "finish" });
        var models = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = VehicleFactory.BuildDisplay(end, i);
            models[i].LocalPosition = new Vector3(0f, 0.45f, 6f);
            models[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.4f);
        }

        var camera = end.CreateChild("end camera");
        camera.LocalPosition = new Vector3(4.5f, 2.6f, 0f);
        camera.LookAt(end.TransformPoint(new Vector3(0f, 1f, 6f)), Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = 45f, Depth = CutCameraDepth - 1f });
        end.AddComponent(new endpoint { end_vehicles = models });
        end.SetActive(false);
        return end;
    }

    /// <summary>Mass of the trolley's body: light enough not to stall the vehicle on a climb.</summary>
    public const float TrolleyMass = 180f;

    /// <summary>
    /// Makes a vehicle's trolley a physics body that trails it: a rigid body with a box collider, placed
    /// behind the hitch when shown, and tethered to the vehicle's body, pulling back gently on the vehicle.
    /// </summary>
    public static FollowObject RigTrolley(SceneObject trolley, SceneObject hitch, RigidBody vehicleBody)
    {
        // The trolley's tow bar reaches 2.5 units forward of its middle.
        trolley.AddComponent(new TowPlacement { hitch = hitch, distance = 2.5f });
        // The box reaches down to the wheels' bottom, so the trolley rides on the ground rather than in it.
        trolley.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.6f, 0f), Size = new Vector3(1.9f, 1.2f, 2.4f) });
        trolley.AddComponent(new RigidBody { Mass = TrolleyMass });
        return trolley.AddComponent(new FollowObject
        {
            attachTo = vehicleBody,
            keepInitialDistance = true,
            force = 2f,
            falloffPower = 1,
            reflectForce = 0.05f,
            tolerance = 0.02f,
            generalDrag = 0.5f,
            angularDrag = 2f,
        });
    }

    /// <summary>
    /// Builds a barrier round a level's "cut" volume for the vehicles' <see cref="cutscene"/> switch: the
    /// volume goes under a holder under a new "road sign" object, whose children are, in order, the open
    /// board (hidden), the closed barrier (shown) and that holder, so a vehicle driving in opens the way.
    /// </summary>
    public static SceneObject DressCutVolume(SceneObject volume)
    {
        var parent = volume.Parent!;
        var sign = parent.CreateChild("road sign");
        sign.LocalPosition = volume.LocalPosition;
        sign.LocalRotation = volume.LocalRotation;
        var open = sign.CreateChild("open board");
        open.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(1.4f, 0.5f, 0.08f), Offset = new(2.2f, 1.4f, 0f), Color = new Color4(0.3f, 0.75f, 0.3f) });
        open.SetActive(false);
        var closed = sign.CreateChild("closed barrier");
        closed.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(4.5f, 0.18f, 0.12f), Offset = new(2.2f, 0.9f, 0f), Color = new Color4(0.9f, 0.2f, 0.15f) });
        closed.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(1.2f, 0.19f, 0.13f), Offset = new(2.2f, 0.9f, 0f), Color = Color4.White });
        var holder = sign.CreateChild("volume holder");
        volume.SetParent(holder, keepWorldPose: true);
        return sign;
    }

    // ---- the figures and the movements of the cut scenes ----

    private static void Figure(SceneObject root, Color4 shirt)
    {
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.45f, 0.9f, 0.45f), Offset = new(0f, 0.45f, 0f), Color = Trousers, CastsShadow = true });
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.55f, 0.75f, 0.4f), Offset = new(0f, 1.25f, 0f), Color = shirt });
        root.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(0.36f), Offset = new(0f, 1.85f, 0f), Color = Skin });
    }

    private static void WavingFigure(SceneObject stage)
    {
        var man = stage.CreateChild("waving man");
        man.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Figure(man, new Color4(0.95f, 0.65f, 0.15f));
        var shoulder = man.CreateChild("arm");
        shoulder.LocalPosition = new Vector3(0.35f, 1.55f, 0f);
        shoulder.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.14f, 0.7f, 0.14f), Offset = new(0f, 0.33f, 0f), Color = Skin });
        shoulder.AddComponent(new CutSceneMotion { fromAngles = new(0f, 0f, -25f), toAngles = new(0f, 0f, -65f), duration = 0.45f, swing = true });
        var sign = stage.CreateChild("sign");
        sign.LocalPosition = new Vector3(-2.2f, 0f, 0.5f);
        sign.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.12f, 2f, 0.12f), Offset = new(0f, 1f, 0f), Color = DarkWood });
        sign.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(1.4f, 0.7f, 0.08f), Offset = new(0f, 2f, 0f), Color = new Color4(0.95f, 0.9f, 0.75f) });
    }

    private static void RockSlide(SceneObject stage)
    {
        var random = new Random(23);
        for (int i = 0; i < 6; i++)
        {
            var rock = stage.CreateChild("sliding rock " + (i + 1));
            float r = 0.7f + (float)random.NextDouble() * 0.8f;
            rock.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(r * 2.1f, r * 1.6f, r * 1.9f), Color = Rock, CastsShadow = true });
            float lane = -2.5f + i;
            rock.AddComponent(new CutSceneMotion
            {
                fromPosition = new(-11f + lane, 8f + r, 4f), toPosition = new(lane * 1.3f, r * 0.8f, -1f + (float)random.NextDouble() * 2f),
                toAngles = new(380f, 90f, 200f), delay = 0.3f * i, duration = 1.8f,
            });
        }

        var slope = stage.CreateChild("slope");
        slope.LocalPosition = new Vector3(-11f, 3f, 4f);
        slope.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f);
        slope.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(10f, 1f, 8f), Color = new Color4(0.45f, 0.41f, 0.36f) });
    }

    private static void LoweringBridge(SceneObject stage)
    {
        foreach (float x in new[] { -2.2f, 2.2f })
        {
            var post = stage.CreateChild("post");
            post.LocalPosition = new Vector3(x, 0f, 0f);
            post.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.5f, 5f, 0.5f), Offset = new(0f, 2.5f, 0f), Color = DarkWood, CastsShadow = true });
        }

        var hinge = stage.CreateChild("bridge hinge");
        hinge.AddComponent(new CutSceneMotion { fromAngles = new(-82f, 0f, 0f), toAngles = new(0f, 0f, 0f), delay = 0.6f, duration = 2.4f });
        var deck = hinge.CreateChild("deck");
        deck.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(4f, 0.3f, 9f), Offset = new(0f, 0.15f, -4.5f), Color = Wood, CastsShadow = true });
        var water = stage.CreateChild("river");
        water.LocalPosition = new Vector3(0f, -0.6f, -5f);
        water.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Size = new(30f, 1f, 8f), Color = new Color4(0.2f, 0.45f, 0.7f, 0.85f) });
    }

    private static void LoadedTrolley(SceneObject stage)
    {
        var trolley = stage.CreateChild("trolley");
        trolley.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(2.2f, 0.8f, 3f), Offset = new(0f, 0.9f, 0f), Color = new Color4(0.3f, 0.45f, 0.6f), CastsShadow = true });
        foreach (var (x, z) in new[] { (-1.1f, 1f), (1.1f, 1f), (-1.1f, -1f), (1.1f, -1f) })
            trolley.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.7f, 0.25f, 0.7f), Offset = new(x, 0.35f, z), Color = new Color4(0.1f, 0.1f, 0.1f) });
        for (int i = 0; i < 3; i++)
        {
            var crate = stage.CreateChild("crate " + (i + 1));
            crate.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new(0.8f), Color = Wood, CastsShadow = true });
            crate.AddComponent(new CutSceneMotion
            {
                fromPosition = new(-0.5f + 0.5f * i, 6f, -0.6f + 0.6f * i), toPosition = new(-0.5f + 0.5f * i, 1.7f, -0.6f + 0.6f * i),
                fromAngles = new(0f, 30f * i, 0f), toAngles = new(0f, 30f * i + 15f, 0f), delay = 0.5f + 0.7f * i, duration = 0.6f,
            });
        }
    }

    private static void FallingTree(SceneObject stage)
    {
        var stump = stage.CreateChild("tree");
        stump.LocalPosition = new Vector3(-3f, 0f, 0f);
        stump.AddComponent(new CutSceneMotion { toAngles = new(0f, 0f, -86f), delay = 0.4f, duration = 1.6f });
        stump.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.6f, 8f, 0.6f), Offset = new(0f, 4f, 0f), Color = Wood, CastsShadow = true });
        stump.AddComponent(new MeshRenderer { Shape = MeshShape.Cone, Size = new(3.2f, 5f, 3.2f), Offset = new(0f, 8.5f, 0f), Color = Leaves });
        var logs = stage.CreateChild("log pile");
        logs.LocalPosition = new Vector3(3f, 0f, 1f);
        for (int i = 0; i < 3; i++)
            logs.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Box, Size = new(4f, 0.5f, 0.5f), Offset = new(0f, 0.25f + 0.45f * i, -0.5f + 0.5f * (i % 2)), Color = i % 2 == 0 ? Wood : DarkWood,
            });
    }
}
