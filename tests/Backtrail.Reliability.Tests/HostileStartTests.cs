/*
 * Puts a damaged or unusual save, or an unusable data folder, in place and runs the real game as a
 * child process against it. The first test prepares the save named by its case, runs the game
 * headless for one second, then checks the exit code, the console lines and what is left in the
 * folder. The second expects the start to be refused. Each test instance has its own temporary
 * folder, deleted afterwards.
 */
using System.Diagnostics;

namespace Backtrail.Reliability.Tests;

/// <summary>The game started on data folders a player's machine can hold: every one starts, says what it found, and loses nothing it could keep.</summary>
public sealed class HostileStartTests : IDisposable
{
    /// <summary>
    /// Opening a fifo that nobody writes to can block for good; with this limit such a hang ends in
    /// a killed child and a failed test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-hostile-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Progress => Path.Combine(_dir, "progress.json");

    /// <summary>
    /// Each name must match a case in the first switch below, which has no default: an unmatched
    /// name would run the game without any save prepared.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "not json", "empty file", "a list", "null", "one wrongly typed value", "a number past the range", "a huge file",
        "a folder", "a fifo", "a link to a save elsewhere", "a dangling link", "a loop of links", "stale temporary files",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_hostile_save_starts_the_game_and_keeps_what_can_be_kept(string kind)
    {
        string elsewhere = Path.Combine(_dir, "elsewhere.json");
        switch (kind)
        {
            case "not json": File.WriteAllText(Progress, "{ \"Tcoins\": 5,"); break;
            case "empty file": File.WriteAllText(Progress, ""); break;
            case "a list": File.WriteAllText(Progress, "[1, 2]"); break;
            case "null": File.WriteAllText(Progress, "null"); break;
            // Mixes readable and unreadable values: the text "117" can still be taken as a number,
            // while the list under "firstm" cannot.
            case "one wrongly typed value": File.WriteAllText(Progress, "{\"Tcoins\": \"117\", \"mode1_levels_Unlocked\": 3, \"PrivacyAccepted\": 1, \"firstm\": [2]}"); break;
            case "a number past the range": File.WriteAllText(Progress, "{\"Tcoins\": 99999999999, \"PrivacyAccepted\": 1}"); break;
            // This is valid JSON padded with 3 << 20 spaces, about 3 MB, so only its size can make
            // the game refuse it.
            case "a huge file": File.WriteAllText(Progress, "{\"Tcoins\": 1" + new string(' ', 3 << 20) + "}"); break;
            case "a folder": Directory.CreateDirectory(Progress); break;
            case "a fifo":
                // The fifo is made by the external mkfifo command, which has to exist on the
                // machine running the tests.
                using (var mkfifo = Process.Start("mkfifo", Progress)!)
                    mkfifo.WaitForExit();
                break;
            case "a link to a save elsewhere":
                File.WriteAllText(elsewhere, "{\"Tcoins\": 40, \"PrivacyAccepted\": 1}");
                File.CreateSymbolicLink(Progress, elsewhere);
                break;
            case "a dangling link": File.CreateSymbolicLink(Progress, Path.Combine(_dir, "gone", "progress.json")); break;
            case "a loop of links":
                // The two links point at each other, so following them never reaches a file.
                File.CreateSymbolicLink(Progress, Path.Combine(_dir, "loop.json"));
                File.CreateSymbolicLink(Path.Combine(_dir, "loop.json"), Progress);
                break;
            case "stale temporary files":
                File.WriteAllText(Progress, "{\"Tcoins\": 7, \"PrivacyAccepted\": 1}");
                // The name fits the .progress.json.*.tmp pattern checked after the run, and the
                // half-written content must not replace the good save beside it.
                File.WriteAllText(Path.Combine(_dir, ".progress.json.999999.tmp"), "{\"Tc");
                break;
        }

        // The startup scene stores the notice's acceptance only when accepted; a coin total change is enough to force a save.
        var (code, lines) = GameProcess.Run(Limit, "--headless", "--seconds", "1", "--data-dir", _dir);

        Assert.True(code == 0, $"{kind}: the game did not start cleanly ({code}): {string.Join(" | ", lines)}");
        // Lines of a .NET stack trace begin this way, so a fault may be reported but not as a raw
        // trace.
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        switch (kind)
        {
            case "one wrongly typed value":
                // The good values survive, the damaged file is also kept as a copy, and the
                // console names the key that was dropped.
                var kept = SavedProgress.Read(Progress);
                Assert.Equal(117, kept["Tcoins"]);
                Assert.Equal(3, kept["mode1_levels_Unlocked"]);
                Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"));
                Assert.Contains(lines, l => l.Contains("\"firstm\"", StringComparison.Ordinal));
                break;
            case "a number past the range":
                // 99999999999 does not fit an int and must be read as 2147483647, not wrapped
                // round or reset.
                Assert.Equal(int.MaxValue, SavedProgress.Read(Progress)["Tcoins"]);
                break;
            case "a folder":
                Assert.True(Directory.Exists(Progress), "a folder in the way is left alone");
                break;
            case "a link to a save elsewhere":
                // The link itself must remain: a save that replaced it with a plain file would cut
                // the player off from the file elsewhere.
                Assert.NotNull(new FileInfo(Progress).LinkTarget);
                Assert.Equal(40, SavedProgress.Read(elsewhere)["Tcoins"]);
                break;
            case "stale temporary files":
                Assert.Empty(Directory.GetFiles(_dir, ".progress.json.*.tmp"));
                Assert.Equal(7, SavedProgress.Read(Progress)["Tcoins"]);
                break;
            case "a dangling link":
                break;
            // Reached by seven cases: not json, empty file, a list, null, a huge file, a fifo and
            // a loop of links.
            default:
                // Whatever could not be read is kept aside, named on the console, and play starts afresh.
                Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"));
                Assert.Contains(lines, l => l.Contains("could not be read", StringComparison.Ordinal));
                Assert.False(File.Exists(Progress) && FileIsSpecial(Progress), "nothing special stays in the save's place");
                break;
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("/dev/null")]
    public void A_data_folder_that_is_a_file_or_a_device_stops_the_start_with_one_line(string kind)
    {
        // Regression: a data folder naming a file or a device was taken, and every save and log of the run failed.
        string path = kind == "a file" ? Path.Combine(_dir, "plain") : kind;
        // Only the plain file has to be created; the device path is passed to the game as it
        // stands.
        if (kind == "a file")
            File.WriteAllText(path, "x");

        var (code, lines) = GameProcess.Run(Limit, "--headless", "--seconds", "1", "--data-dir", path);

        Assert.Equal(2, code);
        // Single fails on a second line, so the refusal must be the only thing written to standard
        // error.
        string line = Assert.Single(lines);
        Assert.StartsWith($"Backtrail: --data-dir '{path}' is", line);
        Assert.EndsWith("not a folder", line);
    }

    /// <summary>
    /// A null description means a regular file; other kinds, such as a fifo, get a description.
    /// </summary>
    private static bool FileIsSpecial(string path) => Backtrail.Engine.Persistence.FileKind.DescribeIfNotRegular(path) != null;
}
