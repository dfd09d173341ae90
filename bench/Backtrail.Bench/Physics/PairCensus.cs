using Backtrail.Engine.Physics;
using Backtrail.Game.Autopilot;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Backtrail.Bench.Physics;

/// <summary>
/// Which pairs the broad phase hands to our filter in real levels, per step after the first second, by kind.
/// Static with static (terrain chunks along their seams, props and static triggers on the ground) should be 0:
/// neither side can move, so nothing can come of them. Then the most pairs Jitter2's table held at once in any step
/// of every authored level, against the room the table is kept with (<see cref="PairTable.Slots"/>, half of which
/// Jitter2 fills before it grows the table).
/// </summary>
public static class PairCensus
{
    internal sealed class Counting(IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public long StaticStatic, StaticTrigger, Moving, Steps;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape { RigidBody: var ba } && b is RigidBodyShape { RigidBody: var bb })
            {
                if (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static)
                    Moving++;
                else if (ba.Tag is Collider { IsTrigger: true } || bb.Tag is Collider { IsTrigger: true })
                    StaticTrigger++;
                else
                    StaticStatic++;
            }

            return inner.Filter(a, b);
        }
    }

    public static void Print()
    {
        foreach (var (mode, level) in new[] { (0, 0), (0, 5), (1, 0), (2, 0), (3, 0) })
        {
            Counting? counting = null;
            (long StaticStatic, long StaticTrigger, long Moving) atOneSecond = default;
            AutopilotRun.Play(mode, level, maxSeconds: 20, everyFrame: engine =>
            {
                var world = PhysicsWorld.Of(engine)!;
                if (counting == null)
                    world.Jitter.BroadPhaseFilter = counting = new Counting(world.Jitter.BroadPhaseFilter!);
                if (++counting.Steps == 60)
                    atOneSecond = (counting.StaticStatic, counting.StaticTrigger, counting.Moving);
            });
            double steps = counting!.Steps - 60;
            Console.WriteLine($"mode {mode + 1} level {level + 1}, pairs a step after the first second: static with static {(counting.StaticStatic - atOneSecond.StaticStatic) / steps:0.0}, " +
                              $"static trigger over static {(counting.StaticTrigger - atOneSecond.StaticTrigger) / steps:0.0}, with a moving body {(counting.Moving - atOneSecond.Moving) / steps:0.0}");
        }

        PrintMostKept();
    }

    private static void PrintMostKept()
    {
        int most = 0, largest = 0;
        string where = "";
        foreach (var (mode, level) in EveryWorld.EveryLevel())
        {
            EveryWorld.Play(mode, level, jitter => jitter.PreStep += _ =>
            {
                var (size, count) = jitter.DynamicTree.HashSetInfo;
                largest = Math.Max(largest, size);
                if (count > most)
                    (most, where) = (count, $"mode {mode + 1} level {level + 1}");
            });
        }

        Console.WriteLine($"most pairs Jitter2's table held at once over every authored level: {most} ({where}); kept at {PairTable.Slots} slots, " +
                          $"room for {PairTable.Slots / 2} before Jitter2 grows it; the largest it was in any step: {largest} slots");
    }
}
