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
}
