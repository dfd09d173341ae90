/*
 * Kills the running game over and over against one data folder and checks the save after each
 * kill. Each round starts the game on autopilot, kills it after a delay or when a chosen console
 * line arrives, and compares the save with the one before. A short ordinary start then has to
 * succeed and clean up, and its save becomes the baseline for the next round. Progress therefore
 * builds up across the rounds, which must run in order.
 */
using System.Text.RegularExpressions;

namespace Backtrail.Reliability.Tests;

/// <summary>
/// The game killed (as by kill -9) at twenty moments of a run that plays on from launch: during start-up, in the
/// menu, while a level loads and plays, and just after a finish. Whenever it dies, the saved progress is valid,
/// no value of it ever goes down, and the next start works and leaves no unfinished save behind.
/// </summary>
public sealed partial class KillSweepTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-kills-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>When to kill: <see cref="Seconds"/> after the start, or <see cref="DelayMs"/> after the line starting with <see cref="Line"/>.</summary>
    public sealed record Moment(string Name, double Seconds = 0, string? Line = null, int DelayMs = 0);

    /// <summary>
    /// Six moments wait for a finish and then at least 10 ms, and only those can count towards the
    /// five catches required at the end. Removing or shortening one leaves no room for a miss.
    /// </summary>
    private static readonly Moment[] Moments =
    {
        new("as the process starts", Seconds: 0.02),
        new("while the runtime loads", Seconds: 0.08),
        new("in the startup scene", Seconds: 0.15),
        new("at the notice", Seconds: 0.25),
        new("during the loading screen", Seconds: 0.35),
        new("in the menu or a level load", Seconds: 0.45),
        new("just as a level starts", Line: "Mode", DelayMs: 0),
        new("a moment into the level", Line: "mainmanager--", DelayMs: 20),
        new("10 ms after a finish", Line: "levelcomplete", DelayMs: 10),
        new("inside the save window of a finish", Line: "levelcomplete", DelayMs: 0),
        new("10 ms after a finish, again", Line: "levelcomplete", DelayMs: 10),
        new("between the finish and the panel", Line: "levelcomplete", DelayMs: 40),
        new("while driving", Seconds: 0.6),
        new("10 ms after a finish, a third time", Line: "levelcomplete", DelayMs: 10),
        new("late in a level", Seconds: 0.9),
        new("inside the save window, again", Line: "levelcomplete", DelayMs: 1),
        new("as the next level loads", Line: "next", DelayMs: 0),
        new("10 ms after a finish, a fourth time", Line: "levelcomplete", DelayMs: 10),
        new("after some levels", Seconds: 1.4),
        new("10 ms after a finish, a last time", Line: "levelcomplete", DelayMs: 10),
    };

    /// <summary>
    /// Reads the mode and level from a finish line: "Mode1levelcomplete-3" gives mode 1, level 3.
    /// </summary>
    [GeneratedRegex(@"^Mode(\d)levelcomplete-(\d+)$")]
    private static partial Regex Completion();

    [Fact]
    public void Killed_at_any_of_twenty_moments_the_progress_stays_valid_never_lowers_and_the_next_start_works()
    {
        string progress = Path.Combine(_dir, "progress.json");
        var before = new Dictionary<string, int>();
        int finishesCaught = 0;
        foreach (var moment in Moments)
        {
            (int Mode, int Level)? finished = null;
            using (var game = GameProcess.Start("--headless", "--autopilot", "--seconds", "3000", "--verbose", "--data-dir", _dir))
            {
                // Lets the test thread wait for the kill, which happens on the thread that reads
                // the game's output.
                using var due = new ManualResetEventSlim();
                if (moment.Line != null)
                {
                    game.LineArrived += line =>
                    {
                        // Finish lines begin with "Mode", so the prefix test alone would miss
                        // them; for "levelcomplete" the text may stand anywhere in the line. Once
                        // the event is set, later lines are ignored.
                        if (due.IsSet || !line.StartsWith(moment.Line, StringComparison.Ordinal) && !(moment.Line == "levelcomplete" && line.Contains("levelcomplete-", StringComparison.Ordinal)))
                            return;
                        if (Completion().Match(line) is { Success: true } m)
                            finished = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
                        // Sleeping here holds back the reader thread while the game process runs
                        // on, which is what puts the kill that long after the line.
                        if (moment.DelayMs > 0)
                            Thread.Sleep(moment.DelayMs);
                        game.Kill();
                        // Set last, so that when the wait ends the child has been killed and the
                        // finished level is recorded.
                        due.Set();
                    };
                    Assert.True(due.Wait(Limit), $"{moment.Name}: no line starting \"{moment.Line}\" came");
                }
                else
                {
                    Thread.Sleep(TimeSpan.FromSeconds(moment.Seconds));
                    game.Kill();
                }
            }

            var after = SavedProgress.Read(progress);
            SavedProgress.NeverLower(before, after, $"killed {moment.Name}");
            // With a delay of 0 or 1 ms the kill may come before the save, so only the checks for
            // valid and never lower values apply. From 10 ms on the finish must be stored: for
            // mode 1, level 3, mode1_level3_stars is at least 1 and mode1_levels_Unlocked at least
            // 3.
            if (finished is var (mode, level) && moment.DelayMs >= 10)
            {
                finishesCaught++;
                Assert.True(after.TryGetValue($"mode{mode}_level{level}_stars", out int stars) && stars >= 1,
                    $"killed {moment.Name} (mode {mode}, level {level}): the level's stars are saved");
                Assert.True(after.GetValueOrDefault($"mode{mode}_levels_Unlocked") >= level, $"killed {moment.Name}: the next level is unlocked");
            }

            // The next start works, removes what the kill left half-written and keeps every value.
            var (code, lines) = GameProcess.Run(Limit, "--headless", "--seconds", "0.2", "--data-dir", _dir);
            Assert.True(code == 0, $"after a kill {moment.Name} the next start failed ({code}): {string.Join(" | ", lines)}");
            Assert.Empty(Directory.GetFiles(_dir, ".progress.json.*.tmp"));
            var again = SavedProgress.Read(progress);
            SavedProgress.NeverLower(after, again, $"the start after a kill {moment.Name}");
            before = again;
        }

        // Guards against a sweep that passes without testing much, for instance when no finish
        // line matched the pattern and the star checks were skipped.
        Assert.True(finishesCaught >= 5, $"the sweep caught the game just after a finish ({finishesCaught} times)");
        Assert.True(before.GetValueOrDefault("mode1_levels_Unlocked") >= 5, "the runs made progress between the kills");
    }
}
