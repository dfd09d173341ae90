/*
 * Covers how cut scenes are coloured and how they are framed. The colour tests start a mode's
 * whole gameplay scene with LoadMode, reach its cut scenes through GameManager.instance, and use
 * ColorsUnder to gather what is drawn beneath a named object. The staging tests use Stage instead,
 * a bare headless engine stepped by 0.02 s, to follow the bridge deck and the cut camera over
 * time. The last test needs no engine, as CutShot.Contains works on ground points alone.
 */
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.CutScenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.CutScenes;

/// <summary>Each mode's gameplay scene dresses its cut scenes for its own world, and keeps their subjects in shot.</summary>
public class CutSceneDressingTests
{
    private static GameTestEngine LoadMode(int mode)
    {
        var game = new GameTestEngine();
        // All four modes are registered, mode m as scene 2 + m, so mode 3 starts scene 5 below.
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        // These are statics that outlive a test, so they are set before each start; otherwise the
        // mode, level or counter of an earlier test would carry over.
        MainManager.mode_index = mode;
        MainManager.current_level = 0;
        my_vehicles.counter = 0;
        game.Start(2 + mode);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Gathers the colours drawn by each object of the given name and by everything beneath it, in
    /// tree order and with repeats.
    /// </summary>
    private static IEnumerable<Color4> ColorsUnder(SceneObject root, string name)
    {
        var found = new List<Color4>();
        void Walk(SceneObject o, bool inside)
        {
            // The flag is passed by value: once set it holds for all descendants, but not for
            // siblings of the named object.
            inside |= o.Name == name;
            if (inside)
            {
                var renderers = new List<MeshRenderer>();
                o.GetComponents(renderers);
                foreach (var r in renderers)
                {
                    // A mesh with vertex colours contributes one entry per vertex; the renderer's
                    // own colour counts only when the mesh has none.
                    if (r.Mesh?.Colors is { Length: > 0 } colors)
                        found.AddRange(colors);
                    else
                        found.Add(r.Color);
                }
            }

            foreach (var child in o.Children)
                Walk(child, inside);
        }

        Walk(root, false);
        // An empty result must fail here, because Assert.All passes on an empty list and a renamed
        // object would go unnoticed.
        Assert.True(found.Count > 0, $"nothing named \"{name}\" is drawn under {root.Name}");
        return found;
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and pure blue only 0.11.
    /// </summary>
    private static float Luma(Color4 c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Theory]
    [InlineData(0, "river")]
    [InlineData(1, "dry")]
    [InlineData(2, "ice")]
    [InlineData(3, "murky")]
    public void The_creek_under_the_bridge_belongs_to_the_mode(int mode, string creek)
    {
        using var game = LoadMode(mode);
        // Single also demands that just one colour is found, so a creek drawn by several
        // renderers, or by a mesh of many vertex colours, fails before the switch.
        var water = ColorsUnder(GameManager.instance!.cut_scene3!, "river").Single();

        switch (creek)
        {
            case "river":
                // Blue must lead red by more than 0.3 and the water must be see-through: red 0.2,
                // blue 0.6, alpha 0.7 passes.
                Assert.True(water.B > water.R + 0.3f && water.A < 1f, $"open blue water, not {water}");
                break;
            case "dry":
                Assert.True(water.R > water.B && water.A >= 1f, $"a dry bed with no blue in it, not {water}");
                break;
            case "ice":
                Assert.True(Luma(water) > 0.8f && water.A >= 1f, $"pale solid ice, not {water}");
                break;
            default:
                Assert.True(Luma(water) < 0.3f, $"dark still water, not {water}");
                break;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rocks_figures_trees_and_stones_take_the_mode_look_the_scene_was_built_for(int mode)
    {
        using var game = LoadMode(mode);
        var manager = GameManager.instance!;
        var look = CutSceneDressing.For(mode);

        // The rock slide's boulders and the falling stones are of the place's stone.
        var rocks = ColorsUnder(manager.cut_scene2!, "sliding rock 1").Concat(ColorsUnder(manager.cut_scene2!, "sliding rock 2")).ToList();
        Assert.All(rocks, c => Assert.True(c == look.Rock || c == look.RockDark, $"mode {mode + 1} rock slide boulder is {c}"));
        Assert.All(ColorsUnder(manager.stones_!, "stone 1"), c => Assert.True(c == look.Rock || c == look.RockDark, $"mode {mode + 1} falling stone is {c}"));

        // The ranger wears the mode's coat, and a hat wherever the weather asks for one.
        var ranger = ColorsUnder(manager.cut_scene!, "waving man").ToList();
        // The look of mode 0 has a HatColor too, so the test is that it goes unused there. Nothing
        // else under "waving man" may have that colour in mode 0.
        Assert.Contains(look.Coat, ranger);
        if (mode == 0)
            Assert.DoesNotContain(look.HatColor, ranger);
        else
            Assert.Contains(look.HatColor, ranger);

        // The falling tree: green needles only where pines grow, snow on them in the mountains.
        var tree = ColorsUnder(manager.cut_scene5!, "tree").ToList();
        // Green must lead red by more than 0.1, which keeps olive browns out: red 0.4, green 0.45
        // does not count.
        bool green = tree.Any(c => c.G > c.R + 0.1f && c.G > c.B);
        // Comparing two booleans tests both directions: needles missing in modes 0 and 2 fail, and
        // so do needles present in modes 1 and 3.
        Assert.True(green == (mode == 0 || mode == 2), $"mode {mode + 1} falling tree has green needles: {green}");
        Assert.True(tree.Contains(Palette.Snow) == (mode == 2), $"mode {mode + 1} falling tree carries snow");

        // The desert's stone is warm sandstone; no other mode's is.
        bool sandstone = rocks.All(c => c.R > c.B + 0.2f);
        // In mode 1 every boulder colour must have red more than 0.2 above blue; in the other
        // modes one colour without that gap is enough to pass.
        Assert.True(sandstone == (mode == 1), $"mode {mode + 1} rock slide is sandstone: {sandstone}");
    }

    /// <summary>
    /// Runs the given build as scene 0 of an otherwise empty engine. The caller owns the engine and
    /// must dispose it, and steps the host before using objects the callback handed out.
    /// </summary>
    private static (GameEngine Engine, HeadlessHost Host) Stage(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "stage", s => build(s));
        engine.Start();
        return (engine, new HeadlessHost(engine, 0.02f));
    }

    [Fact]
    public void The_bridge_deck_stays_above_the_ground_from_raised_to_lowered()
    {
        SceneObject[] cuts = null!;
        var (engine, host) = Stage(scene => cuts = CutSceneStages.BuildCutScenes(scene, 0));
        using var _ = engine;
        host.Step();
        // Index 2 is the third cut scene, the one with the bridge. It is switched on by hand, as
        // no GameManager is here to start it.
        var cut = cuts[2];
        cut.SetActive(true);
        var stage = cut.Children.First(c => c.Name == "stage");
        var deck = stage.Children.First(c => c.Name == "bridge hinge").GetChild(0)!;
        float highest = 0f;
        // 175 frames of 0.02 s follow the deck for 3.5 s.
        for (int frame = 0; frame < 175; frame++)
        {
            // The deck's four far corners, where a wrong turn would bury it.
            foreach (var corner in new[] { new Vector3(-2f, 0f, 9f), new Vector3(2f, 0f, 9f), new Vector3(-2f, 0.3f, 9f), new Vector3(2f, 0.3f, 9f) })
            {
                // The corners are in the deck's own space, so they turn with the hinge; 5 cm below
                // zero is tolerated.
                var p = deck.TransformPoint(corner);
                Assert.True(p.Y > -0.05f, $"the deck's far end is {p.Y:0.00} under the ground at {frame * 0.02f:0.00} s");
                highest = MathF.Max(highest, p.Y);
            }

            host.Step();
        }

        // A deck lying flat all along would pass the loop above, so the recorded maximum has to
        // show that it was really raised.
        Assert.True(highest > 6f, $"the deck starts raised: its far end rose to {highest:0.0}");
        Assert.True(deck.TransformPoint(new Vector3(0f, 0f, 9f)).Y < 0.5f, "the deck ends lowered across the creek");
    }

    [Theory]
    [InlineData(-4f)]
    [InlineData(-1f)]
    [InlineData(2.5f)]
    public void A_cut_camera_frames_its_subject_on_a_slope_as_it_would_on_level_ground(float subjectHeight)
    {
        var shots = new (SceneObject Camera, SceneObject Subject)[2];
        var (engine, host) = Stage(scene =>
        {
            // Both cuts get the same camera movement and differ only in their subject's height, so
            // whatever keeps the pictures alike must come from frameOn. Cut 0 is the level
            // reference.
            for (int i = 0; i < 2; i++)
            {
                var cut = scene.CreateObject("cut " + i);
                var subject = cut.CreateChild("stage");
                subject.LocalPosition = new Vector3(0f, i == 0 ? 0f : subjectHeight, CutShot.StageDistance);
                var camera = cut.CreateChild("camera");
                camera.AddComponent(new CutSceneMotion
                {
                    fromPosition = new(0f, 3.1f, -2f), toPosition = new(0f, 2.7f, 1.5f), fromAngles = new(7f, 0f, 0f), toAngles = new(6f, 0f, 0f), duration = 4f,
                    frameOn = subject,
                });
                shots[i] = (camera, subject);
            }
        });
        using var _ = engine;

        // Where the subject's middle falls in the picture: degrees below the camera's forward.
        static float Below((SceneObject Camera, SceneObject Subject) shot)
        {
            var toSubject = Vector3.Normalize(shot.Subject.Position + new Vector3(0f, 1.5f, 0f) - shot.Camera.Position);
            // The dot product with the camera's down direction is the sine of the angle: 0.5 gives
            // 30 degrees below the middle, and a negative value lies above it.
            return MathF.Asin(Vector3.Dot(toSubject, -shot.Camera.Up)) * 180f / MathF.PI;
        }

        host.Step();
        // Compares at frames 0, 50, 100 and 150, about 0 to 3 s into the 4 s movement, so the
        // framing must hold on the way and not only at the start.
        for (int frame = 0; frame < 200; frame += 50)
        {
            float level = Below(shots[0]), slope = Below(shots[1]);
            Assert.True(MathF.Abs(slope - level) < 0.5f, $"{subjectHeight} m off level the subject sits {slope:0.0} degrees below the middle, on level ground {level:0.0}, at frame {frame}");
            host.RunFrames(50);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 11f, true)]     // the subject itself
    [InlineData(0f, 0f, 5f, true)]      // between camera and subject
    [InlineData(0f, 5f, 9f, true)]      // at the side of the picture, in front of the subject
    [InlineData(0f, 0f, -1.5f, true)]   // just behind the marker: the camera starts there
    [InlineData(0f, 0f, -6f, false)]    // well behind the camera
    [InlineData(0f, 0f, 30f, false)]    // far behind the subject: background
    [InlineData(0f, 14f, 6f, false)]    // off to the side, out of the picture
    [InlineData(90f, 8f, 0f, true)]     // facing east, the subject's way is +X
    [InlineData(90f, 0f, 8f, false)]    // facing east, north of the camera is out of the picture
    [InlineData(180f, 0f, -8f, true)]
    public void A_ground_point_is_in_a_cut_camera_shot_between_the_camera_and_just_past_its_subject(float heading, float x, float z, bool inShot)
    {
        // The camera stands away from the origin, so a test that took the point as absolute
        // instead of relative to the camera would fail.
        var camera = new Vector2(100f, -40f);
        Assert.Equal(inShot, CutShot.Contains(camera, heading, camera + new Vector2(x, z)));
    }
}
