using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Level;

/// <summary>
/// A restart of a level (the pause menu's, as a hazard's third hit and the fail panel's do it) keeps the static
/// part of the physics world, and must play exactly as the level freshly loaded: the same autopilot gives the same
/// drive, frame for frame, to the last bit.
/// </summary>
public class RestartTests
{
    private const int Frames = 600;     // ten seconds of the level after its start
    // Five seconds in (the ground filled in, coins and gates taken), at the end of a frame whose steps used up its
    // time exactly, so that the restarted level's steps fall on its frames as a fresh load's do.
    private const int RestartAt = 299;

    private sealed record Drive(List<(Vector3 Position, Quaternion Rotation, int Coins)> Frames, int KeptAtRestart, int StaticsAtRestart, bool SceneryCarried);

    /// <summary>The shown level's ground object.</summary>
    private static SceneObject? Terrain(int level) => GameManager.instance!.Levels[level].FindChild("terrain");

    /// <summary>
    /// The vehicle's pose and the coins picked up after every frame of the last load of the level, after so many
    /// restarts, five seconds apart (a whole number of physics steps, so each restart falls as the first does).
    /// </summary>
    private static Drive Play(int mode, int level, int restarts)
    {
        var frames = new List<(Vector3, Quaternion, int, int Load)>();
        int frame = 0, kept = -1, statics = -1;
        bool carried = true;
        SceneObject? terrain = null;
        AutopilotRun.Play(mode, level, maxSeconds: (RestartAt + 300 * Math.Max(0, restarts - 1) + Frames + 10) / 60.0, everyFrame: engine =>
        {
            frame++;
            bool restartNow = frame >= RestartAt && (frame - RestartAt) % 300 == 0 && (frame - RestartAt) / 300 < restarts;
            if (restartNow)
            {
                statics = PhysicsWorld.Of(engine)!.StaticColliderCount;
                terrain = Terrain(level);
                GameManager.instance!.restart();
            }

            var game = GameManager.instance!;
            frames.Add((game.geep_.Position, game.geep_.Rotation, CollisionManager.instance?.scorePoint ?? 0, engine.Scenes.LoadCount));
            if (frame > RestartAt && (frame - RestartAt) % 300 == 1 && (frame - RestartAt) / 300 < restarts)
            {
                kept = PhysicsWorld.Of(engine)!.StaticsTakenOver;
                carried &= terrain != null && ReferenceEquals(terrain, Terrain(level));
            }
        });

        int last = frames[^1].Load;
        // After a restart the frame that swapped the scenes shows the new vehicle before its first frame.
        var live = frames.Where(f => f.Load == last).Skip(restarts > 0 ? 1 : 0).Take(Frames).Select(f => (f.Item1, f.Item2, f.Item3)).ToList();
        return new Drive(live, kept, statics, restarts > 0 && carried);
    }

    [Theory]
    [InlineData(0, 2, 1)] // coins, gates and a cut scene
    [InlineData(1, 0, 1)] // the canyon road
    [InlineData(2, 4, 1)] // the story mode's level without a story
    [InlineData(3, 0, 1)] // the trolley's mode
    [InlineData(0, 2, 2)] // a restart of a restarted level, whose scenery was carried over once already
    public void A_restarted_level_drives_exactly_as_the_level_freshly_loaded(int mode, int level, int restarts)
    {
        var fresh = Play(mode, level, restarts: 0);
        var restarted = Play(mode, level, restarts);

        Assert.Equal(Frames, fresh.Frames.Count);
        Assert.Equal(Frames, restarted.Frames.Count);
        // It happened: the restart kept the level's ground, props, walls and trigger volumes, and each restart
        // carried the shown level's scenery over to its new level object.
        Assert.InRange(restarted.KeptAtRestart, 100, restarted.StaticsAtRestart);
        Assert.True(restarted.SceneryCarried, "the restarted level's ground is the object the level before had");
        Assert.True(fresh.Frames[^1].Coins > 0, "the autopilot picked up coins in those ten seconds");
        Assert.True(Vector3.Distance(fresh.Frames[0].Position, fresh.Frames[^1].Position) > 30f, "the vehicle drove off");
        for (int i = 0; i < Frames; i++)
            Assert.True(fresh.Frames[i] == restarted.Frames[i],
                $"frame {i + 1} after the restart: the vehicle is {Vector3.Distance(fresh.Frames[i].Position, restarted.Frames[i].Position):G3} away from where it is in a fresh load, coins {restarted.Frames[i].Coins} against {fresh.Frames[i].Coins}");
    }

    private static GameTestEngine Loaded(int mode, int level)
    {
        var game = new GameTestEngine();
        PhysicsWorld.Install(game.Engine);
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        MainManager.current_level = level;
        return game.Start(2 + mode);
    }

