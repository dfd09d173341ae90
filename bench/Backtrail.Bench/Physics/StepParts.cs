using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Backtrail.Bench.Physics;

/// <summary>
/// Where Jitter2's own step goes in real play: every authored level played by the autopilot, Jitter2's stage timings
/// summed over all its steps, per mode and in all; the pairs its broad phase hands to our filter, by kind, in the
/// narrow phase and in its continuous collision, with how many it went on to test and how many touched; and, in
/// interleaved rounds, Jitter2's step and the levels' wall time with what our layer leaves out of Jitter2's work (pairs
/// that stay apart through the step, a second teleport to the same pose) against the same levels with all of it done
/// (the outcomes are the same either way).
/// </summary>
public static class StepParts
{
    private static readonly Func<World, bool>? InContinuousCollision =
        typeof(World).GetProperty("IsDiscoveringCcdContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            ?.GetMethod?.CreateDelegate<Func<World, bool>>();

    public static void Print()
    {
        AutopilotRun.Play(0, 0, maxSeconds: 240); // code generation and first-load costs
        PrintStages();
        PrintPairs();
        PrintSkipping(rounds: 3);
    }

    private static void PrintStages()
    {
        var all = new double[(int)World.Timings.Last];
        long allSteps = 0;
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
        {
            var stages = new double[all.Length];
            long steps = 0;
            double wall = 0;
            for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
            {
                wall += EveryWorld.Play(mode, level, jitter => jitter.PostStep += _ =>
                {
                    steps++;
                    var t = jitter.DebugTimings;
                    for (int i = 0; i < stages.Length; i++)
                        stages[i] += t[i];
                }).WallSeconds;
            }

            double ms = stages.Sum();
            Console.WriteLine($"mode {mode + 1}: {steps} steps, Jitter2's step {ms * 1000 / steps:0.0} µs, {ms / 1000 / wall * 100:0} % of the levels' wall time; " +
                              $"narrow phase and continuous collision {stages[(int)World.Timings.NarrowPhase] * 1000 / steps:0.0} µs, solver {stages[(int)World.Timings.Solve] * 1000 / steps:0.0} µs");
            for (int i = 0; i < all.Length; i++)
                all[i] += stages[i];
            allSteps += steps;
        }

        double allMs = all.Sum();
        Console.WriteLine($"all modes: {allSteps} steps, Jitter2's step {allMs * 1000 / allSteps:0.0} µs:");
        for (int i = 0; i < all.Length; i++)
            Console.WriteLine($"  {(World.Timings)i,-18} {all[i] * 1000 / allSteps,7:0.00} µs  {all[i] / allMs * 100,5:0.0} %");
    }

    /// <summary>A shape as the census names it: the moving body's object, or what kind of static thing it is.</summary>
    private static string Kind(RigidBodyShape s) => s.RigidBody switch
    {
        { Tag: Collider { IsTrigger: true } } => "trigger",
        { MotionType: MotionType.Static } when s is TriangleShape => "ground triangle",
        { MotionType: MotionType.Static } => "static shape",
        { Tag: Backtrail.Engine.Physics.RigidBody rb } => rb.SceneObject.Name,
        _ => "other",
    };

    private sealed class Tally
    {
        public long Handed, Tested, Touching;

        // Narrow phase only: a copy of Jitter2's penetration test on each tested pair, timed, by whether it found a
        // touch; and Jitter2's own edge filter on each touch.
        public long Overlapping, OverlapTicks, Apart, ApartTicks, FilterTicks;
    }

    /// <summary>
    /// Counts what our filter is handed and lets through, and what Jitter2's narrow-phase filter then sees touch; in the
    /// narrow phase it also times a penetration test of each pair it lets through, the one Jitter2 runs next on the same
    /// pose, and Jitter2's edge filter on each contact, so that what the tested pairs cost shows by kind.
    /// </summary>
    private sealed class Census(IBroadPhaseFilter inner, INarrowPhaseFilter touch, Dictionary<(string, string, bool), Tally> tallies)
        : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private Tally Of(RigidBodyShape a, RigidBodyShape b, bool swept)
        {
            string x = Kind(a), y = Kind(b);
            var key = string.CompareOrdinal(x, y) < 0 ? (x, y, swept) : (y, x, swept);
            if (!tallies.TryGetValue(key, out var tally))
                tallies[key] = tally = new Tally();
            return tally;
        }

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            bool keep = inner.Filter(a, b);
            if (a is RigidBodyShape sa && b is RigidBodyShape sb)
            {
                bool swept = InContinuousCollision?.Invoke(sa.RigidBody.World) ?? false;
                var tally = Of(sa, sb, swept);
                tally.Handed++;
                if (keep)
                {
                    tally.Tested++;
                    if (!swept)
                        TimePenetrationTest(sa, sb, tally);
                }
            }

            return keep;
        }

