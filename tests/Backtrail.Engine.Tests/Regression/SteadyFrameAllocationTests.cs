using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Engine.Tests.Regression;

/// <summary>Guards against garbage in the frame loop: a steady frame of callbacks and waiting routines allocates nothing.</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Busy : Component
    {
        public int Counter;

        protected override void EveryFrame() => Counter++;

        protected override void EveryPhysicsStep() => Counter++;

        protected override void AfterFrame() => Counter++;

        protected override void DrawGui() => Counter++;

        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                Counter++;
                yield return Wait.Seconds(0.1f);
                yield return Wait.NextFrame;
                yield return Wait.RealSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var t = new TestEngine(scene =>
        {
            for (int i = 0; i < 200; i++)
                scene.CreateObject("busy" + i).AddComponent<Busy>();
        });
        foreach (var busy in t.Engine.FindAllComponents<Busy>())
            busy.StartRoutine(busy.Pulse());
        t.Host.RunFrames(120);

        long least = SteadyGarbage.Of(() => t.Host.RunFrames(200));
        Assert.True(least == 0, $"200 steady frames allocated {least} bytes at the least of three windows");
    }

    [Fact]
    public void Switching_an_object_with_children_on_and_off_allocates_nothing()
    {
        // Lights and effects are switched by activation many times a level.
        using var t = new TestEngine();
        var lights = t.Scene.CreateObject("brake lights");
        lights.AddComponent<Busy>();
        for (int i = 0; i < 4; i++)
            lights.CreateChild("lamp " + i).AddComponent<Busy>();
        t.Host.RunFrames(2);
        for (int i = 0; i < 10; i++)
        {
            lights.SetActive(false);
            lights.SetActive(true);
        }

        long allocated = SteadyGarbage.Of(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                lights.SetActive(false);
                lights.SetActive(true);
            }
        });
        Assert.True(lights.GetChild(3)!.ActiveInHierarchy, "the scenario ran: the lamps are back on");
        Assert.True(allocated == 0, $"1000 switches allocated {allocated} bytes at the least of three windows");
    }

    [Fact]
    public void Switching_a_rigid_body_off_and_on_allocates_nothing()
    {
        // Regression: a vehicle switched off for a cut scene came back as a new Jitter2 body with new shapes and
        // collections, 600 to 700 B each time and more as its contacts grew again.
        using var f = new Physics.PhysicsFixture();
        f.Ground();
        var (sled, body) = f.Box("sled", new System.Numerics.Vector3(0, 0.6f, 0));
        sled.CreateChild("runner").AddComponent(new Backtrail.Engine.Physics.SphereCollider { Radius = 0.2f, Center = new System.Numerics.Vector3(0.4f, -0.2f, 0) });
        void Switch()
        {
            sled.SetActive(false);
            f.Steps(1);
            sled.SetActive(true);
            f.Steps(1);
        }

        for (int i = 0; i < 5; i++)
            Switch();
        int revivals = f.World.BodiesRevived;

        long allocated = SteadyGarbage.Of(() =>
        {
            for (int i = 0; i < 50; i++)
                Switch();
        });
        Assert.True(f.World.BodiesRevived - revivals >= 50, $"the scenario ran: {f.World.BodiesRevived - revivals} bodies made anew in each window's 50 switches");
        Assert.True(body.Body != null, "the body is back in the world");
        Assert.True(allocated == 0, $"50 switches allocated {allocated} bytes in the least of a few windows");
    }

    [Fact]
    public void A_trailer_readied_before_play_allocates_nothing_when_first_switched_on()
    {
        // Regression: a trolley picked up in play made its Jitter2 body, its set of contacts and its shapes then, 1.6 KB.
        using var f = new Physics.PhysicsFixture();
        f.Ground();
        var trailers = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var (trailer, _) = f.Box("trailer" + i, new System.Numerics.Vector3(i * 4, 0.6f, 0));
            trailer.CreateChild("wheel").AddComponent(new Backtrail.Engine.Physics.SphereCollider { Radius = 0.3f, Center = new System.Numerics.Vector3(0, -0.2f, 0.5f) });
            trailer.SetActive(false);
            trailers.Add(trailer);
        }

        f.Steps(2);
        foreach (var trailer in trailers)
            f.World.Prepare(trailer);
        int next = 0;
        long least = long.MaxValue;
        for (int i = 0; i < trailers.Count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            trailers[next++].SetActive(true);
            f.Steps(3);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > 0) // the first also makes what any trailer's first switch in a process makes
                least = Math.Min(least, bytes);
        }

        Assert.True(trailers.All(t => t.GetComponent<Backtrail.Engine.Physics.RigidBody>()!.Body != null), "the scenario ran: every trailer is in the world");
        Assert.True(least == 0, $"a readied trailer's first switch on allocated {least} bytes at the least of three");
    }

    private sealed class Finder : Component
    {
        public Busy? Found;

        protected override void WhenEnabled() => Found = Engine.FindFirstComponent<Busy>();
    }

    [Fact]
    public void A_component_that_looks_up_another_when_enabled_makes_no_garbage()
    {
        // Regression: the lookups walked the scene through boxed enumerators, about 40 B an object, each time a
        // vehicle came back after a cut scene.
        using var t = new TestEngine(scene =>
        {
            for (int i = 0; i < 50; i++)
                scene.CreateObject("prop" + i).AddComponent<Finder>().Enabled = false;
            scene.CreateObject("busy").AddComponent<Busy>();
        });
        var finder = t.Scene.CreateObject("finder").AddComponent<Finder>();
        t.Host.RunFrames(2);
        finder.SceneObject.SetActive(false);
        finder.SceneObject.SetActive(true);

        long allocated = SteadyGarbage.Of(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                finder.SceneObject.SetActive(false);
                finder.SceneObject.SetActive(true);
            }
        });
        Assert.NotNull(finder.Found);
        Assert.True(allocated == 0, $"100 look-ups allocated {allocated} bytes at the least of a few windows");
    }

    // Only the test below starts this type's routine, so its first start by name is the first of the process.
    private sealed class Storyteller : Component
    {
        public IEnumerator<Wait> Tell()
        {
            while (true)
                yield return Wait.Seconds(0.05f);
        }
    }

    [Fact]
    public void The_first_routine_started_by_name_in_play_costs_about_what_starting_its_method_does()
    {
        // Regression: the first start by name looked the method up and invoked it by reflection, kilobytes in
        // the frame a story text first showed.
        using var t = new TestEngine();
        var teller = t.Scene.CreateObject("teller").AddComponent<Storyteller>();
        var busy = t.Scene.CreateObject("busy").AddComponent<Busy>();
        t.Host.RunFrames(2);
        for (int i = 0; i < 8; i++)
            busy.StartRoutine(busy.Pulse()); // the routine list has grown past what the two starts below need

        teller.StartRoutine(teller.Tell()); // the iterator's own type is made ready the first time

        long before = GC.GetAllocatedBytesForCurrentThread();
        teller.StartRoutine(teller.Tell());
        long direct = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var byName = teller.StartRoutine(nameof(Storyteller.Tell));
        long named = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(byName);
        Assert.Equal(direct, named);
    }

    private sealed class Caption : Component
    {
        public int Shown;

        public IEnumerator<Wait> ShowLater() => WaitThen(Wait.Seconds(0.05f), nameof(Show));

        private void Show() => Shown++;
    }

    [Fact]
    public void Wait_then_call_routines_started_by_name_in_play_make_no_garbage()
    {
        // Regression: each routine started in play (a cut scene's caption, the panel after the finish, a banner)
        // made its routine object and its iterator, 110 to 180 B.
        using var t = new TestEngine();
        var captions = new List<Caption>();
        for (int i = 0; i < 4; i++)
            captions.Add(t.Scene.CreateObject("caption" + i).AddComponent<Caption>());
        t.Host.RunFrames(2);
        void Burst()
        {
            foreach (var c in captions)
                c.StartRoutine(nameof(Caption.ShowLater));
            t.Host.RunFrames(6);
        }

        Burst();
        long allocated = SteadyGarbage.Of(() =>
        {
            for (int i = 0; i < 20; i++)
                Burst();
        });
        Assert.True(captions.All(c => c.Shown >= 21 && c.Shown == captions[0].Shown), $"the scenario ran: shown {string.Join(", ", captions.Select(c => c.Shown))} times");
        Assert.True(allocated == 0, $"80 routines started by name allocated {allocated} bytes in the least of a few windows");
    }

    private sealed class Gate : Component
    {
        public int Opened;

        public void open() => Opened++;
    }

    [Fact]
    public void Delayed_calls_by_name_reuse_their_entries_and_each_reaches_its_own_component()
    {
        // Regression: each delayed call made a bound delegate and an entry, garbage at every cut scene's start.
        using var t = new TestEngine();
        var first = t.Scene.CreateObject("first").AddComponent<Gate>();
        var second = t.Scene.CreateObject("second").AddComponent<Gate>();
        first.CallLater(nameof(Gate.open), 0.1f);
        t.Host.RunSeconds(0.2);
        first.CallLater(nameof(Gate.open), 0.1f);
        first.CallLater(nameof(Gate.open), 0.1f);
        first.CancelCalls(); // two entries to spare
        t.Host.RunSeconds(0.2);

        // Each window: the second gate's call lands first, then the first gate's own, later one.
        var halfway = new (int First, int Second)[16];
        int windows = 0;
        long allocated = SteadyGarbage.Of(() =>
        {
            second.CallLater(nameof(Gate.open), 0.1f);
            first.CallLater(nameof(Gate.open), 0.3f);
            t.Host.RunSeconds(0.2);
            halfway[windows++] = (first.Opened, second.Opened);
            t.Host.RunSeconds(0.2);
        });

        Assert.All(halfway[..windows], seen => Assert.Equal(seen.First, seen.Second));
        Assert.Equal((windows + 1, windows), (first.Opened, second.Opened));
        Assert.True(allocated == 0, $"two delayed calls allocated {allocated} bytes at the least of a few windows");
    }

    // Only the test below names these types in delayed calls and clicks, so each first use is the process's first.
    private sealed class CutSceneEnd<TTake> : Component
    {
        public int Ended;
        public int Pressed;

        public void cutoff() => Ended++;

        public void skip() => Pressed++;
    }

    private struct FirstTake;
    private struct SecondTake;
    private struct ThirdTake;

    [Fact]
    public void The_first_delayed_call_of_a_method_and_the_first_click_of_a_button_make_no_garbage()
    {
        // Regression: the first delayed call of each method name built its caller by reflection (17 KB in the frame
        // of the first cut scene), and every click looked its method up and invoked it by reflection. Three
        // component types, each used for the first time: that cost shows in every take, while a one-off
        // allocation of the runtime's under load shows in one at most.
        using var t = new TestEngine();
        var gate = t.Scene.CreateObject("gate").AddComponent<Gate>();
        t.Host.RunFrames(2);
        gate.CallLater(nameof(Gate.open), 0.05f);
        t.Host.RunSeconds(0.1); // one entry to spare

        long least = Math.Min(FirstUse<FirstTake>(t), Math.Min(FirstUse<SecondTake>(t), FirstUse<ThirdTake>(t)));
        Assert.True(least == 0, $"the first delayed call and click allocated {least} bytes at the least of three takes");
    }

    private static long FirstUse<TTake>(TestEngine t)
    {
        var end = t.Scene.CreateObject("cut scene").AddComponent<CutSceneEnd<TTake>>();
        var button = t.Scene.CreateObject("skip").AddComponent<Backtrail.Engine.UI.ButtonWidget>().Calls(end, nameof(CutSceneEnd<TTake>.skip));
        t.Host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        end.CallLater(nameof(CutSceneEnd<TTake>.cutoff), 0.05f);
        t.Host.RunSeconds(0.1);
        button.Click();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, 1), (end.Ended, end.Pressed));
        return allocated;
    }
}
