using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.World;

/// <summary>
/// The heavy part of a level, built the first time its level object shows: terrain chunks as static meshes
/// with triangle colliders, the road ribbon, water, props merged into a few meshes with simple blocking
/// colliders, and the fence and wall round the drivable ground.
/// </summary>
public static class LevelGround
{
    private const int ChunkCells = 48;

    /// <summary>Removes what a failed <see cref="BuildScenery"/> made under <paramref name="root"/> and builds the empty level's ground there instead.</summary>
    internal static void ReplaceSceneryWithEmpty(SceneObject root, string name)
    {
        foreach (var child in root.Children.ToArray())
            if (child.Name is "terrain" or "road" or "water" or "props")
                child.Destroy();
        var empty = LevelData.Empty(name);
        BuildScenery(root, empty, new LevelTerrain(empty));
    }

    /// <summary>
    /// The heavy part of a level, built when it is first shown (see <see cref="Level.LevelScenery"/>): ground, road,
    /// water and props. What they are made of is worked out once per level and quality and kept for the next loads
    /// of the same level (a restart, the next try), which only put it on new objects.
    /// </summary>
    internal static void BuildScenery(SceneObject root, LevelData data, LevelTerrain terrain, CarriedScenery? carried = null)
    {
        var quality = RenderRegistry.Of(root.Engine).Quality;
        var parts = SceneryKept.Find(terrain, quality);
        if (parts == null)
        {
            // Room first, so that the level let go of hands its pieces to this one.
            SceneryKept.MakeRoom();
            parts = SceneryKept.Keep(terrain, quality, SceneryAhead.Take(terrain, quality) ?? SceneryAhead.MakeHere(builder => MakeParts(data, terrain, quality, builder)));
        }

        // Held while the level object lives, whatever comes of placing them: their pieces go on to another level only
        // once nothing can draw them.
        parts.Hold();
        root.AddComponent(new SceneryHold { Parts = parts });
        if (carried == null || carried.Parts != parts || !TakeCarried(root, carried))
            Place(root, parts);
    }

    /// <summary>
    /// On a restart, which builds the shown level's object anew (<paramref name="newRoot"/>, from the same file as
    /// <paramref name="oldRoot"/>, the level object the scene being replaced showed): asks for the ground, road,
    /// water, props and edge the old level object placed to be carried over to the new one, which takes them when it
    /// is shown instead of placing the same objects again (some 600 objects with their colliders and renderers, the
    /// largest share of a restart). Only when every one of them is still exactly as placed.
    /// </summary>
    internal static void CarryScenery(SceneObject oldRoot, SceneObject newRoot, LevelData data)
    {
        if (oldRoot.IsDestroyed || oldRoot.GetComponent<LevelScenery>() is not { Built: true } was || !ReferenceEquals(was.Data, data) ||
            oldRoot.GetComponent<SceneryHold>() is not { } hold || newRoot.GetComponent<LevelScenery>() is not { Built: false } now)
            return;
        var children = oldRoot.Children;
        if (children.Count < PlacedNames.Length)
            return;
        var placed = new SceneObject[PlacedNames.Length];
        for (int i = 0; i < placed.Length; i++)
            placed[i] = children[children.Count - placed.Length + i];
        if (!AsPlaced(placed, hold.Parts) || !oldRoot.Engine.Scenes.CarryOver(placed))
            return;
        now.Carried = new CarriedScenery(hold.Parts, placed);
    }

    // The level object's children Place makes, in its order.
    private static readonly string[] PlacedNames = ["terrain", "road", "water", "props", "edge"];

    // Puts the carried objects on the level object where Place would make them, with what Place adds to the level
    // object between them; false, with nothing taken, when they are not all there to take.
    private static bool TakeCarried(SceneObject root, CarriedScenery carried)
    {
        var placed = carried.Objects;
        if (!root.TryTakeCarried(placed[0]))
            return false;
        root.TryTakeCarried(placed[1]);
        root.TryTakeCarried(placed[2]);
        root.AddComponent<ViewBlockers>().Spheres.AddRange(carried.Parts.Canopies);
        root.TryTakeCarried(placed[3]);
        root.TryTakeCarried(placed[4]);
        return true;
    }

    /// <summary>
    /// Starts working out the scenery parts of a level about to be shown on a worker thread, so that the build
    /// showing it finds them done (see <see cref="SceneryAhead"/>): they are the heaviest single part of a load,
    /// and the rest of the scene is built meanwhile. Nothing starts when the parts are kept already. Main thread.
    /// </summary>
    internal static void PrepareAhead(LevelData data, LevelTerrain terrain, RenderQuality quality)
    {
        if (SceneryKept.Has(terrain, quality) || SceneryAhead.IsPending(terrain, quality))
            return;
        // Room first, so that the level let go of hands its pieces to this one.
        SceneryKept.MakeRoom();
        SceneryAhead.Start(terrain, quality, builder => MakeParts(data, terrain, quality, builder));
    }

