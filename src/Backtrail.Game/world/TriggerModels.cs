using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;

namespace Backtrail.Game.World;

/// <summary>What a level draws at its trigger volumes: coins, gates and the finish, hazards, mud, signs.</summary>
internal static class TriggerModels
{
    // Trigger models repeat (every coin, every gate of a width), so each is built once and shared by its renderers.
    private static readonly Dictionary<string, MeshData> SharedModels = new();
    private static readonly object SharedModelsLock = new();

    private static MeshData Shared(string key, Func<MeshParts> build)
    {
        lock (SharedModelsLock)
        {
            if (!SharedModels.TryGetValue(key, out var mesh))
                SharedModels[key] = mesh = build().ToMeshData();
            return mesh;
        }
    }

    /// <summary>The shared model of a checkpoint gate (or the finish) spanning <paramref name="across"/> metres of road.</summary>
    internal static MeshData Gate(float across, bool finish) =>
        Shared(FormattableString.Invariant($"gate|{across}|{finish}"), () => GateMesh(across, finish));

    /// <summary>
    /// Draws <paramref name="model"/> at a trigger volume of <paramref name="size"/> whose centre is
    /// <paramref name="lift"/> above the ground; <paramref name="mergeable"/> lets it join the still scenery.
    /// </summary>
    internal static void Add(SceneObject trigger, string model, Vector3 size, float lift, bool mergeable)
    {
        switch (model)
        {
            case "none":
                return;
            case "coin":
            {
                var spin = trigger.CreateChild("coin model");
                spin.AddComponent(new MeshRenderer { Mesh = Shared("coin", CoinMesh) });
                spin.AddComponent(new RotateAlways { speed = 3f, yRotation = true });
                return;
            }

            default:
                var mesh = Shared(FormattableString.Invariant($"{model}|{size.X}|{size.Y}|{size.Z}|{lift}"), () => HazardMesh(model, size, lift));
                trigger.CreateChild($"{model} model").AddComponent(new MeshRenderer { Mesh = mesh, Static = mergeable });
                return;
        }
    }

    private static MeshParts CoinMesh()
    {
        var parts = new MeshParts();
        var upright = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Cylinder(upright, Vector3.Zero, 0.7f, 0.16f, 16, Palette.Gold, Palette.Shade(Palette.Gold, 1.1f));
        parts.Cylinder(upright, Vector3.Zero, 0.45f, 0.2f, 16, Palette.GoldDark);
        return parts;
    }

