using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Vehicle;
using Backtrail.Game.World;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The 3D scene behind the menu: a forest clearing at golden hour with mountains far off, and a turning
/// platform in the middle that carries one display model per garage vehicle.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>Turns of the platform per second: slow enough to read the vehicle, quick enough to feel alive.</summary>
    public const float TurnSpeed = 0.045f;

    /// <summary>The object named "vehicle": the platform (child 0) and its gold rim light (child 1), with the display models on a turning child.</summary>
    public static (SceneObject Stage, SceneObject[] Displays) Build(Scene scene, int shown)
    {
        scene.CreateObject("sun").AddComponent(new SunLight
        {
            Direction = new Vector3(0.55f, -0.62f, 0.56f),
            Color = new Color4(1f, 0.9f, 0.74f),
            Ambient = new Color4(0.44f, 0.44f, 0.52f),
            FogColor = new Color4(0.86f, 0.78f, 0.7f),
            FogDensity = 0.0045f,
            SkyTop = new Color4(0.24f, 0.42f, 0.72f),
            SkyHorizon = new Color4(0.96f, 0.78f, 0.58f),
        });

        var view = scene.CreateObject("menu view");
        view.LocalPosition = new Vector3(-2.5f, 3.3f, -11.5f);
        view.LookAt(new Vector3(-2.5f, 1.2f, 0f), Vector3.UnitY);
        view.AddComponent(new Camera { FieldOfView = 36f });

        var land = scene.CreateObject("clearing");
        Meshes.Attach(land, MenuClearing.Landscape(), isStatic: true);

        var stage = scene.CreateObject("vehicle");
        var platform = stage.CreateChild("platform");
        var deck = new MeshParts();
        deck.Cylinder(Matrix4x4.Identity, new Vector3(0, 0.12f, 0), 3.1f, 0.24f, 40, Palette.Metal, Palette.Shade(Palette.Steel, 0.8f));
        deck.Cylinder(Matrix4x4.Identity, new Vector3(0, 0.26f, 0), 2.85f, 0.06f, 40, Palette.Shade(Palette.Metal, 0.8f), Palette.Shade(Palette.Steel, 0.62f));
        Meshes.Attach(platform, deck, isStatic: true);
        var rim = stage.CreateChild("rim light");
        var ring = new MeshParts();
        ring.Cylinder(Matrix4x4.Identity, new Vector3(0, 0.05f, 0), 3.3f, 0.1f, 40, Palette.Gold, Palette.Gold);
        Meshes.Attach(rim, ring, isStatic: true);

        var turntable = stage.CreateChild("turntable");
        turntable.LocalPosition = new Vector3(0, 0.29f, 0);
        // Three-quarter front view to start with: the model faces the camera, turned a little to show its side.
        turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.6f);
        turntable.AddComponent(new Animator { Animation = AnimationKind.Spin, Axis = Vector3.UnitY, Speed = TurnSpeed });
        var displays = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < displays.Length; i++)
        {
            var look = VehicleCatalog.Get(i).Look;
            displays[i] = VehicleFactory.BuildDisplay(turntable, i);
            // The model's origin is at axle height: lift it so the tyres stand on the deck.
            displays[i].LocalPosition = new Vector3(0, look.WheelRadius, 0);
            displays[i].SetActive(i == shown);
        }

        return (stage, displays);
    }
}