    /// <summary>
    /// Works out the scenery parts of a level not shown before in this run on the calling worker thread, for the
    /// build that will show it to take (see <see cref="SceneryAhead"/>); a launch straight into a level does this
    /// while its window opens. Any thread.
    /// </summary>
    internal static void WorkOutAhead(LevelData data, LevelTerrain terrain, RenderQuality quality) =>
        SceneryAhead.RunHere(terrain, quality, builder => MakeParts(data, terrain, quality, builder));

    /// <summary>
    /// Everything the still scenery of a level is made of, ready to be put on objects any number of times; the
    /// pieces are put together in <paramref name="builder"/>, which is the calling thread's to use. It reads the
    /// level's data and terrain and changes nothing but the terrain's height grid, which it fills in.
    /// </summary>
    private static SceneryParts MakeParts(LevelData data, LevelTerrain terrain, RenderQuality quality, MeshParts builder)
    {
        terrain.FillGrid();
        var parts = new SceneryParts();
        MakeGround(parts, data, terrain);
        parts.Road = Finished(MakeRoad(data, terrain, builder));
        parts.Water = Finished(MakeWater(data, terrain, builder));
        MakeProps(parts, data, terrain, quality, builder);
        MakeEdge(parts, terrain, builder);
        return parts;
    }

    private static MeshData? Finished(MeshParts? parts) => parts == null || parts.VertexCount == 0 ? null : parts.ToMeshData();

    private static MeshParts Scratch(MeshParts builder)
    {
        builder.Clear();
        return builder;
    }

    // The objects are made in the order the scenery always had, so that their colliders join the physics world in it.
    private static void Place(SceneObject root, SceneryParts parts)
    {
        var terrain = root.CreateChild("terrain");
        foreach (var (name, mesh) in parts.Chunks)
        {
            var chunk = terrain.CreateChild(name);
            // The drawn mesh and the collider share the arrays: neither changes them, and copying a level's
            // ground twice more was some 2 MB of garbage a load.
            chunk.AddComponent(new MeshRenderer { Mesh = mesh, Static = true });
            var collider = new MeshCollider();
            collider.SetMesh(mesh.Positions, mesh.Indices);
            chunk.AddComponent(collider);
        }

        Attach(root, "road", parts.Road);
        Attach(root, "water", parts.Water);

        var props = root.CreateChild("props");
        var colliders = props.CreateChild("colliders");
        // The level object carries its canopies, so the chase camera finds those of the level shown.
        root.AddComponent<ViewBlockers>().Spheres.AddRange(parts.Canopies);
        foreach (var block in parts.Blocks)
        {
            var obj = colliders.CreateChild(block.Kind);
            obj.LocalPosition = block.Position;
            obj.LocalRotation = block.Rotation;
            obj.AddComponent(new BoxCollider { Size = block.Size });
        }

        foreach (var (vertices, indices) in parts.Ramps)
            colliders.CreateChild("ramp").AddComponent(new MeshCollider { Vertices = vertices, Indices = indices });
        for (int i = 0; i < Slots(parts.PropMeshes); i++)
            Attach(props, PropMeshName(i), Piece(parts.PropMeshes, i));

        var edge = root.CreateChild("edge");
        foreach (var wall in parts.Walls)
        {
            var obj = edge.CreateChild(wall.Name);
            obj.LocalPosition = wall.Position;
            obj.AddComponent(new BoxCollider { Size = wall.Size });
        }

        for (int i = 0; i < Slots(parts.Fence); i++)
            Attach(edge, FenceName(i), Piece(parts.Fence, i));
    }

    // One object for each piece of the props and of the fence, and one empty object where there are none: the same
    // rules for Place and for AsPlaced, so a restart carries over exactly what a fresh build would place.
    private static int Slots(List<MeshData> pieces) => Math.Max(1, pieces.Count);

    private static MeshData? Piece(List<MeshData> pieces, int i) => i < pieces.Count ? pieces[i] : null;

    private static string PropMeshName(int i) => $"mesh {i}";

    private static string FenceName(int i) => i == 0 ? "fence" : $"fence {i + 1}";

    private static void Attach(SceneObject parent, string name, MeshData? mesh)
    {
        var obj = parent.CreateChild(name);
        if (mesh != null)
            obj.AddComponent(new MeshRenderer { Mesh = mesh, Static = true });
    }

    // ---- what Place made, unchanged ----

