using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;
using Backtrail.Game.World;

namespace Backtrail.Game.Scenes;

/// <summary>What a built level offers the scene assembly.</summary>
public sealed class BuiltLevel
{
    public required SceneObject Root { get; init; }

    /// <summary>Where the vehicle is placed: on the road, facing along it.</summary>
    public required SceneObject SpawnPoint { get; init; }

    public required LevelData Data { get; init; }

    public required LevelTerrain Terrain { get; init; }

    /// <summary>The checkpoint trigger objects in course order; each one's parent is its visible gate.</summary>
    public List<SceneObject> Checkpoints { get; } = new();

    public List<SceneObject> Coins { get; } = new();

    /// <summary>Every trigger volume object, in file order.</summary>
    public List<SceneObject> Triggers { get; } = new();

    /// <summary>The trolley standing at the "trolly" trigger, if the level has one.</summary>
    public SceneObject? StandingTrolley { get; internal set; }

    /// <summary>The named markers of the file, as objects under the level.</summary>
    public Dictionary<string, SceneObject> Markers { get; } = new();

    /// <summary>The story text of the file, or empty.</summary>
    public string Story => Data.Story ?? "";
}

/// <summary>
/// Builds one level object from level data: terrain chunks as static meshes with triangle colliders, the
/// road ribbon, water, props merged into a few meshes with simple blocking colliders, the spawn point, the
/// tagged trigger volumes with their visible models, and the named markers. The spawn point, triggers and
/// markers exist at once; the geometry follows when the level object is first active.
/// </summary>
public static class LevelBuilder
{
    private const int ChunkCells = 48;

    /// <summary>
    /// Builds the level as a new root object of <paramref name="scene"/> named <paramref name="name"/>. A gameplay
    /// scene builds its levels inactive (<paramref name="active"/> false) and shows one; its geometry is built then.
    /// </summary>
    public static BuiltLevel Build(Scene scene, LevelData data, string name, bool active = true)
    {
        var terrain = new LevelTerrain(data);
        var root = scene.CreateObject(name);
        if (!active)
            root.SetActive(false);
        var built = new BuiltLevel { Root = root, Data = data, Terrain = terrain, SpawnPoint = root.CreateChild("spawnpoint") };
        root.AddComponent(new LevelScenery { Data = data, Terrain = terrain });
        PlaceSpawn(built.SpawnPoint, data, terrain);
        BuildTriggers(root.CreateChild("triggers"), built);
        var markers = root.CreateChild("markers");
        foreach (var m in data.Markers)
        {
            var obj = markers.CreateChild(m.Name);
            obj.LocalPosition = Place(m.Position, terrain, 0f);
            obj.LocalRotation = Heading(m.Heading);
            built.Markers[m.Name] = obj;
        }

        if (data.Sky != null)
            root.CreateChild("sky").AddComponent(LevelSky.Light(data.Sky));

        var route = root.AddComponent<LevelRoute>();
        route.Width = data.Road.Width;
        route.Points = new Vector3[terrain.RoadPoints.Length];
        for (int i = 0; i < route.Points.Length; i++)
            route.Points[i] = new Vector3(terrain.RoadPoints[i].X, terrain.RoadHeights[i], terrain.RoadPoints[i].Y);
        return built;
    }

    /// <summary>Removes what a failed <see cref="BuildScenery"/> made under <paramref name="root"/> and builds the empty level's ground there instead.</summary>
    internal static void ReplaceSceneryWithEmpty(SceneObject root, string name)
    {
        foreach (var child in root.Children.ToArray())
            if (child.Name is "terrain" or "road" or "water" or "props")
                child.Destroy();
        var empty = LevelData.Empty(name);
        BuildScenery(root, empty, new LevelTerrain(empty));
    }

    /// <summary>The heavy part of a level, built when it is first shown (see <see cref="LevelScenery"/>): ground, road, water and props.</summary>
    internal static void BuildScenery(SceneObject root, LevelData data, LevelTerrain terrain)
    {
        terrain.FillGrid();
        BuildGround(root.CreateChild("terrain"), data, terrain);
        BuildRoad(root, data, terrain);
        BuildWater(root, data, terrain);
        BuildProps(root.CreateChild("props"), data, terrain);
        BuildEdge(root.CreateChild("edge"), terrain);
    }

    /// <summary>
    /// Loads a level file and builds it; a broken file gives the empty level (and an error in the log). This is
    /// the level's boundary: whatever goes wrong while building one level is caught here, named in one line (the
    /// details go to the log file) and replaced by the empty level, so the scene and its other levels play on.
    /// </summary>
    public static BuiltLevel Load(Scene scene, string path, string name, EngineLog log, bool active = true)
    {
        var data = LevelLoader.Load(path, log);
        try
        {
            return Build(scene, data, name, active);
        }
        catch (Exception e)
        {
            RemovePartial(scene, name);
            log.Error($"level file {LevelLoader.ShortName(path)}: could not be built ({e.GetType().Name}: {e.Message}); an empty level is used instead", e);
            return Build(scene, LevelData.Empty(data.Name), name, active);
        }
    }