    /// <summary>Hazard, mud and sign models, standing on the ground <paramref name="lift"/> below the trigger's centre.</summary>
    private static MeshParts HazardMesh(string model, Vector3 size, float lift)
    {
        var parts = new MeshParts();
        var m = Matrix4x4.Identity;
        switch (model)
        {
            case "mine":
                parts.Frustum(m, new Vector3(0, -lift + 0.15f, 0), 0.9f, 0.6f, 0.3f, 10, Palette.Metal, null);
                parts.Cylinder(m, new Vector3(0, -lift + 0.38f, 0), 0.18f, 0.16f, 8, Palette.Red);
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI / 2;
                    parts.Box(m, new Vector3(MathF.Sin(a) * 0.7f, -lift + 0.33f, MathF.Cos(a) * 0.7f), new Vector3(0.12f, 0.1f, 0.12f), Palette.Black);
                }

                break;
            case "barrel":
                parts.Cylinder(m, new Vector3(0, -lift + 0.65f, 0), 0.5f, 1.3f, 12, Palette.Red, Palette.Shade(Palette.Red, 0.8f));
                parts.Cylinder(m, new Vector3(0, -lift + 0.35f, 0), 0.52f, 0.1f, 12, Palette.Black);
                parts.Cylinder(m, new Vector3(0, -lift + 0.95f, 0), 0.52f, 0.1f, 12, Palette.Black);
                parts.Box(m, new Vector3(0, -lift + 0.65f, 0.5f), new Vector3(0.5f, 0.3f, 0.03f), Palette.Orange);
                break;
            case "log":
                parts.Cylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2), new Vector3(-lift + 0.45f, 0, 0), 0.45f, 7f, 10, Palette.Bark, Palette.Wood);
                break;
            case "mud":
                parts.Box(m, new Vector3(0, -lift + 0.05f, 0), new Vector3(size.X, 0.08f, size.Z), Palette.Mud);
                parts.Ball(m, new Vector3(size.X * 0.2f, -lift + 0.08f, -size.Z * 0.15f), new Vector3(size.X * 0.25f, 0.12f, size.Z * 0.2f), Palette.Shade(Palette.Mud, 0.8f));
                break;
            case "quicksand":
                // Rippled sand a shade darker and wetter than the dunes round it.
                parts.Box(m, new Vector3(0, -lift + 0.04f, 0), new Vector3(size.X, 0.06f, size.Z), Palette.Quicksand);
                for (int i = 0; i < 4; i++)
                    parts.Box(m, new Vector3(0, -lift + 0.08f, size.Z * (-0.35f + 0.23f * i)), new Vector3(size.X * 0.8f, 0.04f, 0.25f), Palette.Shade(Palette.Quicksand, 0.82f));
                break;
            case "ice":
                // Thin ice: a pale sheet with dark cracks, over water that does not hold a vehicle.
                parts.Box(m, new Vector3(0, -lift + 0.05f, 0), new Vector3(size.X, 0.06f, size.Z), Palette.Ice);
                parts.Box(m, new Vector3(0, -lift + 0.09f, 0), new Vector3(size.X * 0.7f, 0.03f, 0.12f), Palette.Shade(Palette.Water, 0.7f).WithAlpha(1f));
                parts.Box(m, new Vector3(size.X * 0.1f, -lift + 0.09f, 0), new Vector3(0.12f, 0.03f, size.Z * 0.6f), Palette.Shade(Palette.Water, 0.7f).WithAlpha(1f));
                break;
            case "sign":
                parts.Box(m, new Vector3(0, -lift + 1.1f, 0), new Vector3(0.15f, 2.2f, 0.15f), Palette.WoodDark);
                parts.Box(m, new Vector3(0, -lift + 2.0f, 0), new Vector3(1.6f, 0.9f, 0.1f), Palette.Orange);
                break;
        }

        return parts;
    }

    private static MeshParts GateMesh(float across, bool finish)
    {
        var parts = new MeshParts();
        var m = Matrix4x4.Identity;
        float x = across / 2 + 0.4f;
        var post = finish ? Palette.Green : Palette.Orange;
        // Banded posts read as a gate from far down the road.
        for (int band = 0; band < 6; band++)
        {
            var c = (band & 1) == 0 ? post : Palette.White;
            parts.Box(m, new Vector3(-x, 0.4333f + band * 0.8667f, 0), new Vector3(0.5f, 0.8667f, 0.5f), c);
            parts.Box(m, new Vector3(x, 0.4333f + band * 0.8667f, 0), new Vector3(0.5f, 0.8667f, 0.5f), c);
        }

        parts.Box(m, new Vector3(-x, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f), Palette.Metal);
        parts.Box(m, new Vector3(x, 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f), Palette.Metal);
        if (finish)
        {
            // A chequered banner.
            int squares = Math.Max(6, (int)(across / 1.2f));
            float w = 2 * x / squares;
            for (int i = 0; i < squares; i++)
                for (int row = 0; row < 2; row++)
                    parts.Box(m, new Vector3(-x + w * (i + 0.5f), 4.6f + row * 0.6f, 0), new Vector3(w, 0.6f, 0.2f), ((i + row) & 1) == 0 ? Palette.White : Palette.Black);
        }
        else
        {
            parts.Box(m, new Vector3(0, 4.9f, 0), new Vector3(2 * x, 0.8f, 0.25f), Palette.White);
            parts.Box(m, new Vector3(0, 4.9f, 0), new Vector3(2 * x * 0.6f, 0.5f, 0.3f), Palette.Orange);
        }

        return parts;
    }
}
