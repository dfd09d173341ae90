/*
 * Checks which profile file name a launch gets from its parsed options, and that a launch survives
 * a data folder where the profile folder cannot be made.
 */
using Backtrail.Game.Tests.Replay;

namespace Backtrail.Tests.Setup;

public sealed class StartupProfileTests() : TempDataFolder("startup-profile")
{
    /// <summary>
    /// A level, a vehicle or a replay selects the level profile. An autopilot run or a demo goes
    /// with the plain launch.
    /// </summary>
    [Theory]
    [InlineData("--mode 2 --level 3", "launch-level.jitprofile")]
    [InlineData("--level 1", "launch-level.jitprofile")]
    [InlineData("", "launch.jitprofile")]
    [InlineData("--autopilot --seconds 120", "launch.jitprofile")]
    [InlineData("--vehicle 2", "launch-level.jitprofile")]
    [InlineData("--replay run.btrun", "launch-level.jitprofile")]
    [InlineData("--demo track", "launch.jitprofile")]
    public void A_launch_straight_into_a_level_keeps_its_profile_apart_from_a_launch_through_the_menu(string args, string profile)
    {
        // Dropping empty entries turns "" into no arguments at all; a plain split would pass one
        // empty argument to the parser.
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string error);
        Assert.True(options != null, error);
        Assert.Equal(profile, StartupProfile.NameFor(options!));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_profiles_leaves_the_launch_as_it_was()
    {
        // A file where the folder should be: the launch goes on without a profile rather than failing.
        Directory.CreateDirectory(Data);
        string blocker = Path.Combine(Data, StartupProfile.Folder);
        File.WriteAllText(blocker, "not a folder");
        var options = CommandLine.Parse([], out _)!;

        Assert.False(StartupProfile.Begin(Data, options));
        // The unchanged text shows that the blocking file was neither deleted nor overwritten to
        // make room.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