    // Whether the objects Place made from the parts are all there and unchanged: the same names, poses, children and
    // components, all switched on. Nothing in play changes them; a restart carries over only what it would build.
    private static bool AsPlaced(SceneObject[] placed, SceneryParts parts)
    {
        for (int i = 0; i < placed.Length; i++)
            if (placed[i].Name != PlacedNames[i])
                return false;
        var (terrain, road, water, props, edge) = (placed[0], placed[1], placed[2], placed[3], placed[4]);
        if (!Plain(terrain, parts.Chunks.Count, 0) || !Drawn(road, parts.Road) || !Drawn(water, parts.Water))
            return false;
        for (int i = 0; i < parts.Chunks.Count; i++)
        {
            var (name, mesh) = parts.Chunks[i];
            var chunk = terrain.Children[i];
            if (chunk.Name != name || !Plain(chunk, 0, 2) || !DrawsStatic(chunk.Components[0], mesh) || !Ground(chunk.Components[1], mesh.Positions, mesh.Indices))
                return false;
        }

        int meshes = Slots(parts.PropMeshes);
        if (!Plain(props, 1 + meshes, 0))
            return false;
        var colliders = props.Children[0];
        if (colliders.Name != "colliders" || !Plain(colliders, parts.Blocks.Count + parts.Ramps.Count, 0))
            return false;
        for (int i = 0; i < parts.Blocks.Count; i++)
        {
            var block = parts.Blocks[i];
            if (!Blocks(colliders.Children[i], block.Kind, block.Position, block.Rotation, block.Size))
                return false;
        }

        for (int i = 0; i < parts.Ramps.Count; i++)
        {
            var ramp = colliders.Children[parts.Blocks.Count + i];
            if (ramp.Name != "ramp" || !Plain(ramp, 0, 1) || !Ground(ramp.Components[0], parts.Ramps[i].Vertices, parts.Ramps[i].Indices))
                return false;
        }

        for (int i = 0; i < meshes; i++)
            if (props.Children[1 + i].Name != PropMeshName(i) || !Drawn(props.Children[1 + i], Piece(parts.PropMeshes, i)))
                return false;

        int fences = Slots(parts.Fence);
        if (!Plain(edge, parts.Walls.Count + fences, 0))
            return false;
        for (int i = 0; i < parts.Walls.Count; i++)
            if (!Blocks(edge.Children[i], parts.Walls[i].Name, parts.Walls[i].Position, Quaternion.Identity, parts.Walls[i].Size))
                return false;
        for (int i = 0; i < fences; i++)
        {
            var fence = edge.Children[parts.Walls.Count + i];
            if (fence.Name != FenceName(i) || !Drawn(fence, Piece(parts.Fence, i)))
                return false;
        }

        return true;
    }

    // Switched on, where Place leaves an object it does not move, with so many children and components, all on.
    private static bool Plain(SceneObject obj, int children, int components) =>
        Untouched(obj, Vector3.Zero, Quaternion.Identity) && obj.Children.Count == children && obj.Components.Count == components;

