using Backtrail.Bench.Content;
using Backtrail.Bench.Engine;
using Backtrail.Bench.Game;

namespace Backtrail.Bench;

/// <summary>The quick figures, by name. Other benchmark owners add their entries here.</summary>
public static class QuickSuite
{
    private static readonly Dictionary<string, Action> Entries = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = EngineFigures,
        ["levels"] = LevelFigures,
        ["scene"] = SceneFigures,
        ["levelrun"] = LevelRunBenchmarks.PrintRatios,
    };

    public static void Register(string name, Action run) => Entries[name] = run;

    public static void Run(string[] names)
    {
        var chosen = names.Length == 0 ? Entries.Keys.ToArray() : names;
        foreach (string name in chosen)
        {
            if (!Entries.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown quick benchmark '{name}'; known: {string.Join(", ", Entries.Keys)}");
                continue;
            }

            Console.WriteLine($"== {name}");
            run();
        }
    }

    private static void EngineFigures()
    {
        var b = new FrameLoopBenchmarks { Components = 10_000 };
        b.SetupBare();
        var bare = Quick.Measure("bare loop, 10,000 objects", b.BareLoopFrame);
        b.SetupCallbacks();
        var callbacks = Quick.Measure("engine frame, 10,000 components", b.CallbacksFrame);
        var r = new FrameLoopBenchmarks { Components = 10_000 };
        r.SetupRoutines();
        var routines = Quick.Measure("engine frame, 10,000 waiting routines", r.WaitingRoutinesFrame);
        Quick.Print(bare);
        Quick.Print(callbacks, bare);
        Quick.Print(routines, bare);
    }

    private static void LevelFigures()
    {
        var b = new LevelBuildBenchmarks();
        b.Setup();
        var parse = Quick.Measure($"read and check {b.LevelCount} level files", () => b.ReadAndCheckFiles(), runs: 20, warmup: 3);
        var one = Quick.Measure($"build {b.LevelCount} levels, show one", b.BuildLevelsShowOne, runs: 20, warmup: 3);
        var all = Quick.Measure($"build {b.LevelCount} levels, show all", b.BuildLevelsShowAll, runs: 20, warmup: 3);
        Quick.Print(parse);
        Quick.Print(one, parse);
        Quick.Print(all, parse);
    }

    private static void SceneFigures()
    {
        var b = new GameplaySceneLoadBenchmarks();
        var cold = System.Diagnostics.Stopwatch.StartNew();
        b.Setup(); // the first load pays for code generation
        Console.WriteLine($"first gameplay scene load (cold, with setup) {cold.Elapsed.TotalMilliseconds,8:0.0} ms");
        var bare = Quick.Measure($"bare scene, {b.ObjectCount} objects", b.BareObjects, runs: 40, warmup: 5);
        var scene = Quick.Measure("gameplay scene, mode 1, all levels", b.GameplaySceneWithLevels, runs: 40, warmup: 5);
        Quick.Print(bare);
        Quick.Print(scene, bare);
        Console.WriteLine($"gameplay scene load {scene.MedianMicroseconds / 1000.0:0.0} ms (goal: under 150 ms)");
        b.Cleanup();
    }
}
