using Backtrail.Engine.Physics;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;
using Jitter2;
using Jitter2.Collision;

namespace Backtrail.Bench.Physics;

/// <summary>
/// Whether Jitter2 itself makes garbage while it steps a real level: every authored level played by the autopilot
/// from its scene load to the complete panel, with the bytes allocated on the main thread counted from the start to
/// the end of each Jitter2 step (our broad-phase filter and substep forces run inside it, and allocate nothing).
/// </summary>
public static class StepGarbage
{
    /// <summary>Steps of a world's first second, left out of the settled figure (the window's garbage bench leaves out a level's first second too).</summary>
    private const int SettleSteps = 60;

    /// <summary>Our broad-phase filter with the bytes it allocates counted, to tell its share from Jitter2's.</summary>
    private sealed class Weighed(IBroadPhaseFilter inner, Census census) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool keep = inner.Filter(a, b);
            census.FilterBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return keep;
        }
    }

    private sealed class Census
    {
        public long FilterBytes;
        private long _before, _worldSteps;
        public long Steps, Bytes, Worst, StepsThatAllocated, SettledSteps, SettledBytes, SettledWorst;
        public World? Watched;

        public void Add(Census other)
        {
            Steps += other.Steps;
            FilterBytes += other.FilterBytes;
            Bytes += other.Bytes;
            StepsThatAllocated += other.StepsThatAllocated;
            Worst = Math.Max(Worst, other.Worst);
            SettledSteps += other.SettledSteps;
            SettledBytes += other.SettledBytes;
            SettledWorst = Math.Max(SettledWorst, other.SettledWorst);
        }

        public void Watch(World world)
        {
            if (Watched == world)
                return;
            // A restart or a new scene replaces the Jitter2 world.
            Watched = world;
            _worldSteps = 0;
            world.BroadPhaseFilter = new Weighed(world.BroadPhaseFilter!, this);
            world.PreStep += _ => _before = GC.GetAllocatedBytesForCurrentThread();
            world.PostStep += _ =>
            {
                long made = GC.GetAllocatedBytesForCurrentThread() - _before;
                Steps++;
                Bytes += made;
                Worst = Math.Max(Worst, made);
                if (made > 0)
                    StepsThatAllocated++;
                if (++_worldSteps > SettleSteps)
                {
                    SettledSteps++;
                    SettledBytes += made;
                    SettledWorst = Math.Max(SettledWorst, made);
                }
            };
        }
    }

    public static void Print()
    {
        AutopilotRun.Play(0, 0, maxSeconds: 240); // code generation and first-load costs
        var all = new Census();
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
        {
            var census = new Census();
            for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
            {
                census.Watched = null;
                AutopilotRun.Play(mode, level, maxSeconds: 240, everyFrame: engine => census.Watch(PhysicsWorld.Of(engine)!.Jitter));
            }

            Print($"mode {mode + 1}", census);
            all.Add(census);
        }

        Print("all levels", all);
    }

    private static void Print(string name, Census c) =>
        Console.WriteLine($"{name}: {c.Steps} Jitter2 steps, {c.Bytes} B allocated inside them ({c.Bytes / (double)Math.Max(1, c.Steps):0.000} B a step), " +
                          $"{c.StepsThatAllocated} steps allocated at all, the most in one step {c.Worst} B; after each world's first second " +
                          $"{c.SettledBytes / (double)Math.Max(1, c.SettledSteps):0.000} B a step, the most {c.SettledWorst} B; of all this our broad-phase filter made {c.FilterBytes} B");
}