        private static void TimePenetrationTest(RigidBodyShape a, RigidBodyShape b, Tally tally)
        {
            ref var da = ref a.RigidBody.Data;
            ref var db = ref b.RigidBody.Data;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool overlap = NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out _);
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            if (overlap)
                (tally.Overlapping, tally.OverlapTicks) = (tally.Overlapping + 1, tally.OverlapTicks + ticks);
            else
                (tally.Apart, tally.ApartTicks) = (tally.Apart + 1, tally.ApartTicks + ticks);
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref Jitter2.LinearMath.JVector pointA, ref Jitter2.LinearMath.JVector pointB,
            ref Jitter2.LinearMath.JVector normal, ref float penetration)
        {
            var tally = Of(a, b, InContinuousCollision?.Invoke(a.RigidBody.World) ?? false);
            tally.Touching++;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool keep = touch.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
            tally.FilterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            return keep;
        }
    }

    private static void PrintPairs()
    {
        var tallies = new Dictionary<(string, string, bool), Tally>();
        long steps = 0;
        foreach (var (mode, level) in EveryWorld.EveryLevel())
        {
            EveryWorld.Play(mode, level, jitter =>
            {
                var census = new Census(jitter.BroadPhaseFilter!, jitter.NarrowPhaseFilter!, tallies);
                jitter.BroadPhaseFilter = census;
                jitter.NarrowPhaseFilter = census;
                jitter.PostStep += _ => steps++;
            });
        }

        Console.WriteLine("pairs a step over all levels (handed to our filter / tested by Jitter2 / touching), the most handed first:");
        foreach (var ((x, y, swept), t) in tallies.OrderByDescending(p => p.Value.Handed).Take(16))
            Console.WriteLine($"  {(swept ? "continuous collision" : "narrow phase"),-20} {x + " with " + y,-44} {t.Handed / (double)steps,6:0.000} / {t.Tested / (double)steps,6:0.000} / {t.Touching / (double)steps,6:0.000}");

        // Each test timed alone, a clock read included, with the caches as Jitter2 would find them.
        static double Each(long ticks, long count) => count == 0 ? 0 : ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / count;
        static double PerStep(long ticks, long steps) => ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / steps;
        Console.WriteLine("what the narrow phase's tested pairs cost, the dearest first: a penetration test that finds a touch / one that does not / the edge filter on a touch, µs each; all three, µs a step:");
        foreach (var ((x, y, _), t) in tallies.Where(p => !p.Key.Item3 && p.Value.Tested > 0)
                     .OrderByDescending(p => p.Value.OverlapTicks + p.Value.ApartTicks + p.Value.FilterTicks).Take(6))
            Console.WriteLine($"  {x + " with " + y,-44} {Each(t.OverlapTicks, t.Overlapping),5:0.00} / {Each(t.ApartTicks, t.Apart),5:0.00} / {Each(t.FilterTicks, t.Touching),5:0.00}; " +
                              $"{PerStep(t.OverlapTicks + t.ApartTicks + t.FilterTicks, steps),6:0.00} µs a step");
    }

    /// <summary>Every level played twice, with our layer's leave-outs and without, the first side taking turns.</summary>
    private static void PrintSkipping(int rounds)
    {
        var ratios = new List<double>();
        var walls = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var ms = new double[2];
            var wall = new double[2];
            int n = 0;
            foreach (var (mode, level) in EveryWorld.EveryLevel())
            {
                for (int k = 0; k < 2; k++)
                {
                    int side = (n + k + round) % 2; // 0: clear pairs left out, as in play
                    wall[side] += EveryWorld.Play(mode, level,
                        jitter => jitter.PostStep += _ =>
                        {
                            foreach (double stage in jitter.DebugTimings)
                                ms[side] += stage;
                        },
                        setup: engine =>
                        {
                            var world = PhysicsWorld.Of(engine)!;
                            world.SkipsClearPairs = side == 0;
                            world.SkipsRepeatedPlacement = side == 0;
                        }).WallSeconds;
                }

                n++;
            }

            ratios.Add(ms[0] / ms[1]);
            walls.Add(wall[0] / wall[1]);
            Console.WriteLine($"round {round + 1}: Jitter2's steps with the leave-outs {ms[0]:0} ms, without {ms[1]:0} ms, ratio {ms[0] / ms[1]:0.000}; " +
                              $"the levels' wall time {wall[0]:0.00} s against {wall[1]:0.00} s, ratio {wall[0] / wall[1]:0.000}");
        }

        ratios.Sort();
        walls.Sort();
        Console.WriteLine($"with the leave-outs against without: Jitter2's step {ratios[0]:0.000} / {ratios[ratios.Count / 2]:0.000} / {ratios[^1]:0.000}, " +
                          $"the levels' wall time {walls[0]:0.000} / {walls[walls.Count / 2]:0.000} / {walls[^1]:0.000} (min / median / max of the rounds)");
    }
}