    // What a failed build left behind must not stay in the scene beside the empty level that replaces it.
    private static void RemovePartial(Scene scene, string name)
    {
        foreach (var obj in scene.AllObjects.ToArray())
            if (obj.Parent == null && obj.Name == name && !obj.IsDestroyed)
                obj.Destroy();
    }

    private static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A file position on the ground: [x, z] or [x, y, z] with y above the ground.</summary>
    private static Vector3 Place(float[] p, LevelTerrain terrain, float defaultLift)
    {
        float x = p[0], z = p[^1];
        float lift = p.Length == 3 ? p[1] : defaultLift;
        return new Vector3(x, terrain.HeightAt(x, z) + lift, z);
    }

    // ---- ground ----

    private static void BuildGround(SceneObject parent, LevelData data, LevelTerrain t)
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
                var positions = new Vector3[(ni + 1) * (nj + 1)];
                var normals = new Vector3[positions.Length];
                var colors = new Color4[positions.Length];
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

                var chunk = parent.CreateChild($"chunk {ci / ChunkCells},{cj / ChunkCells}");
                // The drawn mesh and the collider share the arrays: neither changes them, and copying a level's
                // ground twice more was some 2 MB of garbage a load.
                chunk.AddComponent(new MeshRenderer { Mesh = new MeshData(positions, normals, indices, colors), Static = true });
                var collider = new MeshCollider();
                collider.SetMesh(positions, indices);
                chunk.AddComponent(collider);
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

    private static void BuildRoad(SceneObject root, LevelData data, LevelTerrain t)
    {
        if (!t.HasRoad)
            return;
        var dirt = Palette.FromText(data.Road.Color, Palette.Dirt);
        // The crown of the road is worn a little lighter than its edges.
        var crown = data.Road.Color == null ? Palette.DirtLight : Palette.Shade(dirt, 1.12f);
        var parts = new MeshParts();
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

        Meshes.Attach(root.CreateChild("road"), parts, isStatic: true);
    }

    private static void BuildWater(SceneObject root, LevelData data, LevelTerrain t)
    {
        if (data.Water.Count == 0)
            return;
        var parts = new MeshParts();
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

        Meshes.Attach(root.CreateChild("water"), parts, isStatic: true);
    }

    // ---- edge ----

    /// <summary>How far in from the terrain's border the fence stands that ends the drivable ground.</summary>
    public const float EdgeInset = 16f;

    private const float EdgePostGap = 4f;

