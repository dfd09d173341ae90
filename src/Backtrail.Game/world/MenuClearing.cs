using System.Numerics;

namespace Backtrail.Game.World;

/// <summary>The ground behind the menu: a forest clearing with a way out of it and mountains on the skyline.</summary>
internal static class MenuClearing
{
    /// <summary>The clearing, its tyre tracks, the trees, rocks, house and fence around it, and the mountains far off, in one mesh.</summary>
    public static MeshParts Landscape()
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