    private static bool Untouched(SceneObject obj, Vector3 position, Quaternion rotation)
    {
        // As the setter keeps it.
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.LocalPosition != position || obj.LocalRotation != Quaternion.Normalize(rotation) || obj.LocalScale != Vector3.One)
            return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].IsDestroyed || !components[i].Enabled)
                return false;
        return true;
    }

    // An object Attach made: a static renderer of the mesh, or nothing for none.
    private static bool Drawn(SceneObject obj, MeshData? mesh) =>
        Plain(obj, 0, mesh == null ? 0 : 1) && (mesh == null || DrawsStatic(obj.Components[0], mesh));

    private static bool DrawsStatic(Component c, MeshData mesh) =>
        c.GetType() == typeof(MeshRenderer) && c is MeshRenderer { Static: true, Shape: MeshShape.Generated, CastsShadow: false } r &&
        ReferenceEquals(r.Mesh, mesh) && r.Color == Color4.White && r.Size == Vector3.One && r.Offset == Vector3.Zero;

    private static bool Ground(Component c, Vector3[] vertices, int[] indices) =>
        c.GetType() == typeof(MeshCollider) && c is MeshCollider { IsTrigger: false, Layer: 0 } m && ReferenceEquals(m.Vertices, vertices) && ReferenceEquals(m.Indices, indices);

    // A prop's blocking box or a wall: a box collider of that size on an object of that name and pose.
    private static bool Blocks(SceneObject obj, string name, Vector3 position, Quaternion rotation, Vector3 size) =>
        obj.Name == name && Untouched(obj, position, rotation) && obj.Children.Count == 0 && obj.Components.Count == 1 &&
        obj.Components[0].GetType() == typeof(BoxCollider) && obj.Components[0] is BoxCollider { IsTrigger: false, Layer: 0 } box &&
        box.Center == Vector3.Zero && box.Size == Vector3.Max(size, new Vector3(0.001f));

    internal static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A file position on the ground: [x, z] or [x, y, z] with y above the ground.</summary>
    internal static Vector3 Place(float[] p, LevelTerrain terrain, float defaultLift)
    {
        float x = p[0], z = p[^1];
        float lift = p.Length == 3 ? p[1] : defaultLift;
        return new Vector3(x, terrain.HeightAt(x, z) + lift, z);
    }

    // ---- ground ----

    private static void MakeGround(SceneryParts parts, LevelData data, LevelTerrain t)
    {
        var grass = Palette.FromText(data.Terrain.Grass, Palette.Grass);
        var dry = Palette.FromText(data.Terrain.Dry, Palette.DryGrass);
        var rock = Palette.FromText(data.Terrain.Rock, Palette.RockGround);
        var verge = new Verge(Palette.FromText(data.Terrain.Shoulder, Palette.Shoulder), Palette.FromText(data.Terrain.Shore, Palette.Sand));
        float shoulderReach = t.RoadHalfWidth + 3.5f;
        for (int cj = 0; cj < t.CellsZ; cj += ChunkCells)
            for (int ci = 0; ci < t.CellsX; ci += ChunkCells)
            {
                int ni = Math.Min(ChunkCells, t.CellsX - ci), nj = Math.Min(ChunkCells, t.CellsZ - cj);
                // The positions are the chunk's own: its collider shares them, and the physics keeps its mesh by them.
                var positions = new Vector3[(ni + 1) * (nj + 1)];
                var normals = SpareArrays.Normals.Rent(positions.Length);
                var colors = SpareArrays.Colors.Rent(positions.Length);
                for (int j = 0; j <= nj; j++)
                    for (int i = 0; i <= ni; i++)
                    {
                        int gi = ci + i, gj = cj + j, k = j * (ni + 1) + i;
                        float x = t.GridX(gi), z = t.GridZ(gj), h = t.HeightAtGrid(gi, gj);
                        positions[k] = new Vector3(x, h, z);
                        var n = t.NormalAtGrid(gi, gj);
                        normals[k] = n;
                        colors[k] = GroundColor(x, z, h, n, t, data, grass, dry, rock, verge, shoulderReach);
                    }

                parts.Chunks.Add(($"chunk {ci / ChunkCells},{cj / ChunkCells}", new MeshData(positions, normals, GridIndices(ni, nj), colors)));
            }
    }

    // A chunk's triangles depend on its size alone, and nothing changes a mesh's indices once made: chunks of the
    // same size share one array, in every level, instead of some 400 KB of new ones a load.
    private static readonly Dictionary<(int Across, int Down), int[]> Grids = new();

    private static int[] GridIndices(int ni, int nj)
    {
        lock (Grids)
        {
            if (Grids.TryGetValue((ni, nj), out var kept))
                return kept;
            var indices = new int[ni * nj * 6];
            int w = 0;
            for (int j = 0; j < nj; j++)
                for (int i = 0; i < ni; i++)
                {
                    int a = j * (ni + 1) + i, b = a + 1, c = a + ni + 1, d = c + 1;
                    // (a, c, b) and (b, c, d): up-facing, split along the c-b diagonal as the height lookup is.
                    indices[w++] = a; indices[w++] = c; indices[w++] = b;
                    indices[w++] = b; indices[w++] = c; indices[w++] = d;
                }

            Grids[(ni, nj)] = indices;
            return indices;
        }
    }

    /// <summary>The colours of the road's verge and of the shores.</summary>
    private readonly record struct Verge(Color4 Shoulder, Color4 Shore);

    private static Color4 GroundColor(float x, float z, float h, Vector3 n, LevelTerrain t, LevelData data, Color4 grass, Color4 dry, Color4 rock, Verge verge, float shoulderReach)
    {
        // Patches of dry grass from two crossing waves, so the green is not one flat tone.
        float patch = 0.5f + 0.25f * MathF.Sin(x * 0.045f + z * 0.013f) + 0.25f * MathF.Sin(z * 0.061f - x * 0.027f + 1.3f);
        var c = Color4.Lerp(grass, dry, LevelTerrain.SmoothStep((patch - 0.45f) * 2.2f) * 0.75f);
        float fine = 0.94f + 0.06f * MathF.Sin(x * 0.37f) * MathF.Sin(z * 0.41f);
        c = Palette.Shade(c, fine);
        float steep = LevelTerrain.SmoothStep((0.9f - n.Y) / 0.15f);
        c = Color4.Lerp(c, rock, steep);
        for (int k = 0; k < data.Water.Count; k++)
        {
            var wd = data.Water[k];
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(wd.Center[0], wd.Center[1]));
            if (d < wd.Radius * 1.15f && h < t.WaterLevels[k] + 1.2f)
                c = Color4.Lerp(c, verge.Shore, LevelTerrain.SmoothStep((t.WaterLevels[k] + 1.2f - h) / 0.8f));
        }

        if (t.NearestRoad(x, z, shoulderReach, out float dist, out _, out _))
            c = Color4.Lerp(c, verge.Shoulder, 1f - LevelTerrain.SmoothStep((dist - t.RoadHalfWidth) / 3.5f));
        return c;
    }

    private static MeshParts? MakeRoad(LevelData data, LevelTerrain t, MeshParts builder)
    {
        if (!t.HasRoad)
            return null;
        var dirt = Palette.FromText(data.Road.Color, Palette.Dirt);
        // The crown of the road is worn a little lighter than its edges.
        var crown = data.Road.Color == null ? Palette.DirtLight : Palette.Shade(dirt, 1.12f);
        var parts = Scratch(builder);
        var pts = t.RoadPoints;
        float hw = t.RoadHalfWidth;
        for (int i = 0; i < pts.Length; i++)
        {
            var dir = Vector2.Normalize(pts[Math.Min(i + 1, pts.Length - 1)] - pts[Math.Max(i - 1, 0)]);
            var right = new Vector3(dir.Y, 0, -dir.X);
            var centre = new Vector3(pts[i].X, t.RoadHeights[i] + 0.06f, pts[i].Y);
            float wobble = 0.95f + 0.05f * MathF.Sin(i * 0.7f);
            parts.AddVertex(centre - right * hw, Vector3.UnitY, Palette.Shade(dirt, 0.9f * wobble));
            parts.AddVertex(centre - right * (hw * 0.45f), Vector3.UnitY, Palette.Shade(dirt, 0.92f));
            parts.AddVertex(centre, Vector3.UnitY, Palette.Shade(crown, wobble));
            parts.AddVertex(centre + right * (hw * 0.45f), Vector3.UnitY, Palette.Shade(dirt, 0.92f));
            parts.AddVertex(centre + right * hw, Vector3.UnitY, Palette.Shade(dirt, 0.9f * wobble));
            if (i == 0)
                continue;
            int row = (i - 1) * 5, next = i * 5;
            for (int k = 0; k < 4; k++)
            {
                // Left to right across, forward along: (L0, L1, R0) faces up.
                parts.AddTriangle(row + k, next + k, row + k + 1);
                parts.AddTriangle(row + k + 1, next + k, next + k + 1);
            }
        }

        return parts;
    }

    private static MeshParts? MakeWater(LevelData data, LevelTerrain t, MeshParts builder)
    {
        if (data.Water.Count == 0)
            return null;
        var parts = Scratch(builder);
        for (int k = 0; k < data.Water.Count; k++)
        {
            var w = data.Water[k];
            var c = new Vector3(w.Center[0], t.WaterLevels[k], w.Center[1]);
            var surface = w.Color == null ? Palette.Water : Palette.FromText(w.Color, Palette.Water).WithAlpha(Palette.Water.A);
            const int sides = 32;
            int centre = parts.AddVertex(c, Vector3.UnitY, Palette.Shade(surface, 0.85f));
            for (int s = 0; s < sides; s++)
            {
                float a = MathF.Tau * s / sides;
                parts.AddVertex(c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * w.Radius, Vector3.UnitY, surface);
            }

            for (int s = 0; s < sides; s++)
                parts.AddTriangle(centre, centre + 1 + s, centre + 1 + (s + 1) % sides);
        }

        return parts;
    }

    // ---- edge ----

    /// <summary>How far in from the terrain's border the fence stands that ends the drivable ground.</summary>
    public const float EdgeInset = 16f;

    private const float EdgePostGap = 4f;

    /// <summary>
    /// A ranch fence round the level, partway up the border ridge, and behind it a wall no vehicle gets through: the
    /// fence is the cue that the level ends there, the wall (four tall static boxes) is what stops the vehicle.
    /// </summary>
    private static void MakeEdge(SceneryParts into, LevelTerrain t, MeshParts builder)
    {
        float x = t.HalfX - EdgeInset, z = t.HalfZ - EdgeInset;
        var corners = new[] { new Vector2(-x, -z), new Vector2(x, -z), new Vector2(x, z), new Vector2(-x, z) };
        var parts = Scratch(builder);
        for (int side = 0; side < 4; side++)
        {
            var from = corners[side];
            var to = corners[(side + 1) % 4];
            int posts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / EdgePostGap));
            Vector3 Foot(int k)
            {
                var p = Vector2.Lerp(from, to, k / (float)posts);
                return new Vector3(p.X, t.HeightAt(p.X, p.Y), p.Y);
            }

            for (int k = 0; k < posts; k++)
            {
                var a = Foot(k);
                var b = Foot(k + 1);
                // Every fifth post is white-topped, so the line reads from afar and in fog.
                parts.Box(Matrix4x4.Identity, a + new Vector3(0, 0.8f, 0), new Vector3(0.3f, 1.6f, 0.3f), Palette.WoodDark);
                if (k % 5 == 0)
                    parts.Box(Matrix4x4.Identity, a + new Vector3(0, 1.75f, 0), new Vector3(0.34f, 0.3f, 0.34f), Palette.White);
                var along = Vector3.Normalize(b - a);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
                var up = Vector3.Cross(along, right);
                float length = Vector3.Distance(a, b) + 0.2f;
                foreach (float height in new[] { 0.55f, 1.2f })
                {
                    var mid = (a + b) * 0.5f + new Vector3(0, height, 0);
                    var rail = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, along.X, along.Y, along.Z, 0, mid.X, mid.Y, mid.Z, 1);
                    parts.Box(rail, Vector3.Zero, new Vector3(0.1f, 0.16f, length), Palette.Wood);
                }
            }

            var centre = (from + to) * 0.5f;
            bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Y - from.Y);
            // Tall enough for any ground height a level has; a little outside the fence so nothing touches the rails.
            float span = 2 * MathF.Max(x, z) + 4f;
            var at = new Vector3(centre.X, 0, centre.Y) + (alongX ? new Vector3(0, 0, MathF.Sign(centre.Y) * 1.5f) : new Vector3(MathF.Sign(centre.X) * 1.5f, 0, 0));
            into.Walls.Add(new Wall("wall " + (side + 1), at, alongX ? new Vector3(span, 400f, 2f) : new Vector3(2f, 400f, span)));
        }

        MeshPieces.Cut(parts, into.Fence);
    }

    // ---- props ----

    private static void MakeProps(SceneryParts into, LevelData data, LevelTerrain t, RenderQuality quality, MeshParts builder)
    {
        var batch = Scratch(builder);
        var blocks = new List<PropBlock>(8);
        int seed = 0;

        void Put(string kind, Vector3 position, float heading, float scale)
        {
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Heading(heading)) * Matrix4x4.CreateTranslation(position);
            blocks.Clear();
            PropModels.Draw(kind, batch, m, ++seed, blocks);
            PropModels.Canopies(kind, m, scale, into.Canopies);
            foreach (var b in blocks)
                into.Blocks.Add(new Block(kind, Vector3.Transform(b.Center, m), Heading(heading), b.Size * scale));

            if (kind == "ramp")
            {
                var (v, idx) = PropModels.RampWedge();
                var world = new Vector3[v.Length];
                for (int i = 0; i < v.Length; i++)
                    world[i] = Vector3.Transform(v[i], m);
                into.Ramps.Add((world, idx));
            }
        }

        foreach (var p in data.Props)
            Put(p.Kind, Place(p.Position, t, 0f), p.Rotation, p.Scale);

        var avoid = new List<Vector2>();
        foreach (var tr in data.Triggers)
            avoid.Add(new Vector2(tr.Position[0], tr.Position[^1]));
        avoid.Add(new Vector2(data.Spawn.Position[0], data.Spawn.Position[^1]));
        foreach (var p in data.Props)
            avoid.Add(new Vector2(p.Position[0], p.Position[^1]));
        // Cut-scene cameras, the falling stones and the figures stand on markers: a wider ring is kept open round them,
        // so that no tree stands in front of a camera.
        var open = new List<Vector2>(data.Markers.Count);
        var shots = new List<(Vector2 At, float Heading)>();
        foreach (var m in data.Markers)
        {
            open.Add(new Vector2(m.Position[0], m.Position[^1]));
            // A cut-scene camera looks well past that ring: its whole shot up to the subject stays open too.
            if (m.Name.StartsWith("cut camera", StringComparison.Ordinal))
                shots.Add((new Vector2(m.Position[0], m.Position[^1]), m.Heading));
        }

        // A cheaper preset thins each scatter evenly; the kept props stand where they stand at full density.
        foreach (var s in data.Scatter)
        {
            var rng = new Random(s.Seed);
            float minX = s.Area?[0] ?? -t.HalfX + 6, minZ = s.Area?[1] ?? -t.HalfZ + 6;
            float maxX = s.Area?[2] ?? t.HalfX - 6, maxZ = s.Area?[3] ?? t.HalfZ - 6;
            int placed = 0;
            for (int attempt = 0; attempt < s.Count * 12 && placed < s.Count; attempt++)
            {
                float x = minX + (float)rng.NextDouble() * (maxX - minX);
                float z = minZ + (float)rng.NextDouble() * (maxZ - minZ);
                float heading = (float)rng.NextDouble() * 360f;
                float scale = s.Scale[0] + (float)rng.NextDouble() * (s.Scale[1] - s.Scale[0]);
                if (!Clear(x, z, s.Clearance, t, data, avoid, open) || InAnyShot(shots, new Vector2(x, z)))
                    continue;
                if (quality.Keeps(placed))
                    Put(s.Kind, new Vector3(x, t.HeightAt(x, z) - 0.1f, z), heading, scale);
                placed++;
            }
        }

        // All of them in the order drawn, cut into pieces (each well within the renderer's 16-bit indices).
        MeshPieces.Cut(batch, into.PropMeshes);
    }

    private static bool InAnyShot(List<(Vector2 At, float Heading)> shots, Vector2 p)
    {
        foreach (var (at, heading) in shots)
            if (CutShot.Contains(at, heading, p))
                return true;
        return false;
    }

    private static bool Clear(float x, float z, float clearance, LevelTerrain t, LevelData data, List<Vector2> avoid, List<Vector2> open)
    {
        if (t.NearestRoad(x, z, t.RoadHalfWidth + clearance, out _, out _, out _))
            return false;
        for (int k = 0; k < data.Water.Count; k++)
        {
            var w = data.Water[k];
            if (Vector2.Distance(new Vector2(x, z), new Vector2(w.Center[0], w.Center[1])) < w.Radius + 2f)
                return false;
        }

        var p = new Vector2(x, z);
        foreach (var a in avoid)
            if (Vector2.DistanceSquared(a, p) < 36f)
                return false;
        foreach (var a in open)
            if (Vector2.DistanceSquared(a, p) < 144f)
                return false;
        return true;
    }
}

