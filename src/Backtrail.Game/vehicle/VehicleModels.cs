using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Vehicle;

/// <summary>The look of one garage vehicle: body shape and colours, built from primitives.</summary>
public sealed record VehicleLook(
    string Name,
    Color4 Paint,
    Color4 Trim,
    float Length,
    float Width,
    float BodyHeight,
    float WheelRadius,
    float WheelBase,
    float Track,
    VehicleStyle Style);

/// <summary>The body styles the garage's vehicles come in.</summary>
public enum VehicleStyle
{
    /// <summary>Short open-top four-by-four with a roll cage.</summary>
    Jeep,

    /// <summary>Cab in front, open load bed behind.</summary>
    Pickup,

    /// <summary>Tall closed wagon with a roof rack.</summary>
    Wagon,

    /// <summary>Big-wheeled truck with a high cab.</summary>
    Truck,
}

/// <summary>
/// Builds vehicle models from primitives. The vehicle's origin is at axle height between its wheels, +Z
/// forward; the wheel centres sit at (±Track/2, 0, ±WheelBase/2).
/// </summary>
public static class VehicleModels
{
    /// <summary>Body, cabin, bull bar and head lights in one mesh.</summary>
    public static MeshParts Body(VehicleLook v)
    {
        var p = new MeshParts();
        var m = Matrix4x4.Identity;
        float hl = v.Length / 2, hw = v.Width / 2;
        float floor = v.WheelRadius * 0.35f;
        float top = floor + v.BodyHeight;
        var paint = v.Paint;
        var dark = Palette.Shade(paint, 0.72f);

        // Chassis rail and lower body.
        p.Box(m, new Vector3(0, floor - 0.08f, 0), new Vector3(v.Width * 0.7f, 0.16f, v.Length * 0.92f), Palette.Black);
        p.Box(m, new Vector3(0, (floor + top) / 2, 0), new Vector3(v.Width, top - floor, v.Length), paint);
        // Wheel-arch flares.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                p.Box(m, new Vector3(sx * (hw + 0.04f), floor + v.WheelRadius * 0.75f, sz * v.WheelBase / 2), new Vector3(0.12f, 0.16f, v.WheelRadius * 2.3f), Palette.Black);

        // Bonnet slope and grille.
        p.Tapered(m, new Vector3(0, top + 0.06f, hl - v.Length * 0.2f), new Vector3(v.Width * 0.96f, 0.12f, v.Length * 0.38f), new Vector2(0.96f, 0.9f), Palette.Shade(paint, 1.06f));
        p.Box(m, new Vector3(0, (floor + top) / 2, hl + 0.02f), new Vector3(v.Width * 0.6f, (top - floor) * 0.6f, 0.05f), Palette.Black);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            p.Cylinder(Matrix4x4.CreateRotationX(MathF.PI / 2), new Vector3(sx * hw * 0.7f, hl + 0.03f, -((floor + top) / 2 + 0.05f)), 0.13f, 0.08f, 10, Palette.HeadLight);
            p.Box(m, new Vector3(sx * hw * 0.86f, top - 0.12f, -hl - 0.01f), new Vector3(0.22f, 0.12f, 0.04f), Palette.Shade(Palette.BrakeLight, 0.5f));
        }

