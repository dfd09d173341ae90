/*
 * Times one engine frame for a scene of many updating components and for one of many sleeping
 * routines, each against a plain array walked with virtual calls. BenchmarkDotNet fills Components
 * first, then runs the setup whose Target names the benchmark, and that setup assigns the field
 * the benchmark reads. Both engine setups go through EngineWith, which returns an engine already
 * past its first ten frames, so building and starting the scene stay out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Bench.Engine;

/// <summary>
/// Cost of one frame of the engine loop with many components, against a bare loop over the same work
/// (a plain list of objects with a virtual call), so the figure that matters is the ratio.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private GameEngine _engine = null!;
    private BareWork[] _bare = null!;

    [Params(10_000)]
    public int Components;

    internal sealed class Busy : Component
    {
        public int Counter;

        protected override void EveryFrame() => Counter++;

        protected override void EveryPhysicsStep() => Counter++;
    }

    internal sealed class Waiter : Component
    {
        public IEnumerator<Wait> WaitLong()
        {
            // At 0.02 s a frame this wait lasts about 50 million frames, so the routines stay
            // asleep while measured.
            yield return Wait.Seconds(1e6f);
        }
    }

    internal class BareWork
    {
        public int Counter;

        public virtual void Frame() => Counter++;

        public virtual void Step() => Counter++;
    }

    [GlobalSetup(Target = nameof(CallbacksFrame))]
    public void SetupCallbacks()
    {
        _engine = EngineWith(scene =>
        {
            for (int i = 0; i < Components; i++)
                scene.CreateObject("busy").AddComponent<Busy>();
        });
        _bare = Enumerable.Range(0, Components).Select(_ => new BareWork()).ToArray();
    }

    [GlobalSetup(Target = nameof(WaitingRoutinesFrame))]
    public void SetupRoutines()
    {
        _engine = EngineWith(scene =>
        {
            var holder = scene.CreateObject("waiters").AddComponent<Waiter>();
            scene.CreateObject("starter").AddComponent(new Starter { Target = holder, Count = Components });
        });
    }

    [GlobalSetup(Target = nameof(BareLoopFrame))]
    public void SetupBare() => _bare = Enumerable.Range(0, Components).Select(_ => new BareWork()).ToArray();

    /// <summary>
    /// Calls WaitLong once per routine, so Count separate enumerators wait on the single Target
    /// component.
    /// </summary>
    private sealed class Starter : Component
    {
        public Waiter Target = null!;
        public int Count;

        protected override void WhenStarted()
        {
            for (int i = 0; i < Count; i++)
                Target.StartRoutine(Target.WaitLong());
        }
    }

    internal static GameEngine EngineWith(SceneBuilder build)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "bench", build);
        engine.Start(0);
        // These frames let start callbacks run before timing; without them Starter would not yet
        // have launched its routines.
        for (int i = 0; i < 10; i++)
            engine.Frame(1f / 60f);
        return engine;
    }

    /// <summary>The baseline: the same number of virtual calls, 60 fps with 50 physics steps a second.</summary>
    [Benchmark(Baseline = true)]
    public void BareLoopFrame()
    {
        // The local copy saves rereading the field and helps the JIT drop bounds checks. With
        // 10,000 items the two loops make 20,000 virtual calls.
        var items = _bare;
        for (int i = 0; i < items.Length; i++)
            items[i].Step();
        for (int i = 0; i < items.Length; i++)
            items[i].Frame();
    }

    [Benchmark]
    public void CallbacksFrame() => _engine.Frame(1f / 50f);

    [Benchmark]
    public void WaitingRoutinesFrame() => _engine.Frame(1f / 50f);
}
