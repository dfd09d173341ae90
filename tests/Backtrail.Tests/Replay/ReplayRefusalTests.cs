/*
 * Makes a small recording, changes one thing about it or its level file, and checks that
 * installing the game with --replay either accepts it or refuses it with the right reason. The
 * constructor points RunSetup.LevelPath at copies in the test's data folder, so a level can be
 * edited or deleted without touching the game's own. Recorded builds the run, Replay writes its
 * bytes to a file and installs the game from it, and the tests compare the returned error and the
 * static selections. Dispose puts the static path function back.
 */
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Tests.Replay;

namespace Backtrail.Tests.Replay;

/// <summary>
/// <c>--replay FILE</c> plays a recording only where it would repeat exactly: a recording whose level file, vehicle,
/// build or step length has changed, or a file that is no recording, is refused with one line saying which.
/// </summary>
public sealed class ReplayRefusalTests : TempDataFolder
{
    private readonly Func<int, int, string> _gamePath = RunSetup.LevelPath;

    public ReplayRefusalTests() : base("refuse")
    {
        // The levels are read from copies, so that a test can change one.
        string levels = Path.Combine(Data, "levels");
        // Remembers which levels were copied, so each is copied on its first request only. Later
        // requests return the path as it stands, and a test's edit or deletion is not undone by a
        // fresh copy.
        var copied = new HashSet<string>();
        RunSetup.LevelPath = (mode, level) =>
        {
            // Mode and level count from zero in code and from one in file names: mode 0, level 1
            // is mode1/level02.json.
            string copy = Path.Combine(levels, $"mode{mode + 1}", $"level{level + 1:00}.json");
            if (copied.Add(copy))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(_gamePath(mode, level), copy);
            }

            return copy;
        };
    }

    public override void Dispose()
    {
        // The path function is static, so leaving the redirect in place would send later tests to
        // this test's folder.
        RunSetup.LevelPath = _gamePath;
        StaticSelections.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A two-step run of mode 0, level 1 with vehicle 1 at 0.02 s steps. The tests below rely on
    /// these values, both in the selections they expect and in the refusal texts.
    /// </summary>
    private static RunRecording Recorded(int hitsBefore = 0)
    {
        var setup = RunSetup.For(0, 1, 1, 0.02f, hitsBefore);
        using var inputs = new InputTrack();
        inputs.Append(new StepInputs(0.5f, 1f, 0f, 0f));
        inputs.Append(new StepInputs(-0.25f, 1f, 0f, 0f));
        var outcome = new RunOutcome(RunEnd.Left, 2, 0, 20, 0, hitsBefore, default, System.Numerics.Quaternion.Identity);
        return setup.Finish(outcome, inputs, new PoseTrack());
    }

    /// <summary>
    /// Installs the game but starts no scene, and disposes the engine before returning, so callers
    /// can check only the result and the statics. The start scene is -1 when the recording is
    /// refused.
    /// </summary>
    private (bool Ok, string Error, int Start) Replay(byte[] file, params string[] more)
    {
        // Clears earlier selections, so whatever a test finds afterwards was set by this install.
        StaticSelections.Reset();
        string path = Path.Combine(Data, "run" + ReplayLibrary.Extension);
        File.WriteAllBytes(path, file);
        var options = CommandLine.Parse(new[] { "--replay", path, "--data-dir", Data }.Concat(more).ToArray(), out string parseError);
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings });
        bool ok = GameSetup.Install(engine, options!, out string error);
        if (ok)
            Assert.NotNull(ReplayPlayback.Of(engine));
        return (ok, error, ok ? GameSetup.StartScene(options!) : -1);
    }

    [Fact]
    public void A_recording_that_still_matches_plays_its_level_with_its_vehicle_and_earlier_hits()
    {
        var (ok, error, start) = Replay(Recorded(hitsBefore: 2).ToBytes());

        Assert.True(ok, error);
        Assert.Equal(BuildIndices.FirstGameplay, start);
        // Mode, level and vehicle are the zero-based values given to Recorded, and the last number
        // is the two earlier hits carried over into the fail count.
        Assert.Equal((0, 1, 1, 2), (MainManager.mode_index, MainManager.current_level, my_vehicles.counter, CollisionManager.failscount));
    }

    /// <summary>
    /// Pairs each change with the start of the reason expected for it. Vehicles are numbered from
    /// one in these texts, so index 1 reads "vehicle 2" and index 11 "vehicle 12". The build text
    /// stops at "this is " because the running build's name follows.
    /// </summary>
    public static TheoryData<string, string> Changes() => new()
    {
        { "level edited", "the level file mode1/level02.json has changed since the run was recorded" },
        { "level removed", "the level file mode1/level02.json is missing" },
        { "vehicle retuned", "vehicle 2 (Trailhawk) drives differently from when the run was recorded" },
        { "vehicle gone", "vehicle 12 is not in this garage" },
        { "other build", "it was recorded by version 0.9 build 000000000000, this is " },
        { "other step", "it was recorded with physics steps of 0.01 s, this game steps 0.02 s" },
        { "not a recording", "not a Backtrail run recording" },
        { "cut short", "it is damaged or cut short" },
        { "newer layout", "recording layout 9 is not the 1 this game reads" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_recording_that_no_longer_matches_is_refused_with_one_line_saying_which(string change, string reason)
    {
        var run = Recorded();
        byte[] file = run.ToBytes();
        // Asked for after the run is recorded, and before the change; the call also makes sure the
        // copy exists to be edited or deleted.
        string level = RunSetup.LevelPath(0, 1);
        switch (change)
        {
            // A trailing space leaves the JSON's meaning alone, so this case shows that a change
            // in the text alone is enough for a refusal.
            case "level edited": File.AppendAllText(level, " "); break;
            case "level removed": File.Delete(level); break;
            case "vehicle retuned": file = (run with { VehicleFingerprint = "000000000000" }).ToBytes(); break;
            case "vehicle gone": file = (run with { VehicleIndex = 11 }).ToBytes(); break;
            case "other build": file = (run with { Build = "0.9 build 000000000000" }).ToBytes(); break;
            case "other step": file = (run with { FixedStep = 0.01f }).ToBytes(); break;
            case "not a recording": file = "{\"steps\": []}"u8.ToArray(); break;
            case "cut short": file = file[..(file.Length / 2)]; break;
            // The layout number is the byte right after the magic, so overwriting that one byte
            // turns layout 1 into 9.
            case "newer layout": file[RunRecording.Magic.Length] = 9; break;
        }

        var (ok, error, _) = Replay(file);

        Assert.False(ok, $"{change}: the recording should be refused");
        Assert.StartsWith("replay ", error);
        Assert.Contains(" refused: " + reason, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The error must name the first extra argument: "--mode" for the pair "--mode 1", and
    /// "--autopilot" for the flag alone.
    /// </summary>
    [Theory]
    [InlineData("--mode", "1")]
    [InlineData("--autopilot")]
    public void A_replay_takes_its_level_from_the_recording_not_the_command_line(params string[] more)
    {
        var (ok, error, _) = Replay(Recorded().ToBytes(), more);

        Assert.False(ok);
        Assert.Equal($"--replay plays the level and vehicle it recorded; leave out {more[0]}", error);
    }
}
