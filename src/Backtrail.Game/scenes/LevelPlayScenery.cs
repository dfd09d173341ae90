using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.CutScenes;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;
using Backtrail.Game.Rules;
using Backtrail.Game.World;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The 3D pieces of level play that every level of a mode shares, beside the cut scenes
/// (<see cref="CutSceneStages"/>): the confetti, the end point, the trolley's tether, the barrier round a
/// "cut" volume and the checkpoint arrow.
/// </summary>
public static class LevelPlayScenery
{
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
        // A thick gold arrow on a dark rim, nose tilted up towards the camera behind it: flat, it was seen edge-on
        // from the chase camera, which looks at it from almost level.
        var model = arrow.CreateChild("arrow model");
        model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ArrowTilt);
        model.LocalScale = new Vector3(1.2f);
        model.AddComponent(new MeshRenderer { Mesh = ArrowMesh(), Color = Color4.White });
        arrow.GetComponent<KeepInView>()!.model = model;
        return arrow.AddComponent<LookatTarget>();
    }

    /// <summary>How far, in radians, the arrow's nose is tilted up towards the chase camera.</summary>
    public const float ArrowTilt = 0.6f;

    private static MeshData? s_arrow;

    /// <summary>The arrow along +Z: a gold shaft and head, 0.14 thick, over a dark rim that outlines it from any side.</summary>
    private static MeshData ArrowMesh() => s_arrow ??= BuildArrowMesh();

    private static MeshData BuildArrowMesh()
    {
        var parts = new MeshParts();
        var gold = new Color4(1f, 0.80f, 0.18f);
        var rim = new Color4(0.10f, 0.08f, 0.05f);
        ArrowSolid(parts, 1.22f, 0.10f, -0.01f, rim);
        ArrowSolid(parts, 1f, 0.14f, 0f, gold);
        return parts.ToMeshData();
    }

    /// <summary>One arrow shape, scaled across and along by <paramref name="grow"/>, <paramref name="thick"/> high.</summary>
    private static void ArrowSolid(MeshParts parts, float grow, float thick, float lift, Color4 color)
    {
        // Outline in the ground plane, anticlockwise from above: tail, shaft to the neck, head, tip.
        float shaft = 0.17f * grow, head = 0.5f * grow, tail = -0.8f * grow, neck = 0.05f * grow, tip = 0.8f * grow;
        var outline = new[]
        {
            new Vector2(-shaft, tail), new Vector2(shaft, tail), new Vector2(shaft, neck), new Vector2(head, neck),
            new Vector2(0, tip), new Vector2(-head, neck), new Vector2(-shaft, neck),
        };
        float top = lift + thick / 2, bottom = lift - thick / 2;
        Vector3 Top(int i) => new(outline[i].X, top, outline[i].Y);
        Vector3 Bottom(int i) => new(outline[i].X, bottom, outline[i].Y);
        var m = Matrix4x4.Identity;
        // Shaft and head, top and bottom faces.
        parts.Quad(m, Top(0), Top(6), Top(2), Top(1), color);
        parts.Triangle(m, Top(3), Top(5), Top(4), color);
        parts.Quad(m, Bottom(0), Bottom(1), Bottom(2), Bottom(6), color);
        parts.Triangle(m, Bottom(3), Bottom(4), Bottom(5), color);
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            parts.Quad(m, Bottom(i), Top(i), Top(j), Bottom(j), color);
        }
    }

    /// <summary>
    /// The scene-wide effects: confetti before the driving camera, the falling stones and, in a mode that
    /// has one, the end point showing the driven vehicle at the finish with its own camera.
    /// </summary>
    public static (SceneObject Confetti, SceneObject Stones, SceneObject? EndPoint) BuildEffects(Scene scene, SceneObject view, int modeIndex)
    {
        var confetti = BuildConfetti(view);
        var stones = CutSceneStages.BuildStones(scene, CutSceneDressing.For(modeIndex));
        return (confetti, stones, ModeCatalog.Find(modeIndex)?.EndPoint == true ? BuildEndPoint(scene) : null);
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
        camera.AddComponent(new Camera { FieldOfView = 45f, Depth = CutSceneStages.CutCameraDepth - 1f });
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

}
