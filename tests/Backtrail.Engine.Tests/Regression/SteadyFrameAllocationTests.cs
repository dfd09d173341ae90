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

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"600 steady frames allocated {allocated} bytes");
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            lights.SetActive(false);
            lights.SetActive(true);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(lights.GetChild(3)!.ActiveInHierarchy, "the scenario ran: the lamps are back on");
        Assert.True(allocated == 0, $"1000 switches allocated {allocated} bytes");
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            finder.SceneObject.SetActive(false);
            finder.SceneObject.SetActive(true);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(finder.Found);
        Assert.True(allocated == 0, $"100 look-ups allocated {allocated} bytes");
    }
}
