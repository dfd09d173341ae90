/*
 * Drives the same level several times with the autopilot and compares the player with the ghost of
 * the best run. The runs of one test share the Data folder: a completed run leaves a best file
 * there, and the next run loads it as its ghost, so the order of the races matters. Race collects
 * the gap and both positions frame by frame into a Sample, which the assertions read once the
 * drive is over. Another test plants a best run with a foreign level hash and expects no ghost.
 */
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Replay;
using Xunit.Abstractions;

namespace Backtrail.Game.Tests.Replay;

/// <summary>A level with a best run can be raced against its ghost: a see-through copy of the vehicle that touches nothing, with the gap on the display.</summary>
public sealed class GhostRaceTests(ITestOutputHelper output) : TempDataFolder("ghost")
{

    private void Install(GameEngine engine) => ReplayLibrary.Install(engine, Data, keepLast: 0);

    private sealed class Sample
    {
        public GhostRace? Race;
        /// <summary>
        /// Stays empty when there is no ghost to race, because frames without a track are not
        /// sampled.
        /// </summary>
        public readonly List<(float Seconds, float Gap, Vector3 Ghost, Vector3 Player)> Seen = new();
    }

    private AutopilotResult Race(int vehicle, Sample sample) => AutopilotRun.Play(0, 1, vehicle, maxSeconds: 120, setup: Install, everyFrame: engine =>
    {
        // Looked up until found and then kept, so the test can still inspect the component after
        // the run has ended.
        sample.Race ??= engine.FindFirstComponent<GhostRace>();
        var race = sample.Race;
        var player = Backtrail.Game.Level.GameManager.instance?.geep_;
        // Sampling stops once the watch has an outcome, so the last entry is the last frame before
        // the finish was recorded.
        if (race != null && !race.IsDestroyed && race.Track != null && player != null && race.watch.Outcome == null)
            sample.Seen.Add((race.watch.Seconds, race.Gap, race.ghost.Position, player.Position));
    });

    [Fact]
    public void The_same_drive_again_runs_level_with_its_ghost_and_a_slower_one_ends_behind_by_its_time()
    {
        var first = new Sample();
        Assert.True(Race(0, first).Completed);
        Assert.True(first.Race?.Track == null && !first.Race!.gap_panel.ActiveSelf, "no ghost before there is a best run");
        Assert.True(File.Exists(Path.Combine(Data, "best", "mode1-level02" + ReplayLibrary.Extension)), "the run is kept as the level's best");

        var again = new Sample();
        Assert.True(Race(0, again).Completed);
        // The loop below would pass on an empty list, so this makes sure there are frames to
        // compare.
        Assert.True(again.Seen.Count > 1000, $"the ghost raced along: {again.Seen.Count} frames");
        Assert.True(again.Race!.ghost.ActiveSelf && again.Race.gap_panel.ActiveSelf);
        foreach (var (seconds, gap, ghost, player) in again.Seen)
        {
            Assert.True(MathF.Abs(gap) < 0.15f, $"at {seconds:0.00} s the same drive is {gap:0.00} s off its ghost");
            Assert.True(Vector3.Distance(ghost, player) < 1.5f, $"at {seconds:0.00} s the ghost is {Vector3.Distance(ghost, player):0.00} m from the same drive");
        }

        // The ghost is a model only: nothing of it can collide or trip a trigger.
        Assert.Empty(Colliders(again.Race.ghost));

        var slower = new Sample();
        Assert.True(Race(3, slower).Completed);
        // The last gap shown before the finish, to be held against the difference of the finishing
        // times.
        var late = slower.Seen.Last();
        // Independent of the read-out: the two runs' own finishing times.
        var best = ReplayLibrary.TryRead(Path.Combine(Data, "best", "mode1-level02" + ReplayLibrary.Extension), out _)!;
        // Outcomes are turned into seconds with the 0.02 s physics step, so 2,072 steps make 41.44
        // s. Had the truck's run replaced the best file, the difference would be 0 and the next
        // check would fail.
        float expected = (float)(slower.Race!.watch.Outcome!.Value.Seconds(0.02f) - best.Outcome.Seconds(0.02f));
        output.WriteLine($"the heavy truck ends {late.Gap:0.00} s behind the ghost at {late.Seconds:0.00} s; it finished {expected:0.00} s later");
        Assert.True(expected > 0.3f, $"the heavy truck should be the slower: {expected:0.00} s");
        Assert.True(MathF.Abs(late.Gap - expected) < 0.2f, $"at the finish the gap reads {late.Gap:0.00} s, the runs finished {expected:0.00} s apart");
        // Regression: while a cut scene held both vehicles, a ghost standing half a metre ahead read as the gap running away.
        var widest = slower.Seen.MaxBy(s => s.Gap);
        Assert.True(widest.Gap < expected + 0.5f, $"the gap reads {widest.Gap:0.00} s at {widest.Seconds:0.00} s, more than the truck ever loses");
    }

    [Fact]
    public void A_best_run_of_a_level_file_since_changed_is_not_raced()
    {
        var library = new ReplayLibrary(Data, 0, new Backtrail.Engine.Diagnostics.EngineLog { WriteToStandardError = false });
        var setup = RunSetup.For(0, 1, 0, 0.02f, 0);
        using var inputs = new InputTrack();
        var poses = new PoseTrack();
        // A minimal recording: ten steps of default inputs, with one pose for each, moving along
        // z.
        for (int i = 0; i < 10; i++)
        {
            inputs.Append(default);
            poses.Add(new Vector3(0, 0, i), Quaternion.Identity);
        }

        var outcome = new RunOutcome(RunEnd.Complete, 10, 0, 20, 1, 0, default, Quaternion.Identity);
        var stale = setup.Finish(outcome, inputs, poses);
        // Only the hash differs from what the setup produced, so the hash alone can make the run
        // unfit to race.
        library.Keep(stale with { LevelHash = "an older level file" });
        // Without this check, a file that was not written would also give a null track, and the
        // test would pass for the wrong reason.
        Assert.True(File.Exists(library.BestPath(0, 1)));

        var sample = new Sample();
        AutopilotRun.Play(0, 1, maxSeconds: 5, setup: Install, everyFrame: engine => sample.Race ??= engine.FindFirstComponent<GhostRace>());

        // The component exists even when there is nothing to race; it is the track that is missing
        // and the ghost that stays hidden.
        Assert.NotNull(sample.Race);
        Assert.Null(sample.Race!.Track);
        Assert.False(sample.Race.ghost.ActiveSelf);
    }

    /// <summary>
    /// The number is in tenths of a second: -8 keeps its minus although the whole part is 0, and 0
    /// itself carries no sign.
    /// </summary>
    [Theory]
    [InlineData(12, "GHOST +1.2 s")]
    [InlineData(-8, "GHOST -0.8 s")]
    [InlineData(0, "GHOST 0.0 s")]
    [InlineData(-1234, "GHOST -123.4 s")]
    public void The_gap_reads_in_tenths_with_its_sign(int tenths, string text) => Assert.Equal(text, GhostRace.GapText(tenths));

    private static List<Collider> Colliders(SceneObject obj)
    {
        // Gathers the object's own colliders and then those of its children, recursively, so one
        // on a deeply nested part is found too.
        var found = new List<Collider>();
        obj.GetComponents(found);
        foreach (var child in obj.Children)
            found.AddRange(Colliders(child));
        return found;
    }
}
