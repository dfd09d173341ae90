using System.Diagnostics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Game.Scenes;
using Xunit.Abstractions;

namespace Backtrail.Reliability.Tests;

/// <summary>
/// Fuzzed level files from a fixed seed, each loaded and built as a gameplay scene builds its levels (physics
/// on, the level shown so its ground and props are built) and run for a few frames. Each either plays or is the
/// safe flat level with its fault named; none throws past the level, none allocates 500 MB.
/// <c>BACKTRAIL_FUZZ_FILES</c> and <c>BACKTRAIL_FUZZ_SEED</c> set how many and which (tools/reliability-long.sh runs thousands);
/// <c>BACKTRAIL_FUZZ_KEEP</c> names a folder that keeps a copy of each file that failed.
/// </summary>
public sealed class FuzzedLevelTests(ITestOutputHelper output) : IDisposable
{
    private const long MaxBytes = 500L << 20;
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    [Fact]
    public void Fuzzed_level_files_play_or_fall_back_to_the_safe_level_and_never_break_past_it()
    {
        int count = Setting("BACKTRAIL_FUZZ_FILES", 300);
        int first = Setting("BACKTRAIL_FUZZ_FIRST", 0);
        int seed = Setting("BACKTRAIL_FUZZ_SEED", 2026);
        var authored = LevelFuzzer.Authored();
        string modeDir = Directory.CreateDirectory(Path.Combine(_dir, "mode1")).FullName;
        int refused = 0, played = 0;
        double slowest = 0, total = 0;
        long mostBytes = 0;
        int slowestIndex = -1;
        // Every file is tried, so that one run names all the faults it finds.
        var failures = new List<string>();
        string? keep = Environment.GetEnvironmentVariable("BACKTRAIL_FUZZ_KEEP");
        for (int i = first; i < first + count; i++)
        {
            string path = Path.Combine(modeDir, "level01.json");
            File.WriteAllText(path, LevelFuzzer.Make(authored, seed, i));
            var log = new EngineLog { WriteToStandardError = false, MemoryCapacity = 200 };
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            using (var engine = new GameEngine(new EngineOptions { Log = log }))
            {
                PhysicsWorld.Install(engine);
                engine.Scenes.Table.Add(0, "level", s => LevelBuilder.Load(s, path, "fuzzed", log, active: true));
                engine.Start(0);
                new HeadlessHost(engine).RunFrames(5);
                if (engine.FindObject("spawnpoint") == null)
                    failures.Add($"file {i}: neither the level nor its safe stand-in is there");
            }

            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            total += clock.Elapsed.TotalSeconds;
            if (clock.Elapsed.TotalSeconds > slowest)
                (slowest, slowestIndex) = (clock.Elapsed.TotalSeconds, i);
            mostBytes = Math.Max(mostBytes, bytes);

            var faults = log.Lines.Where(l => l.Level != LogLevel.Info).ToArray();
            var foreign = faults.FirstOrDefault(l => !l.Text.StartsWith("level ", StringComparison.Ordinal));
            if (foreign.Text != null)
                failures.Add($"file {i}: a fault past the level's boundary: {foreign.Text}");
            if (faults.FirstOrDefault(l => l.Text.Contains("System.", StringComparison.Ordinal) && !l.Text.Contains("Exception", StringComparison.Ordinal)).Text is { } named)
                failures.Add($"file {i}: a message in the program's words: {named}");
            if (bytes >= MaxBytes)
                failures.Add($"file {i}: {bytes >> 20} MB allocated building it");
            if (keep != null && failures.Count > 0 && failures[^1].StartsWith($"file {i}:", StringComparison.Ordinal))
                File.Copy(path, Path.Combine(Directory.CreateDirectory(keep).FullName, $"fuzz-{seed}-{i}.json"), overwrite: true);
            if (faults.Any(l => l.Level == LogLevel.Error && l.Text.Contains("an empty level is used instead", StringComparison.Ordinal)))
                refused++;
            else
                played++;
        }

        output.WriteLine($"{count} fuzzed files (seed {seed}): {played} played, {refused} fell back to the safe level; "
            + $"{total:0.0} s in all, slowest {slowest * 1000:0} ms (file {slowestIndex}), most allocated {mostBytes >> 20} MB");
        Assert.True(failures.Count == 0, $"{failures.Count} of {count} fuzzed files of seed {seed} failed: " + string.Join(" | ", failures.Take(10)));
        Assert.True(refused > count / 10 && played > count / 20, $"the fuzzing reached both outcomes ({played} played, {refused} refused)");
    }
}
