using Backtrail.Bench.Content;
using Backtrail.Bench.Engine;
using Backtrail.Bench.Game;
using Backtrail.Bench.Menu;
using Backtrail.Bench.Physics;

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
        ["physics"] = PhysicsFigures,
        ["levelphysics"] = LevelPhysicsFigures,
        ["tree"] = TreeFigures,
        ["substeps"] = SubstepFigures,
        ["menu"] = MenuFigures,
        ["startup"] = StartupSceneBenchmarks.PrintRatios,
        ["ads"] = AdsFrameBenchmarks.PrintRatios,
        ["pairs"] = PairCensus.Print,
        ["stepgarbage"] = StepGarbage.Print,
        ["growth"] = GrowthBenchmarks.Print,
        ["replay"] = ReplayBenchmarks.PrintRatios,
        ["fill"] = Physics.GroundFillBenchmarks.Print,
        ["loadgarbage"] = LoadGarbage.Print,
        ["stepparts"] = StepParts.Print,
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

    private static void MenuFigures()
    {
        var b = new MenuBenchmarks();
        b.SetupTweens();
        var bare = Quick.Measure($"bare loop, {MenuBenchmarks.TweenCount} eased values", b.BareTweenFrame, runs: 2000, warmup: 200);
        var tweens = Quick.Measure($"engine frame, {MenuBenchmarks.TweenCount} tweens", b.TweenFrame, runs: 2000, warmup: 200);
        b.SetupScenes();
        var bareScene = Quick.Measure($"bare scene, {b.MenuObjects} objects", b.BareSceneLoad, runs: 40, warmup: 5);
        var menu = Quick.Measure("menu scene load", b.MenuSceneLoad, runs: 40, warmup: 5);
        Quick.Print(bare);
        Quick.Print(tweens, bare);
        Quick.Print(bareScene);
        Quick.Print(menu, bareScene);
        b.Cleanup();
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
        b.Prepare();
        Console.WriteLine($"first gameplay scene load of the process (cold) {b.FirstLoad(),8:0.0} ms");
        var bare = Quick.Measure($"bare scene, {b.ObjectCount} objects", b.BareObjects, runs: 40, warmup: 5);
        var scene = Quick.Measure("gameplay scene, mode 1, all levels", b.GameplaySceneWithLevels, runs: 40, warmup: 5);
        var jitter = Quick.Measure($"bare Jitter2: the shown ground, {b.TerrainTriangles} triangles", b.BareJitterTerrain, runs: 40, warmup: 5);
        Quick.Print(bare);
        Quick.Print(jitter);
        Quick.Print(scene, bare);
        Quick.Print(scene, jitter);
        Console.WriteLine($"gameplay scene load {scene.MedianMicroseconds / 1000.0:0.0} ms (goal: under 150 ms)");
        // The other modes' scenes against the first mode's, in short interleaved rounds so that drift on a shared
        // machine hits both sides alike; the figure is the median of the rounds' ratios.
        const int rounds = 8;
        for (int mode = 1; mode < Backtrail.Game.Rules.ModeCatalog.Count; mode++)
        {
            int m = mode;
            var ratios = new double[rounds];
            Quick.Figure first = default, other = default;
            for (int r = 0; r < rounds; r++)
            {
                first = Quick.Measure("gameplay scene, mode 1, all levels", b.GameplaySceneWithLevels, runs: 6, warmup: 1);
                other = Quick.Measure($"gameplay scene, mode {m + 1}, all levels", () => b.GameplayScene(m), runs: 6, warmup: 1);
                ratios[r] = other.MedianMicroseconds / first.MedianMicroseconds;
            }

            Array.Sort(ratios);
            Quick.Print(other, first);
            Console.WriteLine($"mode {m + 1} scene load against mode 1's: median ratio {ratios[rounds / 2]:0.00} over {rounds} interleaved rounds (quartiles {ratios[rounds / 4]:0.00} to {ratios[3 * rounds / 4]:0.00})");
        }

        b.PrintHeaviestLevels();
        b.PrintGroundFill();
        b.Cleanup();
    }

    private static void PhysicsFigures()
    {
        var b = new PhysicsStepBenchmarks();
        b.Setup();
        Console.WriteLine($"world: {b.TriangleCount} terrain triangles, {PhysicsStepBenchmarks.Props} props, {PhysicsStepBenchmarks.Triggers} triggers, one vehicle");
        // Short interleaved rounds, so that drift on a shared machine hits both sides alike; the figure is the
        // median of the rounds' ratios.
        Settle(b.BareStep, b.LayerStep);
        StepRounds(b.BareStep, b.LayerStep);
        Console.WriteLine($"vehicle speed {b.VehicleSpeed:0.0} u/s at {b.VehiclePosition} (bare {b.BareSpeed:0.0} at {b.BarePosition}), trigger entries so far {b.TriggerEntries}");
        Console.WriteLine("goal: ratio 1.3 or better, 0 B per step");
        b.Cleanup();
    }

    /// <summary>
    /// Short interleaved rounds of a bare step and our layer's, so that drift on a shared machine hits both sides
    /// alike; prints the last round's figures and the median and quartiles of the rounds' ratios.
    /// </summary>
    private static void StepRounds(Action bareStep, Action layerStep)
    {
        const int rounds = 24;
        var ratios = new double[rounds];
        Quick.Figure bare = default, layer = default;
        double bytes = 0;
        for (int i = 0; i < rounds; i++)
        {
            bare = Quick.Measure("bare Jitter2 step", bareStep, runs: 120, warmup: 10);
            layer = Quick.Measure("our layer's step (engine frame)", layerStep, runs: 120, warmup: 10);
            ratios[i] = layer.MedianMicroseconds / bare.MedianMicroseconds;
            bytes = Math.Max(bytes, layer.BytesPerRun);
        }

        Array.Sort(ratios);
        Quick.Print(bare);
        Quick.Print(layer, bare);
        Console.WriteLine($"median ratio over {rounds} interleaved rounds: {ratios[rounds / 2]:0.00} (quartiles {ratios[rounds / 4]:0.00} to {ratios[3 * rounds / 4]:0.00}); most bytes per step {bytes:0}");
    }

    /// <summary>
    /// A physics step of real levels (one of each mode) through our layer against bare Jitter2 with the same
    /// shapes. Code generation is left to settle first (long warm-ups with a pause for the background compiler),
    /// then short interleaved rounds; the figure is the median of the rounds' ratios.
    /// </summary>
    private static void LevelPhysicsFigures()
    {
        foreach (var (mode, level) in new[] { (0, 23), (1, 9), (2, 4), (3, 6) })
        {
            using var b = new LevelStepBenchmarks(mode, level);
            Settle(b.BareStep, b.LayerStep);
            Console.WriteLine($"{b.Name}: {b.StaticShapes} static shapes, {b.TriggerVolumes} trigger volumes");
            var like = b.Likeness(600);
            Console.WriteLine($"a step, ours and bare: vehicle contacts {like.LayerContacts:0.00} and {like.BareContacts:0.00}, " +
                              $"broad-phase pairs with a moving body {like.LayerPairs:0.0} and {like.BarePairs:0.0}");
            StepRounds(b.BareStep, b.LayerStep);
            Console.WriteLine($"speeds at the end {b.LayerSpeed:0.0} and {b.BareSpeed:0.0} u/s");

            const int longRun = 36_000; // ten simulated minutes
            var (layerBytes, bareBytes) = b.BytesPerStep(longRun);
            Console.WriteLine($"over {longRun} steps a side: ours {layerBytes:0.000} B a step, bare Jitter2 {bareBytes:0.000} B a step");

            // The same with our layer's ground put in whole. By tiles it goes in near the vehicle first and the rest
            // after, so Jitter2's tree is built in another order; the difference is what that costs every step of
            // play, nearly all of it in ray queries.
            using (var whole = new LevelStepBenchmarks(mode, level, groundByTiles: false))
            {
                Settle(whole.BareStep, whole.LayerStep);
                Console.WriteLine("the same, our layer's ground put in whole:");
                StepRounds(whole.BareStep, whole.LayerStep);
            }
        }

        Console.WriteLine("goal: ratio 1.1 or better after code generation has settled, 0 B per step");
    }

    /// <summary>
    /// Jitter2's tree as our layer builds a level's ground, by tiles and whole, against bare Jitter2's (ground put
    /// in whole): what makes the suspension rays dearer with tiles.
    /// </summary>
    private static void TreeFigures()
    {
        // Rays through both trees first, with a pause, so that the first row's ray times are not those of code
        // still being compiled.
        using (var warm = new LevelStepBenchmarks(0, 23))
        {
            for (int i = 0; i < 600; i++)
                warm.LayerStep();
            for (int settle = 0; settle < 3; settle++)
            {
                warm.TreeFigures();
                Thread.Sleep(250);
            }
        }

        foreach (var (mode, level) in new[] { (0, 23), (1, 9), (2, 4), (3, 6) })
            foreach (bool tiles in new[] { true, false })
            {
                using var b = new LevelStepBenchmarks(mode, level, tiles);
                for (int i = 0; i < 600; i++)
                    b.LayerStep(); // ten seconds of play: the ground is whole by then either way
                var (ours, bare) = b.TreeFigures();
                Console.WriteLine($"{b.Name}, ground {(tiles ? "by tiles" : "whole")}: boxes a ray meets {ours.BoxesMet:0.0} (bare {bare.BoxesMet:0.0}), " +
                                  $"cost {ours.Cost / bare.Cost:0.00}x bare, height {ours.Height} (bare {bare.Height}), " +
                                  $"a ray {ours.RayNs:0} ns ({ours.RayNs / bare.RayNs:0.00}x bare)");
            }
    }

    /// <summary>
    /// What a step costs at 1, 2 and 4 solver substeps, each against bare Jitter2 at the same count, in interleaved
    /// rounds after code generation has settled. The layer uses 2: an eight-box stack settles with 5 cm of sideways
    /// drift at 1 substep and 3 mm at 2, while with one vehicle the step is mostly collision detection.
    /// </summary>
    private static void SubstepFigures()
    {
        foreach (int substeps in new[] { 1, 2, 4 })
        {
            var b = new PhysicsStepBenchmarks { Substeps = substeps };
            b.Setup();
            Settle(b.BareStep, b.LayerStep);
            Console.WriteLine($"{substeps} substeps:");
            StepRounds(b.BareStep, b.LayerStep);
            b.Cleanup();
        }
    }

    /// <summary>Long runs of both sides with pauses, so that the background compiler has finished with them.</summary>
    private static void Settle(Action bareStep, Action layerStep)
    {
        for (int settle = 0; settle < 3; settle++)
        {
            Quick.Measure("warm-up", bareStep, runs: 600, warmup: 0);
            Quick.Measure("warm-up", layerStep, runs: 600, warmup: 0);
            Thread.Sleep(250);
        }
    }
}
