using System.Diagnostics;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Replay;
using Backtrail.Game.TestSupport;
using Xunit.Abstractions;

namespace Backtrail.Game.Tests.Replay;

/// <summary>A run recorded as its inputs plays back to the same outcome and the same final pose of the vehicle, bit for bit.</summary>
public sealed class ReplayRoundTripTests(ITestOutputHelper output) : TempDataFolder("replay")
{

    /// <summary>Records the autopilot's run of a level and returns the file the library kept.</summary>
    private string Record(int mode, int level, int vehicle = 0)
    {
        var result = AutopilotRun.Play(mode, level, vehicle, maxSeconds: 240,
            setup: engine => ReplayLibrary.Install(engine, Data, keepLast: 5));
        output.WriteLine(result.ToString());
        Assert.True(result.Completed, $"the recorded run should finish: {result}\n{result.LastLines}");
        var file = Assert.Single(Directory.GetFiles(Data, "*" + ReplayLibrary.Extension));
        return file;
    }

    // One level of each mode, with the trolley in tow on the later ones and a vehicle other than the first.
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 5, 3)]
    public void A_recorded_run_plays_back_to_the_same_outcome_and_pose(int mode, int level, int vehicle)
    {
        var recording = ReplayLibrary.TryRead(Record(mode, level, vehicle), out string readError);
        Assert.True(recording != null, readError);
        Assert.Equal(RunEnd.Complete, recording!.Outcome.End);
        Assert.True(recording.Outcome.Coins > 0 && recording.StepCount > 500, $"the run should really drive: {recording.Outcome.Describe(recording.FixedStep)}");

        var playback = ReplayRun.Play(recording, out string error);

        Assert.True(playback != null, error);
        output.WriteLine(playback!.Summary());
        Assert.True(playback.Result != null, "the playback should be decided");
        Assert.True(playback.Matched, playback.Summary());
        Assert.Equal(recording.Outcome.Position, playback.Result!.Value.Position);
        Assert.Equal(recording.Outcome.Rotation, playback.Result.Value.Rotation);
    }

    [Fact]
    public void A_run_recorded_by_one_process_plays_back_exactly_in_another()
    {
        string game = BuiltGame.PathFor(typeof(ReplayRoundTripTests).Assembly);
        var (recordCode, recordOut) = Run(game, "--headless", "--autopilot", "--mode", "1", "--level", "1", "--seconds", "60", "--data-dir", Data);
        Assert.True(recordCode == 0, recordOut);
        string replays = Path.Combine(Data, "replays");
        string file = Directory.GetFiles(replays, "mode1-level01-*" + ReplayLibrary.Extension).OrderBy(f => f, StringComparer.Ordinal).First();
        var recording = ReplayLibrary.TryRead(file, out string error);
        Assert.True(recording?.Outcome.End == RunEnd.Complete, $"{error} {recording?.Outcome}");

        string progress = Path.Combine(Data, "progress.json");
        byte[] saved = File.ReadAllBytes(progress);
        int runs = Directory.GetFiles(replays, "*" + ReplayLibrary.Extension).Length;

        var (code, text) = Run(game, "--headless", "--replay", file, "--data-dir", Data);

        output.WriteLine(text);
        Assert.True(code == 0, $"exit code {code}:\n{text}");
        Assert.Contains("the same as recorded", text);
        // A playback earns nothing and is not itself a run.
        Assert.True(saved.AsSpan().SequenceEqual(File.ReadAllBytes(progress)), "the playback left the saved progress alone");
        Assert.Equal(runs, Directory.GetFiles(replays, "*" + ReplayLibrary.Extension).Length);
    }

    // The program reads level files and works out the shown level's scenery on worker threads while it starts;
    // its run of a level must still be, step for step, the run of the engine in this process.
    [Fact]
    public void The_built_game_plays_a_level_exactly_as_the_engine_does_in_this_process()
    {
        var here = ReplayLibrary.TryRead(Record(0, 0), out string error);
        Assert.True(here != null, error);
        string game = BuiltGame.PathFor(typeof(ReplayRoundTripTests).Assembly);
        string data = Path.Combine(Data, "program");
        var (code, text) = Run(game, "--headless", "--autopilot", "--mode", "1", "--level", "1", "--vehicle", "1", "--seconds", "60", "--data-dir", data);
        Assert.True(code == 0, text);
        string file = Directory.GetFiles(Path.Combine(data, "replays"), "mode1-level01-*" + ReplayLibrary.Extension).OrderBy(f => f, StringComparer.Ordinal).First();
        var there = ReplayLibrary.TryRead(file, out error);
        Assert.True(there != null, error);

        Assert.Equal(RunEnd.Complete, here!.Outcome.End);
        Assert.Equal(here.Outcome.Describe(here.FixedStep), there!.Outcome.Describe(there.FixedStep));
        Assert.Equal(here.StepCount, there.StepCount);
        Assert.Equal(here.Outcome.Position, there.Outcome.Position);
        Assert.Equal(here.Outcome.Rotation, there.Outcome.Rotation);
    }

    private static (int Code, string Output) Run(string game, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
