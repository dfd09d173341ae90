/*
 * Builds landscape props from simple shapes in local space, with the ground at y = 0, and places
 * them through a matrix. Draw picks the model by its kind; the model adds triangles to the
 * caller's mesh and, where it is solid, appends its boxes to the caller's list. Those boxes stay
 * in local space, so the caller must apply the same placement to them. The seed alone varies tint
 * and shape, so equal arguments give the same prop again. Canopies repeats the foliage positions
 * of the tree and pine models by hand, and Ramp draws the very wedge that RampWedge returns.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;

namespace Backtrail.Game.World;

/// <summary>A solid part of a prop that the vehicle collides with: a box in the prop's local space.</summary>
internal readonly record struct PropBlock(Vector3 Center, Vector3 Size, float TiltDegrees = 0f);

/// <summary>
/// The low-poly props of the landscape, drawn into a shared mesh at a placement matrix. Each returns the
/// boxes that block the vehicle; ramps report theirs as a wedge instead (see <see cref="RampWedge"/>).
/// </summary>
internal static class PropModels
{
    /// <summary>
    /// Appends to both mesh and blocks and clears neither, so many props can share them. A kind
    /// that matches no case adds nothing and raises no error. Bushes and reeds add no block and so
    /// do not stop the vehicle; a ramp adds none because its shape is a wedge.
    /// </summary>
    public static void Draw(string kind, MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        switch (kind)
        {
            case "tree": Tree(mesh, m, seed, blocks); break;
            case "pine": Pine(mesh, m, seed, blocks); break;
            case "bush": mesh.Ball(m, new Vector3(0, 0.6f, 0), new Vector3(1.3f, 0.9f, 1.3f), Palette.Shade(Palette.Bush, Vary(seed, 0.15f)), jitter: 0.2f, seed: seed); break;
            case "rock": Rock(mesh, m, seed, blocks); break;
            case "fence": Fence(mesh, m, blocks); break;
            case "bridge": Bridge(mesh, m, blocks); break;
            case "ramp": Ramp(mesh, m); break;
            case "house": House(mesh, m, blocks); break;
            case "cactus": Cactus(mesh, m, seed, blocks); break;
            case "mesa": Mesa(mesh, m, seed, blocks); break;
            case "snowpine": SnowPine(mesh, m, seed, blocks); break;
            case "deadtree": DeadTree(mesh, m, seed, blocks); break;
            case "reeds": Reeds(mesh, m, seed); break;
        }
    }

    /// <summary>
    /// Adds the leafy canopy of a prop of <paramref name="kind"/> at placement <paramref name="m"/> (uniform scale
    /// <paramref name="scale"/>) to <paramref name="into"/> as spheres (centre, radius in W); props without one add none.
    /// </summary>
    public static void Canopies(string kind, Matrix4x4 m, float scale, List<Vector4> into)
    {
        // Captures m and scale, which is why Canopies takes its matrix by value: C# does not let a
        // local function capture an in parameter.
        void Add(Vector3 centre, float radius)
        {
            // The matrix already scales the centre, but a radius is a bare number and has to be
            // scaled apart. So scale must be the one inside m: at scale 2 a radius of 2.4 becomes
            // 4.8.
            var c = Vector3.Transform(centre, m);
            into.Add(new Vector4(c, radius * scale));
        }

        // The spheres follow the foliage drawn by Tree, Pine and SnowPine, a little off in centre
        // or size: the tree's upper ball is 2.3 wide in radius and its sphere 2.4. Whoever moves
        // or resizes that foliage must change these numbers too.
        switch (kind)
        {
            case "tree":
                Add(new Vector3(0, 4.2f, 0), 2.4f);
                Add(new Vector3(0.9f, 3.4f, 0.4f), 1.5f);
                break;
            case "pine":
            case "snowpine":
                Add(new Vector3(0, 3.2f, 0), 2.4f);
                Add(new Vector3(0, 5.2f, 0), 1.9f);
                Add(new Vector3(0, 6.8f, 0), 1.3f);
                break;
        }
    }

    /// <summary>
    /// A brightness factor fixed by the seed. For a product of zero or more it runs from 1 - amount
    /// to just under 1 + amount: with amount 0.15, seed 0 gives 0.85, and seed 1 gives remainder
    /// 919 and so about 1.126. Seeds 1000 apart share a factor.
    /// </summary>
    private static float Vary(int seed, float amount) => 1f + (((seed * 7919) % 1000) / 1000f - 0.5f) * 2f * amount;

    private static void Tree(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        mesh.Frustum(m, new Vector3(0, 1.6f, 0), 0.35f, 0.25f, 3.2f, 6, Palette.Bark, null);
        var leaves = Palette.Shade((seed & 1) == 0 ? Palette.Leaves : Palette.LeavesLight, Vary(seed, 0.12f));
        mesh.Ball(m, new Vector3(0, 4.2f, 0), new Vector3(2.3f, 2.0f, 2.3f), leaves, jitter: 0.18f, seed: seed);
        mesh.Ball(m, new Vector3(0.9f, 3.4f, 0.4f), new Vector3(1.4f, 1.2f, 1.4f), Palette.Shade(leaves, 0.9f), jitter: 0.15f, seed: seed + 1);
        // Only the trunk is solid, from the ground to 3 high and as wide as its foot; the leaves
        // do not stop a vehicle.
        blocks.Add(new PropBlock(new Vector3(0, 1.5f, 0), new Vector3(0.7f, 3f, 0.7f)));
    }

    private static void Pine(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        mesh.Cylinder(m, new Vector3(0, 1.0f, 0), 0.28f, 2f, 6, Palette.Bark);
        var needles = Palette.Shade(Palette.Needles, Vary(seed, 0.12f));
        // Three overlapping tiers, each centred on its height: the lowest spans 1.3 to 4.7 and the
        // next starts at 3.4, so no bare trunk shows between them. Higher tiers are tinted
        // slightly lighter.
        mesh.Cone(m, new Vector3(0, 3.0f, 0), 2.4f, 3.4f, 8, needles);
        mesh.Cone(m, new Vector3(0, 4.9f, 0), 1.9f, 3.0f, 8, Palette.Shade(needles, 1.06f));
        mesh.Cone(m, new Vector3(0, 6.6f, 0), 1.3f, 2.6f, 8, Palette.Shade(needles, 1.12f));
        blocks.Add(new PropBlock(new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f)));
    }

    private static void Rock(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        var c = Palette.Shade((seed % 3) == 0 ? Palette.StoneDark : Palette.Stone, Vary(seed, 0.1f));
        mesh.Ball(m, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.3f), c, jitter: 0.28f, seed: seed);
        // Smaller than the ball's 3.2 by 2.2 by 2.6, because a box of the full size would block
        // the empty corners round the rounded shape.
        blocks.Add(new PropBlock(new Vector3(0, 0.5f, 0), new Vector3(2.6f, 1.8f, 2.2f)));
    }

    private static void Fence(MeshParts mesh, in Matrix4x4 m, List<PropBlock> blocks)
    {
        // Six units long along local X.
        for (int i = 0; i < 4; i++)
            mesh.Box(m, new Vector3(-3f + i * 2f, 0.6f, 0), new Vector3(0.18f, 1.2f, 0.18f), Palette.WoodDark);
        mesh.Box(m, new Vector3(0, 0.95f, 0), new Vector3(6.2f, 0.14f, 0.08f), Palette.Wood);
        mesh.Box(m, new Vector3(0, 0.5f, 0), new Vector3(6.2f, 0.14f, 0.08f), Palette.Wood);
        // One box covers posts and rails together, so nothing slips through the gaps between them.
        blocks.Add(new PropBlock(new Vector3(0, 0.6f, 0), new Vector3(6.2f, 1.2f, 0.3f)));
    }

    private static void Bridge(MeshParts mesh, in Matrix4x4 m, List<PropBlock> blocks)
    {
        // Deck 14 long (local Z) and 11 wide, lying just above the road bed; railings both sides.
        mesh.Box(m, new Vector3(0, 0.04f, 0), new Vector3(11f, 0.12f, 14f), Palette.Wood);
        for (int i = 0; i < 14; i++)
            mesh.Box(m, new Vector3(0, 0.11f, -6.5f + i), new Vector3(11f, 0.03f, 0.12f), Palette.WoodDark);
        // Steps by 2 to visit only -1 and 1, the two sides.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 5.8f;
            for (int i = 0; i < 5; i++)
                mesh.Box(m, new Vector3(x, 0.6f, -6.5f + i * 3.25f), new Vector3(0.25f, 1.2f, 0.25f), Palette.WoodDark);
            mesh.Box(m, new Vector3(x, 1.15f, 0), new Vector3(0.18f, 0.16f, 14f), Palette.Wood);
            // The piles reach from 2.5 below the ground up to 0.1, where they meet the top of the
            // deck.
            mesh.Box(m, new Vector3(x, -1.2f, -6.5f), new Vector3(0.5f, 2.6f, 0.5f), Palette.WoodDark);
            mesh.Box(m, new Vector3(x, -1.2f, 6.5f), new Vector3(0.5f, 2.6f, 0.5f), Palette.WoodDark);
            // Only the railings block. The deck adds no box, so it gives the vehicle no surface of
            // its own; the inner faces of the two blocks leave 11.2 between them.
            blocks.Add(new PropBlock(new Vector3(x, 0.6f, 0), new Vector3(0.4f, 1.2f, 14f)));
        }
    }

    /// <summary>The ramp's solid shape: a wedge 6 wide (X), 8 long (Z) rising to 1.6 at +Z.</summary>
    public static (Vector3[] Vertices, int[] Indices) RampWedge()
    {
        // Vertices 0 and 1 are the low edge, 2 and 3 the high edge, and 4 and 5 the ground below
        // the high edge. Each index triple is wound so that the cross product of its first two
        // edges points outwards; keep that order when editing. There is no triangle for the
        // underside.
        var v = new[]
        {
            new Vector3(-3, 0, -4), new Vector3(3, 0, -4), new Vector3(-3, 1.6f, 4), new Vector3(3, 1.6f, 4),
            new Vector3(-3, 0, 4), new Vector3(3, 0, 4),
        };
        // Slope, back, two sides.
        var i = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 3, 4, 3, 2, 0, 4, 2, 1, 3, 5 };
        return (v, i);
    }

    private static void Ramp(MeshParts mesh, in Matrix4x4 m)
    {
        var (v, idx) = RampWedge();
        // The colour choice rests on the index order in RampWedge: the first six indices are the
        // two slope triangles and get the lighter wood, the rest the darker.
        for (int k = 0; k < idx.Length; k += 3)
            mesh.Triangle(m, v[idx[k]], v[idx[k + 1]], v[idx[k + 2]], k < 6 ? Palette.Wood : Palette.WoodDark);
        for (int s = 0; s < 7; s++)
        {
            float z = -3.5f + s * 1.1f;
            // The slope's height at z, rising 1.6 over 8, plus 0.03 so that the strip lies on the
            // surface instead of in it: z = -3.5 gives 0.1 + 0.03 = 0.13.
            float y = (z + 4f) / 8f * 1.6f + 0.03f;
            mesh.Box(m, new Vector3(0, y, z), new Vector3(6.02f, 0.04f, 0.15f), Palette.WoodDark);
        }
    }

    private static void House(MeshParts mesh, in Matrix4x4 m, List<PropBlock> blocks)
    {
        mesh.Box(m, new Vector3(0, 1.6f, 0), new Vector3(7f, 3.2f, 5.5f), Palette.Wall);
        // Gable roof along X.
        var a = new Vector3(-3.9f, 3.2f, -3.2f);
        var b = new Vector3(3.9f, 3.2f, -3.2f);
        var c = new Vector3(3.9f, 5.4f, 0f);
        var d = new Vector3(-3.9f, 5.4f, 0f);
        var e = new Vector3(3.9f, 3.2f, 3.2f);
        var f = new Vector3(-3.9f, 3.2f, 3.2f);
        // The corners run in opposite senses on the two slopes so that both face up and outwards.
        // The eaves reach 0.4 past the walls along X and 0.45 along Z.
        mesh.Quad(m, a, d, c, b, Palette.Roof);
        mesh.Quad(m, f, e, c, d, Palette.Shade(Palette.Roof, 0.85f));
        mesh.Triangle(m, new Vector3(3.5f, 3.2f, -2.75f), new Vector3(3.5f, 5.0f, 0), new Vector3(3.5f, 3.2f, 2.75f), Palette.Wall);
        mesh.Triangle(m, new Vector3(-3.5f, 3.2f, 2.75f), new Vector3(-3.5f, 5.0f, 0), new Vector3(-3.5f, 3.2f, -2.75f), Palette.Wall);
        // The front wall is at z = 2.75, so the door and windows, centred at 2.76 and 0.06 thick,
        // stand out 0.04 and do not share its plane.
        mesh.Box(m, new Vector3(0, 1.05f, 2.76f), new Vector3(1.1f, 2.1f, 0.06f), Palette.WoodDark);
        mesh.Box(m, new Vector3(-2.2f, 1.9f, 2.76f), new Vector3(1.1f, 0.9f, 0.06f), Palette.Window);
        mesh.Box(m, new Vector3(2.2f, 1.9f, 2.76f), new Vector3(1.1f, 0.9f, 0.06f), Palette.Window);
        // The chimney starts at 4.3, below the roof surface there (about 4.7), so its foot is
        // hidden in the slope.
        mesh.Box(m, new Vector3(2.2f, 5.0f, -1.0f), new Vector3(0.6f, 1.4f, 0.6f), Palette.StoneDark);
        // The same box as the walls: roof, eaves and chimney are not solid.
        blocks.Add(new PropBlock(new Vector3(0, 1.6f, 0), new Vector3(7f, 3.2f, 5.5f)));
    }

    private static void Cactus(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        var c = Palette.Shade(Palette.Cactus, Vary(seed, 0.1f));
        mesh.Cylinder(m, new Vector3(0, 1.6f, 0), 0.32f, 3.2f, 8, c, Palette.Shade(c, 1.1f));
        // Two arms bent upwards, one each side, at different heights.
        float left = 1.1f + (seed % 3) * 0.25f, right = 1.6f + (seed % 2) * 0.3f;
        mesh.Box(m, new Vector3(-0.55f, left, 0), new Vector3(0.8f, 0.36f, 0.36f), c);
        // Half its height above the arm's level, so the upright starts at the middle of the
        // horizontal piece and the two join. The left level is 1.1, 1.35 or 1.6 by seed and the
        // right 1.6 or 1.9: seed 1 gives 1.35 and 1.9.
        mesh.Cylinder(m, new Vector3(-0.85f, left + 0.55f, 0), 0.2f, 1.1f, 6, c, Palette.Shade(c, 1.1f));
        mesh.Box(m, new Vector3(0.5f, right, 0), new Vector3(0.7f, 0.32f, 0.32f), c);
        mesh.Cylinder(m, new Vector3(0.75f, right + 0.45f, 0), 0.18f, 0.9f, 6, c, Palette.Shade(c, 1.1f));
        // Covers the trunk only, so the arms can be driven through.
        blocks.Add(new PropBlock(new Vector3(0, 1.5f, 0), new Vector3(0.7f, 3f, 0.7f)));
    }

    private static void Mesa(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        // A flat-topped sandstone butte in bands, 12 across and 9 high at scale 1.
        var band = Palette.Shade(Palette.Sandstone, Vary(seed, 0.08f));
        // The shifted seed gives this band its own tint: for seed 0 the factors are 0.92 for the
        // dark bands and about 1.04 for this one.
        var light = Palette.Shade(Palette.SandstoneLight, Vary(seed + 3, 0.08f));
        // The bands stack without gaps: they span 0 to 4, 4 to 6 and 6 to 9, and each starts with
        // the radius the one below ends with. Change one and its neighbour must follow.
        mesh.Frustum(m, new Vector3(0, 2f, 0), 7f, 6.2f, 4f, 9, band, null);
        mesh.Frustum(m, new Vector3(0, 5f, 0), 6.2f, 5.6f, 2f, 9, light, null);
        mesh.Frustum(m, new Vector3(0, 7.5f, 0), 5.6f, 5.2f, 3f, 9, band, Palette.Shade(light, 0.95f));
        blocks.Add(new PropBlock(new Vector3(0, 4.5f, 0), new Vector3(11f, 9f, 11f)));
    }

    private static void SnowPine(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        mesh.Cylinder(m, new Vector3(0, 1.0f, 0), 0.28f, 2f, 6, Palette.Bark);
        // The extra 0.9 keeps the needles darker than the plain pine's: the factor runs from 0.81
        // to just under 0.99.
        var needles = Palette.Shade(Palette.Needles, Vary(seed, 0.1f) * 0.9f);
        var snow = Palette.Shade(Palette.Snow, Vary(seed, 0.03f));
        // Dark needles below, snow lying on each tier's upper half.
        mesh.Cone(m, new Vector3(0, 3.0f, 0), 2.4f, 3.4f, 8, needles);
        // Shares its tip with the needle cone below it and covers the upper half, 3.0 to 4.7. Its
        // radius of 1.7 exceeds the needles' 1.2 at that height, so the snow lies outside them.
        // The top tier is snow alone.
        mesh.Cone(m, new Vector3(0, 3.85f, 0), 1.7f, 1.7f, 8, snow);
        mesh.Cone(m, new Vector3(0, 4.9f, 0), 1.9f, 3.0f, 8, Palette.Shade(needles, 1.06f));
        mesh.Cone(m, new Vector3(0, 5.65f, 0), 1.35f, 1.5f, 8, snow);
        mesh.Cone(m, new Vector3(0, 6.6f, 0), 1.3f, 2.6f, 8, snow);
        blocks.Add(new PropBlock(new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f)));
    }

    private static void DeadTree(MeshParts mesh, in Matrix4x4 m, int seed, List<PropBlock> blocks)
    {
        var wood = Palette.Shade(Palette.DeadWood, Vary(seed, 0.12f));
        mesh.Frustum(m, new Vector3(0, 2.5f, 0), 0.4f, 0.18f, 5f, 6, wood, null);
        // Bare branches leaning out at a few heights, a hanging tuft of moss on one.
        for (int i = 0; i < 3; i++)
        {
            // Branches stand 2.1 radians apart, about a third of a turn, so three spread round the
            // trunk; the seed turns the whole set to one of seven positions.
            float a = (seed % 7) * 0.9f + i * 2.1f;
            float y = 2.4f + i * 0.9f;
            // Each branch grows from the trunk and leans out from upright by about 50 degrees.
            var lean = Matrix4x4.CreateFromAxisAngle(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)), 0.9f);
            // Applied from left to right: lean about the origin, lift to the branch's height, then
            // place the prop. The cylinder's foot is at the origin, so it stays on the trunk's
            // axis; lifting before leaning would swing it away.
            var branch = lean * Matrix4x4.CreateTranslation(0, y, 0) * m;
            mesh.Cylinder(branch, new Vector3(0, 0.8f, 0), 0.09f, 1.6f, 5, wood);
        }

        mesh.Box(m, new Vector3(0.5f, 3.1f, 0.2f), new Vector3(0.25f, 0.8f, 0.25f), Palette.Shade(Palette.Reed, 0.8f));
        blocks.Add(new PropBlock(new Vector3(0, 1.5f, 0), new Vector3(0.8f, 3f, 0.8f)));
    }

    private static void Reeds(MeshParts mesh, in Matrix4x4 m, int seed)
    {
        // A clump of stalks the vehicle drives through: no block.
        for (int i = 0; i < 7; i++)
        {
            // Steps of 2.4 radians, about 137 degrees, keep stalks from lining up, and adding the
            // seed turns the whole clump.
            float a = i * 2.4f + seed;
            float r = 0.25f + 0.12f * (i % 3);
            float h = 1.1f + 0.25f * ((seed + i) % 4);
            var c = Palette.Shade(Palette.Reed, 0.85f + 0.05f * (i % 4));
            // Centred at half its height so that every stalk stands on the ground, whether it is
            // 1.1 or 1.85 high.
            mesh.Box(m, new Vector3(MathF.Sin(a) * r, h * 0.5f, MathF.Cos(a) * r), new Vector3(0.07f, h, 0.07f), c);
        }

        mesh.Cylinder(m, new Vector3(0, 1.35f, 0), 0.07f, 0.35f, 5, Palette.WoodDark);
    }
}