/// <summary>The objects a level object placed from <see cref="Parts"/>, carried over a restart to the same level's new object (see <see cref="LevelGround.CarryScenery"/>).</summary>
internal sealed record CarriedScenery(SceneryParts Parts, SceneObject[] Objects);

/// <summary>A blocking box of a prop: the prop's kind, where it stands in the level and its full size.</summary>
internal readonly record struct Block(string Kind, Vector3 Position, Quaternion Rotation, Vector3 Size);

/// <summary>One of the four walls behind the fence.</summary>
internal readonly record struct Wall(string Name, Vector3 Position, Vector3 Size);

/// <summary>What a level's still scenery is made of; shared by every load of the level, so never changed once made.</summary>
internal sealed class SceneryParts
{
    public List<(string Name, MeshData Mesh)> Chunks { get; } = new();

    public MeshData? Road { get; set; }

    public MeshData? Water { get; set; }

    /// <summary>The fence's pieces in order (see <see cref="MeshPieces"/>).</summary>
    public List<MeshData> Fence { get; } = new();

    /// <summary>The props' merged meshes in order, in pieces (see <see cref="MeshPieces"/>); none without props.</summary>
    public List<MeshData> PropMeshes { get; } = new();

    public List<Block> Blocks { get; } = new();

    /// <summary>Each ramp's wedge, in level space.</summary>
    public List<(Vector3[] Vertices, int[] Indices)> Ramps { get; } = new();

