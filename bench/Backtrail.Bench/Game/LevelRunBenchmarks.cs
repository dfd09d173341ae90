using BenchmarkDotNet.Attributes;
using Backtrail.Game.Autopilot;

namespace Backtrail.Bench.Game;

/// <summary>
/// A whole level of the first mode played headless by the autopilot, with the real scene, terrain, vehicle
/// physics and triggers, from the scene load to the complete panel. The figure that matters is the ratio of
/// simulated time to wall time (goal: at least 100).
/// </summary>
[MemoryDiagnoser]
public class LevelRunBenchmarks
{
    [Params(0, 4)]
    public int Level { get; set; }

    [Benchmark]
    public AutopilotResult PlayLevel() => AutopilotRun.Play(0, Level, maxSeconds: 240);

    /// <summary>Plays every authored level of the first mode once (after a warm-up run) and prints each ratio.</summary>
    public static void PrintRatios()
    {
        AutopilotRun.Play(0, 0, maxSeconds: 240); // code generation and first-load costs
        double simulated = 0, wall = 0;
        for (int level = 0; level < Backtrail.Game.Scenes.GameplayLevels.AuthoredCount(0); level++)
        {
            var r = AutopilotRun.Play(0, level, maxSeconds: 240);
            simulated += r.SimulatedSeconds;
            wall += r.WallSeconds;
            Console.WriteLine($"{r}  ratio {r.SimulatedSeconds / r.WallSeconds:0}x (scene load and first frame {r.LoadSeconds * 1000:0} ms)");
        }

        Console.WriteLine($"all levels: {simulated:0.0} s simulated in {wall:0.00} s wall, ratio {simulated / wall:0}x (goal: at least 100x)");
    }
}