    /// <summary>Every object of the scene in creation order: its name, its parent's, whether it is active, where it stands and what it holds.</summary>
    private static List<string> Described(Scene scene) =>
        scene.AllObjects.Select(o => $"{o.Name} < {o.Parent?.Name} {o.ActiveSelf} {o.LocalPosition} {string.Join(",", o.Components.Select(c => c.GetType().Name))}").ToList();

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void A_restart_takes_over_the_levels_never_shown_and_builds_the_scene_a_fresh_load_builds(int mode, int level)
    {
        using var game = Loaded(mode, level);
        game.Host.RunFrames(30);
        var before = GameManager.instance!.Levels.ToArray();
        GameManager.instance.restart();
        game.Host.Step(); // the new scene replaces the old one at the end of this frame
        var after = GameManager.instance!.Levels;

        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < after.Length; i++)
            Assert.True(ReferenceEquals(before[i], after[i]) == (i != level), $"level {i + 1} was {(i == level ? "kept though it was shown" : "built again")}");
        using var fresh = Loaded(mode, level);
        Assert.Equal(Described(fresh.Scene), Described(game.Scene));
    }

    /// <summary>The controller's five cut scenes, in order.</summary>
    private static SceneObject?[] CutScenes(GameManager m) => [m.cut_scene, m.cut_scene2, m.cut_scene3, m.cut_scene4, m.cut_scene5];

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)] // ground that holds less: each vehicle's grip is set from it
    public void A_restart_takes_over_the_cut_scenes_and_vehicles_not_used_and_builds_those_that_were(int mode, int level)
    {
        using var game = Loaded(mode, level);
        game.Host.RunFrames(30);
        var cutsBefore = CutScenes(GameManager.instance!);
        var vehiclesBefore = GameManager.instance!.vehicles_.ToArray();
        var driven = GameManager.instance.geep_;
        GameManager.instance.cuton3();
        game.Host.RunFrames(5);
        GameManager.instance.cutoff3();
        GameManager.instance.restart();
        game.Host.Step();
        var cutsAfter = CutScenes(GameManager.instance!);
        var vehiclesAfter = GameManager.instance!.vehicles_;

        for (int i = 0; i < cutsAfter.Length; i++)
            Assert.True(ReferenceEquals(cutsBefore[i], cutsAfter[i]) == (i != 2), $"cut scene {i + 1} was {(i == 2 ? "kept though it played" : "built again")}");
        Assert.True(vehiclesAfter.Length > 1, "the garage has vehicles that were not driven");
        for (int i = 0; i < vehiclesAfter.Length; i++)
            Assert.True(ReferenceEquals(vehiclesBefore[i], vehiclesAfter[i]) == (vehiclesBefore[i] != driven), $"vehicle {i} was {(vehiclesBefore[i] == driven ? "kept though it was driven" : "built again")}");
        using var fresh = Loaded(mode, level);
        Assert.Equal(Described(fresh.Scene), Described(game.Scene));
        // Its tyres hold as the level's ground lets them, once: not the grip applied again to the kept handling.
        Assert.Equal(Grips(fresh), Grips(game));
    }

    /// <summary>Every vehicle's grip and side grip, in creation order.</summary>
    private static List<(float, float)> Grips(GameTestEngine game) =>
        game.Scene.AllObjects.Select(o => o.GetComponent<Backtrail.Vehicles.VehicleController>()?.Handling).OfType<Backtrail.Vehicles.VehicleHandling>()
            .Select(h => (h.Grip, h.SideGrip)).ToList();

    /// <summary>Ways the shown level's placed scenery could differ from what a fresh build of it places.</summary>
    public static TheoryData<string> Disturbances => new() { "a prop's box moved", "the fence switched off", "a ground chunk's collider switched off", "the road recoloured", "a wall resized" };

    private static void Disturb(SceneObject root, string how)
    {
        switch (how)
        {
            case "a prop's box moved":
                root.FindChild("props")!.FindChild("colliders")!.GetChild(0)!.LocalPosition += new Vector3(0, 0.01f, 0);
                break;
            case "the fence switched off":
                root.FindChild("edge")!.FindChild("fence")!.SetActive(false);
                break;
            case "a ground chunk's collider switched off":
                root.FindChild("terrain")!.GetChild(1)!.GetComponent<MeshCollider>()!.Enabled = false;
                break;
            case "the road recoloured":
                root.FindChild("road")!.GetComponent<MeshRenderer>()!.Color = new Color4(1f, 0.9f, 0.9f, 1f);
                break;
            case "a wall resized":
                root.FindChild("edge")!.GetChild(0)!.GetComponent<BoxCollider>()!.Size += Vector3.One;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_restart_after_the_shown_scenery_changed_places_it_anew_as_a_fresh_load_does(string disturbance)
    {
        const int mode = 0, level = 2;
        using var game = Loaded(mode, level);
        game.Host.RunFrames(30);
        var root = GameManager.instance!.Levels[level];
        var terrain = root.FindChild("terrain");
        Disturb(root, disturbance);
        game.Host.RunFrames(2); // a moved prop is in the physics world by then
        GameManager.instance.restart();
        game.Host.Step();

        Assert.NotSame(terrain, Terrain(level));
        using var fresh = Loaded(mode, level);
        Assert.Equal(Described(fresh.Scene), Described(game.Scene));
        Assert.Equal(PhysicsWorld.Of(fresh.Engine)!.StaticColliderCount, PhysicsWorld.Of(game.Engine)!.StaticColliderCount);
    }

    [Fact]
    public void After_a_restart_another_level_of_the_mode_builds_as_a_fresh_load_of_it()
    {
        const int mode = 0, level = 2, next = 3;
        using var game = Loaded(mode, level);
        game.Host.RunFrames(30);
        var terrain = Terrain(level);
        GameManager.instance!.restart();
        game.Host.Step();
        Assert.Same(terrain, Terrain(level)); // carried over
        game.Host.RunFrames(30);

        MainManager.current_level = next;
        GameManager.instance!.restart();
        game.Host.Step();

        Assert.Null(Terrain(level));
        Assert.True(terrain!.IsDestroyed || terrain.Scene != game.Scene, "the level shown before left with its scene");
        using var fresh = Loaded(mode, next);
        Assert.Equal(Described(fresh.Scene), Described(game.Scene));
        Assert.Equal(PhysicsWorld.Of(fresh.Engine)!.StaticColliderCount, PhysicsWorld.Of(game.Engine)!.StaticColliderCount);
        Assert.Equal(RenderRegistry.Of(fresh.Engine).Static.Count, RenderRegistry.Of(game.Engine).Static.Count);
    }
}