    /// <summary>Tree canopies the chase camera looks through, as the view blockers keep them.</summary>
    public List<Vector4> Canopies { get; } = new();

    public List<Wall> Walls { get; } = new();

    private int _users;
    private bool _dropped;

    /// <summary>One more level object has these parts on its objects. Main thread.</summary>
    public void Hold() => _users++;

    /// <summary>A level object holding the parts has gone; the last to go after they were dropped hands their pieces on.</summary>
    public void Release()
    {
        if (--_users == 0 && _dropped)
            HandOn();
    }

    /// <summary>No longer kept for the next loads; the pieces go on once no level object holds the parts either.</summary>
    public void Drop()
    {
        _dropped = true;
        if (_users == 0)
            HandOn();
    }

    // The pieces, and the ground's normals and colours: its positions are its colliders', which the physics keeps
    // its meshes by.
    private void HandOn()
    {
        MeshPieces.Return(PropMeshes);
        MeshPieces.Return(Fence);
        foreach (var (_, chunk) in Chunks)
        {
            SpareArrays.Normals.Return(chunk.Normals);
            SpareArrays.Colors.Return(chunk.Colors!);
        }

        Chunks.Clear();
    }
}

/// <summary>
/// The scenery parts of the levels shown last, for the next load of the same level: a restart builds the same
/// ground, road and props again, to the last vertex. Two are kept (about 6 MB each), enough for a restart and for
/// going back and forth between a level and the next. Main thread only.
/// </summary>
internal static class SceneryKept
{
    private const int Capacity = 2;
    private static readonly List<(LevelTerrain Terrain, RenderQuality Quality, SceneryParts Parts)> Kept = new(Capacity);

