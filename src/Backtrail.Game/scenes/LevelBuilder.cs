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
/// Builds one level object from level data: the spawn point, the tagged trigger volumes with their visible
/// models, the named markers, the route and the level's light exist at once; the ground, road, water and
/// props (<see cref="LevelGround"/>) follow when the level object is first active.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Builds the level as a new root object of <paramref name="scene"/> named <paramref name="name"/>. A gameplay
    /// scene builds its levels inactive (<paramref name="active"/> false) and shows one; its geometry is built then.
    /// </summary>
    public static BuiltLevel Build(Scene scene, LevelData data, string name, bool active = true)
    {
        var terrain = LevelTerrain.Of(data);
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
            obj.LocalPosition = LevelGround.Place(m.Position, terrain, 0f);
            obj.LocalRotation = LevelGround.Heading(m.Heading);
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

    /// <summary>
    /// Loads a level file and builds it; a broken file gives the empty level (and an error in the log). This is
    /// the level's boundary: whatever goes wrong while building one level is caught here, named in one line (the
    /// details go to the log file) and replaced by the empty level, so the scene and its other levels play on.
    /// </summary>
    public static BuiltLevel Load(Scene scene, string path, string name, EngineLog log, bool active = true) =>
        Load(scene, LevelLoader.Load(path, log), path, name, log, active);

    /// <summary>As <see cref="Load(Scene, string, string, EngineLog, bool)"/>, with the file at <paramref name="path"/> already read into <paramref name="data"/>.</summary>
    internal static BuiltLevel Load(Scene scene, LevelData data, string path, string name, EngineLog log, bool active)
    {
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

    private static void PlaceSpawn(SceneObject spawn, LevelData data, LevelTerrain t)
    {
        var p = data.Spawn.Position;
        spawn.LocalPosition = LevelGround.Place(p, t, 0.6f);
        float heading = data.Spawn.Heading ?? (t.NearestRoad(p[0], p[^1], 40f, out _, out _, out var dir) ? LevelTerrain.HeadingOf(dir) : 0f);
        spawn.LocalRotation = LevelGround.Heading(heading);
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
            var at = LevelGround.Place(tr.Position, t, lift);

            // Checkpoints and the finish: the gate is the parent, the trigger its child (passing deactivates the gate).
            SceneObject holder = parent;
            if (model is "gate" or "finish")
            {
                var gate = parent.CreateChild(model == "gate" ? $"checkpoint {++checkpoint}" : "finish");
                gate.LocalPosition = at with { Y = at.Y - lift };
                gate.LocalRotation = LevelGround.Heading(heading);
                bool finish = model == "finish";
                gate.AddComponent(new MeshRenderer { Mesh = TriggerModels.Gate(across, finish) });
                holder = gate;
            }

            var obj = holder.CreateChild(tr.Tag);
            obj.Tag = tr.Tag;
            if (holder == parent)
            {
                obj.LocalPosition = at;
                obj.LocalRotation = LevelGround.Heading(heading);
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
            if (model == "trolley")
                built.StandingTrolley = StandingTrolley(obj, lift);
            else
                TriggerModels.Add(obj, model, size, lift, mergeable: holder == parent);
        }
    }

    // The trolley the level holds stands beside its trigger, on the ground, until the vehicle picks it up.
    private static SceneObject StandingTrolley(SceneObject trigger, float lift)
    {
        var standing = trigger.Parent!.CreateChild("level trolley");
        standing.LocalPosition = trigger.LocalPosition with { Y = trigger.LocalPosition.Y - lift };
        standing.LocalRotation = trigger.LocalRotation;
        VehicleModels.BuildTrolley(standing);
        return standing;
    }

    private static Vector3 SizeOf(TriggerData tr, TriggerKind kind, string shape, float across)
    {
        if (tr.Size != null)
            return shape == "sphere" ? new Vector3(tr.Size[0]) : new Vector3(tr.Size[0], tr.Size[1], tr.Size[2]);
        if (shape == "sphere")
            return new Vector3(kind.Radius);
        return new Vector3(kind.Width ?? across, kind.Height, kind.Depth);
    }

}
