using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Replay;

namespace Backtrail.Game.Tests.Replay;

/// <summary>Runs decided in play are kept on the library's writer thread: the handing over costs the frame nothing, and nothing handed over is lost.</summary>
public sealed class ReplayWriterTests() : TempDataFolder("replay-writer")
{
    private const int Steps = 3000;

    private static FinishedRun Run(int level, int steps)
    {
        var inputs = new InputTrack();
        var poses = new PoseTrack();
        for (int i = 0; i < steps; i++)
        {
            inputs.Append(new StepInputs(MathF.Sin(i * 0.01f), 1f, 0f, 0f));
            if (i % poses.StepsPerSample == 0)
                poses.Add(new Vector3(0, 0, i), Quaternion.Identity);
        }

        return new FinishedRun(RunSetup.For(0, level, 0, 0.02f, 0), inputs, poses)
        {
            Outcome = new RunOutcome(RunEnd.Complete, steps, 3, 20, 2, 0, new Vector3(1, 2, 3), Quaternion.Identity),
            DecidedAt = 1_700_000_000_000 + level,
        };
    }

    // Regression: keeping the run at the finish copied its tracks, compressed and wrote two files and read the
    // best back from disk on the frame loop, about 100 KB of garbage in the finish frame.
    [Fact]
    public void Handing_a_run_over_allocates_nothing_and_the_files_are_there_after_dispose()
    {
        var library = new ReplayLibrary(Data, keepLast: 5, new EngineLog { WriteToStandardError = false });
        library.Prepare();
        library.KeepLater(Run(0, Steps)); // the first hand-over of the process loads what it uses
        library.Flush();
        var runs = new[] { Run(1, Steps), Run(2, Steps + 7) };

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var run in runs)
            library.KeepLater(run);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        library.Dispose();

        Assert.True(allocated == 0, $"handing two runs over allocated {allocated} bytes on the calling thread");
        for (int level = 1; level <= 2; level++)
        {
            var best = ReplayLibrary.TryRead(library.BestPath(0, level), out string error);
            Assert.True(best != null, $"level {level + 1}'s best run is on disk: {error}");
            Assert.Equal(level == 1 ? Steps : Steps + 7, best!.StepCount);
            Assert.Equal((best.Outcome.Steps + PoseTrack.DefaultStepsPerSample - 1) / PoseTrack.DefaultStepsPerSample, best.Poses.Length / 7);
            Assert.Equal(1_700_000_000_000 + level, best.RecordedAt);
        }

        Assert.Equal(3, Directory.GetFiles(Data, "*" + ReplayLibrary.Extension).Length);
    }

    [Fact]
    public void The_best_run_read_right_after_a_hand_over_is_the_one_handed_over()
    {
        using var library = new ReplayLibrary(Data, keepLast: 0, new EngineLog { WriteToStandardError = false });
        library.Prepare();
        library.KeepLater(Run(3, Steps));
        library.KeepLater(Run(3, Steps - 100)); // faster: the new best

        var best = library.Best(0, 3);

        Assert.Equal(Steps - 100, best?.Outcome.Steps);
    }

    [Fact]
    public void A_run_handed_over_after_dispose_is_kept_at_once()
    {
        var library = new ReplayLibrary(Data, keepLast: 1, new EngineLog { WriteToStandardError = false });
        library.Prepare();
        library.Dispose();

        library.KeepLater(Run(4, 50));

        Assert.True(File.Exists(library.BestPath(0, 4)), "a run decided while the game shuts down is still written");
    }
}