    /// <summary>Whether the parts of <paramref name="terrain"/> at <paramref name="quality"/> are kept, without making them the latest.</summary>
    public static bool Has(LevelTerrain terrain, RenderQuality quality) => IndexOf(terrain, quality) >= 0;

    public static SceneryParts? Find(LevelTerrain terrain, RenderQuality quality)
    {
        int i = IndexOf(terrain, quality);
        if (i < 0)
            return null;
        // The latest is kept longest.
        var entry = Kept[i];
        Kept.RemoveAt(i);
        Kept.Add(entry);
        return entry.Parts;
    }

    private static int IndexOf(LevelTerrain terrain, RenderQuality quality)
    {
        for (int i = 0; i < Kept.Count; i++)
            if (Kept[i].Terrain == terrain && Kept[i].Quality == quality)
                return i;
        return -1;
    }

    /// <summary>Lets go of the parts kept longest when the next would not fit.</summary>
    public static void MakeRoom()
    {
        while (Kept.Count >= Capacity)
        {
            Kept[0].Parts.Drop();
            Kept.RemoveAt(0);
        }
    }

    public static SceneryParts Keep(LevelTerrain terrain, RenderQuality quality, SceneryParts parts)
    {
        MakeRoom();
        Kept.Add((terrain, quality, parts));
        return parts;
    }
}

