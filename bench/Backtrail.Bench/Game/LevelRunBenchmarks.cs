using BenchmarkDotNet.Attributes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Rules;

namespace Backtrail.Bench.Game;

/// <summary>
/// A whole level played headless by the autopilot, with the real scene, terrain, vehicle physics and triggers,
/// from the scene load to the complete panel. The figure that matters is the ratio of simulated time to wall
/// time (goal: at least 500 in process), per mode.
/// </summary>
[MemoryDiagnoser]
public class LevelRunBenchmarks
{
    [Params(0, 1, 2, 3)]
    public int Mode { get; set; }

    [Params(0, 4)]
    public int Level { get; set; }

    [Benchmark]
    public AutopilotResult PlayLevel() => AutopilotRun.Play(Mode, Level, maxSeconds: 240);

    /// <summary>Plays every authored level of every mode once (after a warm-up run) and prints each ratio and each mode's.</summary>
    public static void PrintRatios()
    {
        AutopilotRun.Play(0, 0, maxSeconds: 240); // code generation and first-load costs
        double allSimulated = 0, allWall = 0;
        var summary = new List<string>();
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
        {
            double simulated = 0, wall = 0, load = 0;
            int levels = Backtrail.Game.Scenes.GameplayLevels.AuthoredCount(mode);
            for (int level = 0; level < levels; level++)
            {
                var r = AutopilotRun.Play(mode, level, maxSeconds: 240);
                simulated += r.SimulatedSeconds;
                wall += r.WallSeconds;
                load += r.LoadSeconds;
                Console.WriteLine($"{r}, finish at {r.FinishSeconds:0.000} s  ratio {r.SimulatedSeconds / r.WallSeconds:0}x (scene load and first frame {r.LoadSeconds * 1000:0} ms)");
            }

            allSimulated += simulated;
            allWall += wall;
            if (levels > 0)
                summary.Add($"mode {mode + 1}, {levels} levels: {simulated:0.0} s simulated in {wall:0.00} s wall, ratio {simulated / wall:0}x; scene load and first frame {load / levels * 1000:0} ms a level on average");
        }

        foreach (string line in summary)
            Console.WriteLine(line);
        Console.WriteLine($"all modes: {allSimulated:0.0} s simulated in {allWall:0.00} s wall, ratio {allSimulated / allWall:0}x (goal: at least 500x)");
    }
}
