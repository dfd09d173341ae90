using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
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
        Meshes.Attach(land, Landscape(), isStatic: true);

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

    private static MeshParts Landscape()
    {
        var p = new MeshParts();
        var m = Matrix4x4.Identity;
        p.Cylinder(m, new Vector3(0, -0.2f, 0), 260f, 0.2f, 48, Palette.Grass, Palette.Grass);
        p.Cylinder(m, new Vector3(0, -0.08f, 0), 11f, 0.1f, 40, Palette.Dirt, Palette.DirtLight);
        p.Cylinder(m, new Vector3(0, -0.1f, 0), 15f, 0.1f, 40, Palette.DryGrass, Palette.DryGrass);

        // Two tyre tracks leading out of the clearing, to say "off road".
        for (int s = -1; s <= 1; s += 2)
            p.Box(Matrix4x4.CreateRotationY(0.35f), new Vector3(s * 1.1f, -0.005f, 22f), new Vector3(0.7f, 0.02f, 26f), Palette.Shoulder);

        var blocks = new List<PropBlock>();
        var rng = new Random(7);
        // A ring of trees behind and beside the clearing, leaving the front open to the camera.
        for (int i = 0; i < 70; i++)
        {
            float angle = -1.15f + 2.3f * (i / 69f) + (float)(rng.NextDouble() - 0.5) * 0.05f;
            float radius = 21f + (float)rng.NextDouble() * 30f;
            var at = new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius);
            if (MathF.Abs(at.X) < 4.5f && at.Z < 40f)
                continue; // keep the track clear
            float scale = 0.9f + (float)rng.NextDouble() * 0.8f;
            var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation(at);
            PropModels.Draw(i % 3 == 0 ? "tree" : "pine", p, place, i, blocks);
        }

        for (int i = 0; i < 14; i++)
        {
            float angle = -1.2f + 2.4f * (float)rng.NextDouble();
            float radius = 11f + (float)rng.NextDouble() * 8f;
            var at = new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius + 2f);
            var place = Matrix4x4.CreateScale(0.5f + (float)rng.NextDouble() * 0.9f) * Matrix4x4.CreateTranslation(at);
            PropModels.Draw(i % 2 == 0 ? "rock" : "bush", p, place, i + 100, blocks);
        }

        PropModels.Draw("house", p, Matrix4x4.CreateRotationY(-0.5f) * Matrix4x4.CreateTranslation(15f, 0, 24f), 3, blocks);
        PropModels.Draw("fence", p, Matrix4x4.CreateRotationY(0.2f) * Matrix4x4.CreateTranslation(8f, 0, 9f), 4, blocks);

        // Mountains on the skyline with snow on the tallest.
        for (int i = 0; i < 9; i++)
        {
            float x = -300f + i * 75f + (float)rng.NextDouble() * 25f;
            float z = 280f + (float)rng.NextDouble() * 50f;
            float h = 40f + (float)rng.NextDouble() * 55f;
            float r = 60f + (float)rng.NextDouble() * 30f;
            p.Cone(m, new Vector3(x, h / 2 - 2f, z), r, h, 9, Palette.Shade(Palette.StoneDark, 0.9f + 0.1f * (i % 3)));
            if (h > 75f)
                p.Cone(m, new Vector3(x, h - h * 0.11f - 2f, z), r * 0.22f, h * 0.22f, 9, Palette.White);
        }

        return p;
    }
}