/// <summary>
/// The scenery parts of the level a gameplay scene is about to show, worked out on a worker thread while the rest
/// of the scene is built (or, for a launch straight into a level, while the window opens); at most one level at a
/// time, and the next start replaces it. The build that shows the level takes them, and if the worker is still at
/// it, waits for it: never longer than making them itself would take, and not at all if the worker has not begun
/// (the taking thread makes them then). The parts come out the same, to the last vertex, on either thread.
/// </summary>
internal static class SceneryAhead
{
    private static readonly object Gate = new();
    private static (LevelTerrain Terrain, RenderQuality Quality, Lazy<SceneryParts> Parts)? s_pending;

    // One builder for every piece in turn, each copied out when done: growing new lists for every piece of a level
    // was as much garbage again as the meshes themselves. Taken by whichever thread makes parts, so that a second
    // making at the same time gets another rather than share it.
    private static MeshParts? s_spareBuilder = new();

    /// <summary>Starts working out the parts on a worker of the thread pool.</summary>
    public static void Start(LevelTerrain terrain, RenderQuality quality, Func<MeshParts, SceneryParts> make) =>
        ThreadPool.UnsafeQueueUserWorkItem(static parts => Run(parts), Pending(terrain, quality, make), preferLocal: false);

    /// <summary>Works the parts out on the calling thread, where a build that needs them meanwhile waits for them.</summary>
    public static void RunHere(LevelTerrain terrain, RenderQuality quality, Func<MeshParts, SceneryParts> make) =>
        Run(Pending(terrain, quality, make));

    /// <summary>Whether parts for <paramref name="terrain"/> at <paramref name="quality"/> are started and not yet taken.</summary>
    public static bool IsPending(LevelTerrain terrain, RenderQuality quality)
    {
        lock (Gate)
            return s_pending is { } pending && pending.Terrain == terrain && pending.Quality == quality;
    }

    /// <summary>The parts started for <paramref name="terrain"/> at <paramref name="quality"/>, or null when none were.</summary>
    public static SceneryParts? Take(LevelTerrain terrain, RenderQuality quality)
    {
        Lazy<SceneryParts> parts;
        lock (Gate)
        {
            if (s_pending is not { } pending || pending.Terrain != terrain || pending.Quality != quality)
                return null;
            s_pending = null;
            parts = pending.Parts;
        }

        return parts.Value;
    }

    /// <summary>Makes parts on the calling thread in the spare builder (a new one while another thread has it).</summary>
    public static SceneryParts MakeHere(Func<MeshParts, SceneryParts> make)
    {
        var builder = Interlocked.Exchange(ref s_spareBuilder, null) ?? new MeshParts();
        try
        {
            return make(builder);
        }
        finally
        {
            builder.Clear();
            s_spareBuilder = builder;
        }
    }

    private static Lazy<SceneryParts> Pending(LevelTerrain terrain, RenderQuality quality, Func<MeshParts, SceneryParts> make)
    {
        var parts = new Lazy<SceneryParts>(() => MakeHere(make), LazyThreadSafetyMode.ExecutionAndPublication);
        lock (Gate)
            s_pending = (terrain, quality, parts);
        return parts;
    }

    private static void Run(Lazy<SceneryParts> parts)
    {
        try
        {
            _ = parts.Value;
        }
        catch (Exception)
        {
            // The build that shows the level meets the same fault when it takes the parts, and says what is wrong.
        }
    }
}
