/*
 * Checks the validation of gamepad mapping lines, the reading of a mappings file, and the signals
 * given when the pad in use changes. The line check returns null for a good line or a text
 * describing the problem; the file reader keeps good lines and logs the bad ones. The last test
 * needs a headless engine, whose host script sets the pad index inside each stepped frame and
 * records the flags that result.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Input;

namespace Backtrail.Engine.Tests.Input;

/// <summary>The player's gamepad mappings file is checked line by line, and the pad in use is followed as it comes and goes.</summary>
public class GamepadTests
{
    /// <summary>
    /// A GUID of 32 hex digits, a name, then name:value fields, all separated by commas. The short
    /// GUID case below has 30 digits.
    /// </summary>
    private const string Good = "030000005e0400008e02000010010000,Xbox 360 Controller,a:b0,b:b1,x:b2,y:b3,leftx:a0,lefty:a1,dpup:h0.1,lefttrigger:a2,righttrigger:-a5~,platform:Linux,";

    [Theory]
    [InlineData(Good, null)]
    [InlineData("03000000de2800000112000001000000,Steam Pad,a:b0,crc:1234,hint:!SDL_GAMECONTROLLER_USE_BUTTON_LABELS:=1,platform:Linux,", null)] // newer fields pass through
    [InlineData("0300005e0400008e02000010010000,Short GUID,a:b0,", "GUID")]
    [InlineData("030000005e0400008e02000010010000,,a:b0,", "no name")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:b0,b,", "name:value")]
    [InlineData("030000005e0400008e02000010010000,Pad,a:button0,", "for a")]
    [InlineData("030000005e0400008e02000010010000,Pad,platform:Linux,", "no button or axis")]
    [InlineData("not a mapping at all", "GUID, a name")]
    public void Each_line_is_a_GUID_a_name_and_buttons_or_axes(string line, string? problemMentions)
    {
        string? problem = GamepadMappings.Problem(line);

        if (problemMentions == null)
            Assert.True(problem == null, $"a good line was refused: {problem}");
        else
            Assert.True(problem != null && problem.Contains(problemMentions, StringComparison.Ordinal), $"expected a problem about '{problemMentions}', got '{problem}'");
    }

    [Fact]
    public void A_file_keeps_its_good_lines_and_names_each_bad_one_in_the_log()
    {
        string path = Path.Combine(Path.GetTempPath(), $"backtrail-pads-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "# my pads\r\n" + Good + "\r\n\r\nbroken line\n" + Good.Replace("Xbox 360", "Other", StringComparison.Ordinal) + "\n");
        using var log = new EngineLog { WriteToStandardError = false };
        try
        {
            string? kept = GamepadMappings.Read(path, log);

            // Kept lines are joined with a plain line feed whatever ending they had in the file.
            Assert.Equal(Good + "\n" + Good.Replace("Xbox 360", "Other", StringComparison.Ordinal) + "\n", kept);
            Assert.Contains(log.Texts, t => t.StartsWith("gamecontrollerdb.txt line 4 left out: ", StringComparison.Ordinal));
            Assert.Contains(log.Texts, t => t.Contains("2 read from", StringComparison.Ordinal) && t.Contains("1 bad line left out", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }

        Assert.Null(GamepadMappings.Read(path, log)); // no file: nothing to add, and no complaint
    }

    [Fact]
    public void The_pad_in_use_is_lost_and_arrives_once_each_change()
    {
        using var t = new TestEngine();
        var seen = new List<string>();
        // The host's number of the pad in use, frame by frame: plugged in, kept, unplugged, another, then a swap.
        foreach (int index in new[] { -1, 0, 0, -1, -1, 2, 1 })
        {
            t.Host.Script = e =>
            {
                e.Input.PadIndex = index;
                // Both flags are tested first, since a swap would otherwise be recorded as "lost".
                // They are read right after the index is set, within the same frame.
                seen.Add(e.Input.PadLost && e.Input.PadArrived ? "swapped" : e.Input.PadLost ? "lost" : e.Input.PadArrived ? "arrived" : "-");
            };
            t.Host.Step();
        }

        Assert.Equal(new[] { "-", "arrived", "-", "lost", "-", "arrived", "swapped" }, seen);
    }
}