    /// <summary>
    /// A ranch fence round the level, partway up the border ridge, and behind it a wall no vehicle gets through: the
    /// fence is the cue that the level ends there, the wall (four tall static boxes) is what stops the vehicle.
    /// </summary>
    private static void BuildEdge(SceneObject parent, LevelTerrain t)
    {
        float x = t.HalfX - EdgeInset, z = t.HalfZ - EdgeInset;
        var corners = new[] { new Vector2(-x, -z), new Vector2(x, -z), new Vector2(x, z), new Vector2(-x, z) };
        var parts = new MeshParts();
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

            var wall = parent.CreateChild("wall " + (side + 1));
            var centre = (from + to) * 0.5f;
            wall.LocalPosition = new Vector3(centre.X, 0, centre.Y);
            bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Y - from.Y);
            // Tall enough for any ground height a level has; a little outside the fence so nothing touches the rails.
            float span = 2 * MathF.Max(x, z) + 4f;
            wall.LocalPosition += alongX ? new Vector3(0, 0, MathF.Sign(centre.Y) * 1.5f) : new Vector3(MathF.Sign(centre.X) * 1.5f, 0, 0);
            wall.AddComponent(new BoxCollider { Size = alongX ? new Vector3(span, 400f, 2f) : new Vector3(2f, 400f, span) });
        }

        Meshes.Attach(parent.CreateChild("fence"), parts, isStatic: true);
    }

    // ---- props ----

    private static void BuildProps(SceneObject parent, LevelData data, LevelTerrain t)
    {
        var batch = new MeshParts();
        int batches = 0;
        var blocks = new List<PropBlock>(8);
        var colliders = parent.CreateChild("colliders");
        // The level object carries its canopies, so the chase camera finds those of the level shown.
        var canopies = (parent.Parent ?? parent).AddComponent<ViewBlockers>();
        int seed = 0;

        void Flush()
        {
            Meshes.Attach(parent.CreateChild($"mesh {batches++}"), batch, isStatic: true);
            batch = new MeshParts();
        }

        void Put(string kind, Vector3 position, float heading, float scale)
        {
            if (batch.VertexCount > MeshParts.MaxVertices - 2000)
                Flush();
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Heading(heading)) * Matrix4x4.CreateTranslation(position);
            blocks.Clear();
            PropModels.Draw(kind, batch, m, ++seed, blocks);
            PropModels.Canopies(kind, m, scale, canopies.Spheres);
            foreach (var b in blocks)
            {
                var obj = colliders.CreateChild(kind);
                obj.LocalPosition = Vector3.Transform(b.Center, m);
                obj.LocalRotation = Heading(heading);
                obj.AddComponent(new BoxCollider { Size = b.Size * scale });
            }

            if (kind == "ramp")
            {
                var (v, idx) = PropModels.RampWedge();
                var world = new Vector3[v.Length];
                for (int i = 0; i < v.Length; i++)
                    world[i] = Vector3.Transform(v[i], m);
                colliders.CreateChild("ramp").AddComponent(new MeshCollider { Vertices = world, Indices = idx });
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
        var quality = RenderRegistry.Of(parent.Engine).Quality;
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

        Flush();
    }

    private static bool InAnyShot(List<(Vector2 At, float Heading)> shots, Vector2 p)
    {
        foreach (var (at, heading) in shots)
            if (LevelPlayScenery.InCutShot(at, heading, p))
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

    private static void PlaceSpawn(SceneObject spawn, LevelData data, LevelTerrain t)
    {
        var p = data.Spawn.Position;
        spawn.LocalPosition = Place(p, t, 0.6f);
        float heading = data.Spawn.Heading ?? (t.NearestRoad(p[0], p[^1], 40f, out _, out _, out var dir) ? LevelTerrain.HeadingOf(dir) : 0f);
        spawn.LocalRotation = Heading(heading);
    }

    // ---- trigger volumes ----

    private static void BuildTriggers(SceneObject parent, BuiltLevel built)
    {
        var t = built.Terrain;
        float across = built.Data.Road.Width + 6f;
        int checkpoint = 0;
        foreach (var tr in built.Data.Triggers)
        {
            var kind = TriggerKinds.Of(tr.Tag);
            string shape = tr.Shape ?? kind.Shape;
            var size = SizeOf(tr, kind, shape, across);
            float heading = tr.Rotation ?? (t.NearestRoad(tr.Position[0], tr.Position[^1], 30f, out _, out _, out var dir) ? LevelTerrain.HeadingOf(dir) : 0f);
            string model = tr.Model ?? kind.Model;
            float lift = shape == "sphere" ? kind.SphereLift ?? size.X * 0.5f : size.Y * 0.5f;
            var at = Place(tr.Position, t, lift);

            // Checkpoints and the finish: the gate is the parent, the trigger its child (passing deactivates the gate).
            SceneObject holder = parent;
            if (model is "gate" or "finish")
            {
                var gate = parent.CreateChild(model == "gate" ? $"checkpoint {++checkpoint}" : "finish");
                gate.LocalPosition = at with { Y = at.Y - lift };
                gate.LocalRotation = Heading(heading);
                bool finish = model == "finish";
                gate.AddComponent(new MeshRenderer { Mesh = Shared(FormattableString.Invariant($"gate|{across}|{finish}"), () => GateMesh(across, finish)) });
                holder = gate;
            }

            var obj = holder.CreateChild(tr.Tag);
            obj.Tag = tr.Tag;
            if (holder == parent)
            {
                obj.LocalPosition = at;
                obj.LocalRotation = Heading(heading);
            }
            else
            {
                obj.LocalPosition = new Vector3(0, lift, 0);
            }

            Collider collider = shape == "sphere"
                ? new SphereCollider { Radius = size.X, IsTrigger = true }
                : new BoxCollider { Size = size, IsTrigger = true };
            obj.AddComponent(collider);
            built.Triggers.Add(obj);
            if (tr.Tag == TriggerKinds.Checkpoint)
                built.Checkpoints.Add(obj);
            if (tr.Tag == TriggerKinds.Coin)
                built.Coins.Add(obj);

            // A gate is hidden once passed: what it holds must not be merged with the level's still scenery,
            // or every gate passed would rebuild all of it in the middle of a drive.
            AddModel(obj, model, size, lift, built, mergeable: holder == parent);
        }
    }

    private static Vector3 SizeOf(TriggerData tr, TriggerKind kind, string shape, float across)
    {
        if (tr.Size != null)
            return shape == "sphere" ? new Vector3(tr.Size[0]) : new Vector3(tr.Size[0], tr.Size[1], tr.Size[2]);
        if (shape == "sphere")
            return new Vector3(kind.Radius);
        return new Vector3(kind.Width ?? across, kind.Height, kind.Depth);
    }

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

    private static void AddModel(SceneObject trigger, string model, Vector3 size, float lift, BuiltLevel built, bool mergeable)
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

            case "trolley":
            {
                var standing = trigger.Parent!.CreateChild("level trolley");
                standing.LocalPosition = trigger.LocalPosition with { Y = trigger.LocalPosition.Y - lift };
                standing.LocalRotation = trigger.LocalRotation;
                VehicleModels.BuildTrolley(standing);
                built.StandingTrolley = standing;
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
