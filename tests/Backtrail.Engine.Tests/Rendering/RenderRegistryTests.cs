/*
 * Tests what RenderRegistry, fetched per engine with Of, offers the host: the camera to draw with,
 * the lists of registered components, and a version number that rises when static geometry
 * changes. Components enter and leave those lists as they are enabled, hidden or unloaded, so the
 * tests change the scene and read the registry straight afterwards. One test runs a busy scene to
 * prove that steady frames allocate nothing. RenderQualityTests is separate and needs no engine:
 * it checks how props are thinned by density.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.Rendering;

/// <summary>The host finds what to draw without searching: the active camera, and when static geometry must be merged again.</summary>
public class RenderRegistryTests
{
    [Fact]
    public void The_deepest_live_camera_draws_ties_going_to_the_one_enabled_last()
    {
        Camera? main = null, side = null, cut = null;
        using var t = new TestEngine(scene =>
        {
            main = scene.CreateObject("main").AddComponent<Camera>();
            side = scene.CreateObject("side").AddComponent<Camera>();
            cut = scene.CreateObject("cut scene").AddComponent<Camera>();
            // The greater depth would win at once, so this camera starts hidden to let the tie
            // between the other two be seen first.
            cut.Depth = 5;
            cut.SceneObject.SetActive(false);
        });
        var registry = RenderRegistry.Of(t.Engine);

        Assert.Same(side, registry.ActiveCamera);
        // Switching main off and on makes it the one enabled last, which moves it ahead of side at
        // the same depth.
        main!.Enabled = false;
        main.Enabled = true;
        Assert.Same(main, registry.ActiveCamera);
        cut!.SceneObject.SetActive(true);
        Assert.Same(cut, registry.ActiveCamera);
        cut.SceneObject.SetActive(false);
        // The tie order survives the cut scene: main is still ahead of side without being enabled
        // again.
        Assert.Same(main, registry.ActiveCamera);
    }

    [Fact]
    public void Static_changes_call_for_a_new_merge_and_moving_things_do_not()
    {
        MeshRenderer? rock = null, car = null;
        using var t = new TestEngine(scene =>
        {
            rock = scene.CreateObject("rock").AddComponent<MeshRenderer>();
            rock.Static = true;
            car = scene.CreateObject("car").AddComponent<MeshRenderer>();
        });
        var registry = RenderRegistry.Of(t.Engine);
        // Versions are compared only with each other, since building the scene may already have
        // raised the number.
        int v0 = registry.StaticVersion;

        car!.Color = new Color4(1, 0, 0);
        car.SceneObject.Position = new Vector3(5, 0, 0);
        Assert.Equal(v0, registry.StaticVersion);

        rock!.Color = new Color4(0.5f, 0.5f, 0.5f);
        int v1 = registry.StaticVersion;
        rock.SceneObject.SetActive(false);
        int v2 = registry.StaticVersion;
        // Turning a live renderer static must move it from one list to the other as well as raise
        // the version. The rock is hidden by now, so the car stands alone in Static.
        car.Static = true;

        Assert.True(v0 < v1 && v1 < v2 && v2 < registry.StaticVersion, "recolouring, hiding and adding static renderers each call for a merge");
        Assert.Equal(new[] { car }, registry.Static);
        Assert.Empty(registry.Dynamic);
    }

    [Fact]
    public void Loading_another_scene_leaves_nothing_of_the_old_one_to_draw_or_play()
    {
        // Regression: unloading destroys objects without disabling them, and the host kept drawing them.
        using var t = new TestEngine(scene =>
        {
            var o = scene.CreateObject("everything");
            o.AddComponent<MeshRenderer>();
            o.CreateChild("rock").AddComponent<MeshRenderer>().Static = true;
            o.AddComponent<Camera>();
            o.AddComponent<SunLight>();
            o.AddComponent<ParticleSystem>();
            o.AddComponent<Canvas>();
            o.AddComponent<Backtrail.Engine.Audio.AudioSource>();
        });
        var registry = RenderRegistry.Of(t.Engine);
        // Shows that the old scene really was registered; otherwise the zero total at the end
        // would prove nothing.
        Assert.Single(registry.Dynamic);

        t.Engine.Scenes.Load(1);
        // The load takes effect after the current frame, so the second frame runs wholly in the
        // new scene.
        t.Host.RunFrames(2);

        Assert.True(registry.Dynamic.Count + registry.Static.Count + registry.Cameras.Count + registry.Lights.Count
            + registry.Particles.Count + registry.Canvases.Count + registry.AudioSources.Count == 0, "the old scene's content is still registered");
    }

    [Fact]
    public void Steady_frames_with_particles_widgets_and_animations_allocate_nothing()
    {
        using var t = new TestEngine(scene =>
        {
            for (int i = 0; i < 10; i++)
            {
                var p = scene.CreateObject("dust").AddComponent<ParticleSystem>();
                // At 40 a second and 0.5 s of life, about 20 particles per system are alive at
                // once, so births and deaths go on throughout the measured frames.
                p.RateOverTime = 40;
                p.Lifetime = 0.5f;
                scene.CreateObject("prop").AddComponent<MeshRenderer>();
            }

            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 50; i++)
            {
                var o = canvas.CreateChild("widget");
                o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(i * 20, 10), new Vector2(18, 18));
                o.AddComponent<ImageWidget>().FillAmount = 0.5f;
                o.AddComponent<ButtonWidget>();
                o.AddComponent<Animator>().Animation = (AnimationKind)(i % 4);
                o.CreateChild("label").AddComponent<TextWidget>().Text = "x";
            }
        });
        // The pointer is down for 10 frames out of every 20, so pressing and releasing are part of
        // the steady work measured.
        t.Host.Script = e => { e.Input.Pointer = new Vector2(25, 15); e.Input.SetPointerDown(e.Time.FrameCount % 20 < 10); };
        // A warm-up lets buffers grow and one-time setup finish before anything is measured.
        t.Host.RunFrames(120);

        long allocated = SteadyGarbage.Of(() => t.Host.RunFrames(300));
        Assert.True(allocated == 0, $"300 steady frames allocated {allocated} bytes at the least of a few windows");
    }
}

/// <summary>
/// Covers RenderQuality.Keeps, which decides from a prop's index alone whether it stays at the
/// given density.
/// </summary>
public class RenderQualityTests
{
    /// <summary>
    /// The share is rounded down: 7 props at 0.5 make 3.5, of which 3 stay.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 20)]
    [InlineData(0.4f, 20, 8)]
    [InlineData(0.5f, 7, 3)]
    [InlineData(0f, 10, 0)]
    public void A_thinned_scatter_keeps_its_share_of_props_spread_along_it(float density, int placed, int kept)
    {
        var quality = new Backtrail.Engine.Rendering.RenderQuality(100f, true, density, false);
        var keptAt = Enumerable.Range(0, placed).Where(quality.Keeps).ToArray();
        Assert.Equal(kept, keptAt.Length);
        // Evenly spread: no gap between kept props is more than one longer than another.
        if (keptAt.Length > 2)
        {
            // For 8 of 20 the ideal step is 2.5, so gaps of 2 and 3 pass while a gap of 4 beside a
            // 2 would not. At least three kept props are needed to have two gaps to compare.
            var gaps = keptAt.Zip(keptAt.Skip(1), (a, b) => b - a).ToArray();
            Assert.True(gaps.Max() - gaps.Min() <= 1, string.Join(",", keptAt));
        }
    }
}