        // Bull bar.
        float barZ = hl + 0.22f;
        p.Box(m, new Vector3(0, floor + 0.12f, barZ), new Vector3(v.Width * 0.9f, 0.12f, 0.12f), Palette.Steel);
        p.Box(m, new Vector3(0, top + 0.1f, barZ - 0.05f), new Vector3(v.Width * 0.62f, 0.09f, 0.09f), Palette.Steel);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            p.Box(m, new Vector3(sx * v.Width * 0.3f, (floor + top) / 2 + 0.1f, barZ - 0.02f), new Vector3(0.09f, top - floor + 0.2f, 0.09f), Palette.Steel);
            p.Box(m, new Vector3(sx * v.Width * 0.3f, floor + 0.12f, hl + 0.1f), new Vector3(0.08f, 0.08f, 0.3f), Palette.Steel);
        }

        switch (v.Style)
        {
            case VehicleStyle.Jeep:
            {
                float cz = -v.Length * 0.08f;
                // Windscreen frame, seats and roll cage.
                p.Box(m, new Vector3(0, top + 0.35f, cz + v.Length * 0.16f), new Vector3(v.Width * 0.94f, 0.62f, 0.07f), Palette.Glass);
                p.Box(m, new Vector3(0, top + 0.67f, cz + v.Length * 0.16f), new Vector3(v.Width * 0.96f, 0.06f, 0.09f), dark);
                p.Box(m, new Vector3(-hw * 0.45f, top + 0.28f, cz - 0.1f), new Vector3(0.5f, 0.55f, 0.45f), Palette.Black);
                p.Box(m, new Vector3(hw * 0.45f, top + 0.28f, cz - 0.1f), new Vector3(0.5f, 0.55f, 0.45f), Palette.Black);
                for (int sx = -1; sx <= 1; sx += 2)
                {
                    p.Box(m, new Vector3(sx * hw * 0.9f, top + 0.55f, cz - 0.45f), new Vector3(0.08f, 1.1f, 0.08f), Palette.Steel);
                    p.Box(m, new Vector3(sx * hw * 0.9f, top + 1.08f, cz - 0.05f), new Vector3(0.08f, 0.08f, 0.85f), Palette.Steel);
                }

                p.Box(m, new Vector3(0, top + 1.08f, cz - 0.45f), new Vector3(v.Width * 0.9f, 0.08f, 0.08f), Palette.Steel);
                // Spare wheel on the tail.
                var spare = Matrix4x4.CreateRotationX(MathF.PI / 2);
                p.Cylinder(spare, new Vector3(0, -hl - 0.12f, -(top - 0.05f)), v.WheelRadius * 0.9f, 0.22f, 12, Palette.Tyre);
                p.Cylinder(spare, new Vector3(0, -hl - 0.13f, -(top - 0.05f)), v.WheelRadius * 0.5f, 0.23f, 10, Palette.Rim);
                p.Box(m, new Vector3(0, top - 0.05f, -hl - 0.03f), new Vector3(0.3f, 0.12f, 0.12f), Palette.Metal);
                break;
            }

            case VehicleStyle.Pickup:
            {
                float cabZ = v.Length * 0.02f;
                p.Tapered(m, new Vector3(0, top + 0.38f, cabZ), new Vector3(v.Width * 0.94f, 0.76f, v.Length * 0.3f), new Vector2(0.9f, 0.72f), paint);
                p.Tapered(m, new Vector3(0, top + 0.4f, cabZ), new Vector3(v.Width * 0.96f, 0.5f, v.Length * 0.26f), new Vector2(0.9f, 0.7f), Palette.Glass);
                p.Box(m, new Vector3(0, top + 0.8f, cabZ - 0.05f), new Vector3(v.Width * 0.84f, 0.06f, v.Length * 0.2f), paint);
                // Load bed walls.
                float bedZ = -hl * 0.55f, bedL = v.Length * 0.42f;
                p.Box(m, new Vector3(0, top + 0.02f, bedZ), new Vector3(v.Width * 0.9f, 0.05f, bedL), dark);
                p.Box(m, new Vector3(-hw + 0.05f, top + 0.2f, bedZ), new Vector3(0.1f, 0.4f, bedL), paint);
                p.Box(m, new Vector3(hw - 0.05f, top + 0.2f, bedZ), new Vector3(0.1f, 0.4f, bedL), paint);
                p.Box(m, new Vector3(0, top + 0.2f, -hl + 0.05f), new Vector3(v.Width, 0.4f, 0.1f), paint);
                p.Box(m, new Vector3(0, top + 1.0f, cabZ + 0.3f), new Vector3(v.Width * 0.7f, 0.12f, 0.2f), Palette.Black);
                break;
            }

            case VehicleStyle.Wagon:
            {
                float cabZ = -v.Length * 0.12f, cabL = v.Length * 0.62f;
                p.Tapered(m, new Vector3(0, top + 0.45f, cabZ), new Vector3(v.Width * 0.96f, 0.9f, cabL), new Vector2(0.92f, 0.9f), paint);
                p.Tapered(m, new Vector3(0, top + 0.5f, cabZ), new Vector3(v.Width * 0.98f, 0.5f, cabL * 0.96f), new Vector2(0.92f, 0.88f), Palette.Glass);
                p.Box(m, new Vector3(0, top + 0.95f, cabZ), new Vector3(v.Width * 0.86f, 0.08f, cabL * 0.9f), Palette.Shade(paint, 1.05f));
                // Roof rack with a load.
                for (int sx = -1; sx <= 1; sx += 2)
                    p.Box(m, new Vector3(sx * hw * 0.75f, top + 1.06f, cabZ), new Vector3(0.06f, 0.06f, cabL * 0.8f), Palette.Black);
                p.Box(m, new Vector3(0, top + 1.2f, cabZ - 0.2f), new Vector3(v.Width * 0.6f, 0.25f, cabL * 0.4f), Palette.Wood);
                p.Box(m, new Vector3(0, top + 0.2f, -hl - 0.02f), new Vector3(v.Width * 0.5f, 0.3f, 0.04f), dark);
                break;
            }

            case VehicleStyle.Truck:
            {
                float cabZ = hl - v.Length * 0.3f;
                p.Box(m, new Vector3(0, top + 0.55f, cabZ), new Vector3(v.Width * 0.98f, 1.1f, v.Length * 0.28f), paint);
                p.Box(m, new Vector3(0, top + 0.7f, cabZ + v.Length * 0.14f + 0.01f), new Vector3(v.Width * 0.86f, 0.5f, 0.04f), Palette.Glass);
                for (int sx = -1; sx <= 1; sx += 2)
                    p.Box(m, new Vector3(sx * (v.Width * 0.49f + 0.01f), top + 0.7f, cabZ + 0.1f), new Vector3(0.04f, 0.45f, v.Length * 0.16f), Palette.Glass);
                p.Box(m, new Vector3(0, top + 1.16f, cabZ), new Vector3(v.Width * 0.8f, 0.12f, 0.3f), Palette.Orange);
                // Flat bed with stake sides and an exhaust stack.
                float bedZ = -v.Length * 0.16f, bedL = v.Length * 0.6f;
                p.Box(m, new Vector3(0, top + 0.05f, bedZ), new Vector3(v.Width, 0.1f, bedL), Palette.WoodDark);
                for (int i = 0; i < 4; i++)
                    for (int sx = -1; sx <= 1; sx += 2)
                        p.Box(m, new Vector3(sx * (hw - 0.05f), top + 0.4f, bedZ - bedL / 2 + 0.2f + i * (bedL - 0.4f) / 3), new Vector3(0.08f, 0.7f, 0.08f), Palette.Wood);
                p.Box(m, new Vector3(-hw + 0.05f, top + 0.6f, bedZ), new Vector3(0.06f, 0.1f, bedL), Palette.Wood);
                p.Box(m, new Vector3(hw - 0.05f, top + 0.6f, bedZ), new Vector3(0.06f, 0.1f, bedL), Palette.Wood);
                p.Cylinder(m, new Vector3(hw * 0.8f, top + 1.1f, cabZ - v.Length * 0.16f), 0.08f, 1.4f, 8, Palette.Steel);
                break;
            }
        }

        // Mirrors.
        for (int sx = -1; sx <= 1; sx += 2)
            p.Box(m, new Vector3(sx * (hw + 0.12f), top + 0.35f, hl * 0.25f), new Vector3(0.18f, 0.14f, 0.06f), Palette.Black);
        return p;
    }

    /// <summary>The burnt-out shell shown in place of the body when the vehicle is wrecked.</summary>
    public static MeshParts Wreck(VehicleLook v)
    {
        var shell = Body(v);
        // Burnt: every part goes dark and nearly grey, wood and steel as much as paint.
        for (int i = 0; i < shell.Colors.Count; i++)
        {
            var c = shell.Colors[i];
            float grey = (c.R + c.G + c.B) / 3f;
            shell.Colors[i] = new Color4((grey + (c.R - grey) * 0.25f) * 0.3f, (grey + (c.G - grey) * 0.25f) * 0.3f, (grey + (c.B - grey) * 0.25f) * 0.3f, c.A);
        }

        var p = new MeshParts();
        // Slumped and tilted, as if it had rolled.
        p.Append(shell, Matrix4x4.CreateRotationZ(0.12f) * Matrix4x4.CreateRotationX(-0.05f) * Matrix4x4.CreateTranslation(0, -0.12f, 0));
        for (int i = 0; i < 5; i++)
            p.Ball(Matrix4x4.Identity, new Vector3((i - 2) * 0.35f, v.WheelRadius + v.BodyHeight + 0.2f + (i % 2) * 0.2f, (i - 2) * 0.3f), new Vector3(0.45f), Palette.Shade(Palette.Black, 1.5f), jitter: 0.25f, seed: i);
        return p;
    }

    /// <summary>A wheel centred on its origin: tyre, rim and hub, axle along local X.</summary>
    public static MeshParts Wheel(VehicleLook v)
    {
        var p = new MeshParts();
        var axleX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        float width = v.WheelRadius * 0.75f;
        p.Cylinder(axleX, Vector3.Zero, v.WheelRadius, width, 14, Palette.Tyre);
        p.Cylinder(axleX, Vector3.Zero, v.WheelRadius * 0.58f, width + 0.02f, 10, Palette.Rim, Palette.Shade(Palette.Rim, 0.9f));
        // Tread blocks, so the spin is visible.
        for (int i = 0; i < 8; i++)
        {
            var spoke = Matrix4x4.CreateRotationX(MathF.Tau * i / 8);
            p.Box(spoke, new Vector3(0, v.WheelRadius - 0.02f, 0), new Vector3(width + 0.03f, 0.07f, 0.14f), Palette.Shade(Palette.Tyre, 1.6f));
            p.Box(spoke, new Vector3(0, v.WheelRadius * 0.35f, 0), new Vector3(width + 0.05f, v.WheelRadius * 0.3f, 0.06f), Palette.Metal);
        }

        return p;
    }

    /// <summary>A pair of lamps at the tail (brake lights, handbrake lights).</summary>
    public static MeshParts TailLamps(VehicleLook v, Color4 color, float inset)
    {
        var p = new MeshParts();
        float top = v.WheelRadius * 0.35f + v.BodyHeight;
        for (int sx = -1; sx <= 1; sx += 2)
            p.Box(Matrix4x4.Identity, new Vector3(sx * v.Width / 2 * inset, top - 0.12f, -v.Length / 2 - 0.035f), new Vector3(0.24f, 0.14f, 0.04f), color);
        return p;
    }

    /// <summary>
    /// A two-wheeled trolley: its first child is the frame and the frame's first child the load, shown and
    /// hidden by the cut scenes that load and unload it. The hitch points along +Z.
    /// </summary>
    public static void BuildTrolley(SceneObject root)
    {
        var frame = root.CreateChild("trolley frame");
        var load = frame.CreateChild("trolley load");
        var (frameMesh, loadMesh) = TrolleyMeshes();
        Meshes.Attach(frame, frameMesh, isStatic: false);
        Meshes.Attach(load, loadMesh, isStatic: false);
        load.SetActive(false);
    }

    /// <summary>The trolley's frame and load: every vehicle's trolley is the same model, made once and shared like the vehicles' own.</summary>
    public static (MeshData? Frame, MeshData? Load) TrolleyMeshes() =>
        (Meshes.Once("trolley", 0, static _ => TrolleyFrame()), Meshes.Once("trolley load", 0, static _ => TrolleyLoad()));

    private static MeshParts TrolleyFrame()
    {
        var body = new MeshParts();
        var m = Matrix4x4.Identity;
        body.Box(m, new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.12f, 2.4f), Palette.WoodDark);
        body.Box(m, new Vector3(-0.88f, 0.78f, 0), new Vector3(0.06f, 0.4f, 2.4f), Palette.Wood);
        body.Box(m, new Vector3(0.88f, 0.78f, 0), new Vector3(0.06f, 0.4f, 2.4f), Palette.Wood);
        body.Box(m, new Vector3(0, 0.78f, -1.18f), new Vector3(1.8f, 0.4f, 0.06f), Palette.Wood);
        body.Box(m, new Vector3(0, 0.78f, 1.18f), new Vector3(1.8f, 0.4f, 0.06f), Palette.Wood);
        body.Box(m, new Vector3(0, 0.45f, 1.8f), new Vector3(0.1f, 0.1f, 1.4f), Palette.Metal);
        body.Box(m, new Vector3(0, 0.38f, 0), new Vector3(1.9f, 0.08f, 0.08f), Palette.Metal);
        var axleX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            body.Cylinder(axleX, new Vector3(0.38f, -sx * 1.0f, 0), 0.38f, 0.25f, 12, Palette.Tyre);
            body.Cylinder(axleX, new Vector3(0.38f, -sx * 1.0f, 0), 0.2f, 0.27f, 8, Palette.Rim);
        }

        return body;
    }

    private static MeshParts TrolleyLoad()
    {
        var cargo = new MeshParts();
        var m = Matrix4x4.Identity;
        cargo.Box(m, new Vector3(-0.4f, 0.95f, -0.5f), new Vector3(0.7f, 0.7f, 0.7f), Palette.Wood);
        cargo.Box(m, new Vector3(0.4f, 0.9f, 0.4f), new Vector3(0.65f, 0.6f, 0.8f), Palette.Shade(Palette.Wood, 1.15f));
        cargo.Cylinder(m, new Vector3(0.35f, 1.1f, -0.5f), 0.3f, 1.0f, 10, Palette.Red);
        return cargo;
    }
}
