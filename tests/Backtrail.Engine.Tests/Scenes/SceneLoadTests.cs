/*
 * Tests how scenes are replaced: by Load, which waits for the end of the frame, and by
 * LoadInBackground, which can hold the new scene back until activation is allowed. Make registers
 * two scenes, starts the first and returns a headless host, and tests then step that host to let a
 * requested load happen. Probe counts frames and records destruction, so survivors can be told
 * from unloaded objects. SceneUnloadTests uses a journal shared by its components to check the
 * order of callbacks during an unload.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Probe : Component
    {
        public int Frames;
        public bool WasDestroyed;

        protected override void EveryFrame() => Frames++;

        protected override void WhenDestroyed() => WasDestroyed = true;
    }

    /// <summary>
    /// Scene 0 is already built and running when this returns, so variables set in its builder can
    /// be used at once. The caller must dispose the engine. Logging to standard error is off, but
    /// entries can still be read from the engine's log.
    /// </summary>
    private static (GameEngine, HeadlessHost) Make(Action<Scene> zero, Action<Scene> one)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "zero", s => zero(s)).Add(1, "one", s => one(s));
        engine.Start(0);
        return (engine, new HeadlessHost(engine));
    }

    [Fact]
    public void Load_replaces_the_scene_after_the_current_frame()
    {
        Probe? old = null;
        var (engine, host) = Make(s => old = s.CreateObject("old").AddComponent<Probe>(), s => s.CreateObject("new"));
        using (engine)
        {
            host.Step();
            engine.Scenes.Load(1);
            // Load has only made a request so far: the old scene stays current and searchable
            // until the next step ends.
            Assert.Equal(0, engine.Scenes.CurrentBuildIndex);
            Assert.NotNull(engine.FindObject("old"));
            host.Step();

            Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
            Assert.True(old!.WasDestroyed);
            Assert.Null(engine.FindObject("old"));
            Assert.NotNull(engine.FindObject("new"));
        }
    }

    [Fact]
    public void Survivors_outlive_loads_and_keep_running()
    {
        Probe? keeper = null;
        var (engine, host) = Make(s =>
        {
            var o = s.CreateObject("keeper");
            keeper = o.AddComponent<Probe>();
            o.KeepAcrossLoads();
        }, _ => { });
        using (engine)
        {
            engine.Scenes.Load(1);
            host.Step();
            // Read after the first load has taken place, so the count covers only the frames
            // around the second one.
            int before = keeper!.Frames;
            engine.Scenes.Load(0 + 1);
            // The load falls within these three frames, and the keeper must still update exactly
            // once in each: neither skipped nor run twice by the change of scene.
            host.RunFrames(3);

            Assert.False(keeper.WasDestroyed);
            Assert.Equal(before + 3, keeper.Frames);
            Assert.NotNull(engine.FindObject("keeper"));
        }
    }

    [Fact]
    public void Reloading_the_same_index_builds_a_fresh_scene()
    {
        int builds = 0;
        var (engine, host) = Make(s => { builds++; s.CreateObject("level"); }, _ => { });
        using (engine)
        {
            var first = engine.FindObject("level");
            engine.Scenes.Load(engine.Scenes.CurrentBuildIndex);
            host.Step();
            // The first build came from starting the engine and the second from the reload.
            Assert.Equal(2, builds);
            Assert.NotSame(first, engine.FindObject("level"));
        }
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var (engine, host) = Make(_ => { }, s => s.CreateObject("menu"));
        using (engine)
        {
            var load = engine.Scenes.LoadInBackground(1)!;
            // Set before any step, so the load cannot go live by itself.
            load.AllowActivation = false;
            var seen = new List<float>();
            // Sixty frames give the build ample time to finish, so progress then rests at the 0.9
            // limit and is not merely passing it.
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                seen.Add(load.Progress);
            }

            Assert.Equal(0, engine.Scenes.CurrentBuildIndex);
            Assert.Equal(0.9f, seen[^1]);
            // Pairs every reading with the one after it; equal neighbours are allowed, as progress
            // stands still while it waits.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
            Assert.False(load.IsDone);

            load.AllowActivation = true;
            // The scene is already built, so one step after permission is enough to make it live.
            host.Step();
            Assert.True(load.IsDone);
            Assert.Equal(1f, load.Progress);
            Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        }
    }

    // A background load's build happened frames before it went live and was left out of its load time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Load_time_holds_the_build_however_the_scene_was_loaded(bool background)
    {
        const int BuildMs = 30;
        var (engine, host) = Make(_ => { }, _ => Thread.Sleep(BuildMs));
        using (engine)
        {
            if (background)
                engine.Scenes.LoadInBackground(1);
            else
                engine.Scenes.Load(1);
            // A background load may take several frames, so this steps until the scene is live.
            // The limit of 60 makes a load that never finishes fail at the next assertion and not
            // hang.
            for (int i = 0; i < 60 && engine.Scenes.CurrentBuildIndex != 1; i++)
                host.Step();

            Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
            Assert.True(engine.Scenes.LastLoadMilliseconds >= BuildMs, $"the load took at least the build's {BuildMs} ms, not {engine.Scenes.LastLoadMilliseconds:0.0} ms");
        }
    }

    [Fact]
    public void Unknown_build_index_is_an_error_not_a_crash()
    {
        var (engine, host) = Make(_ => { }, _ => { });
        using (engine)
        {
            engine.Scenes.Load(9);
            Assert.Null(engine.Scenes.LoadInBackground(9));
            host.Step();
            Assert.Equal(0, engine.Scenes.CurrentBuildIndex);
            // One error comes from Load and one from LoadInBackground, which also returns null.
            // The current scene carries on in both cases.
            Assert.Equal(2, engine.Log.Lines.Count(l => l.Level == LogLevel.Error));
        }
    }

    [Fact]
    public void Tag_search_returns_active_objects_in_creation_order()
    {
        var (engine, _) = Make(s =>
        {
            var a = s.CreateObject("cp1");
            var holder = s.CreateObject("holder");
            var b = holder.CreateChild("cp2");
            var c = s.CreateObject("cp3");
            var hidden = s.CreateObject("cp4");
            foreach (var o in new[] { a, b, c, hidden })
                o.Tag = "checkpoint";
            hidden.SetActive(false);
            // Reparenting must not change the order.
            a.SetParent(holder);
        }, _ => { });
        using (engine)
        {
            Assert.Equal(new[] { "cp1", "cp2", "cp3" }, engine.FindAllWithTag("checkpoint").Select(o => o.Name));
        }
    }
}

public class SceneUnloadTests
{
    private sealed class Registrant : Component
    {
        /// <summary>
        /// Static, so that all instances write to one list and the order between objects can be
        /// read. It outlives a test, which must therefore clear it before building its scene.
        /// </summary>
        public static readonly List<string> Journal = new();

        protected override void WhenEnabled() => Journal.Add("enabled " + SceneObject.Name);

        protected override void WhenDisabled() => Journal.Add("disabled " + SceneObject.Name);

        protected override void WhenDestroyed() => Journal.Add("destroyed " + SceneObject.Name);
    }

    [Fact]
    public void Unloading_disables_live_components_before_destroying_them()
    {
        // Regression: renderers that registered when enabled kept drawing the old scene after a load.
        Registrant.Journal.Clear();
        using var t = new TestEngine(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.AddComponent<Registrant>();
            parent.CreateChild("child").AddComponent<Registrant>();
            var hidden = scene.CreateObject("hidden");
            hidden.AddComponent<Registrant>();
            // Hidden before the build ends, this component is never enabled. It must leave no
            // entry at all, not even for its destruction.
            hidden.SetActive(false);
        });
        t.Engine.Scenes.Load(1);
        t.Host.Step();

        // Unloading makes two passes: the first disables everything live, parent before child, and
        // the second destroys, child before parent. A component being destroyed can thus count on
        // the others having been disabled already.
        Assert.Equal(new[]
        {
            "enabled parent", "enabled child",
            "disabled parent", "disabled child", "destroyed child", "destroyed parent",
        }, Registrant.Journal);
    }
}
