using System.Runtime;

namespace Backtrail;

/// <summary>
/// Has the runtime prepare, on a worker thread, the code a windowed launch ran the last time it started the same
/// way, ahead of the main thread that is about to run it (the runtime's profile optimisation: it records which
/// methods a launch needed, in order, and writes them to a profile in the data folder when the process ends).
/// Measured on launches straight into a level after a first one: the main thread compiled about 58 methods by the
/// cover's frame instead of 141, and about 75 by the level's first frame instead of 230; the levels went live in
/// about two thirds of the time they took without it. A launch without a profile yet, or with a data folder it
/// cannot write, starts as before; a profile left by another build only costs the worker some wasted work, never
/// a wrong method.
/// </summary>
public static class StartupProfile
{
    /// <summary>The data folder's subfolder that holds the profiles.</summary>
    public const string Folder = "cache";

    /// <summary>
    /// The profile for a launch like <paramref name="options"/>: a launch straight into a level runs other code
    /// than one through the startup screens and the menu, so each kind keeps its own.
    /// </summary>
    public static string NameFor(CommandLine options) =>
        Backtrail.Game.Rules.ModeCatalog.ForScene(GameSetup.StartScene(options)) != null ? "launch-level.jitprofile" : "launch.jitprofile";

    /// <summary>
    /// Starts using and recording the profile for <paramref name="options"/> under <paramref name="dataDir"/>; false
    /// when its folder cannot be made. Call once, first thing in a windowed launch.
    /// </summary>
    public static bool Begin(string dataDir, CommandLine options)
    {
        try
        {
            string root = Path.Combine(dataDir, Folder);
            Directory.CreateDirectory(root);
            ProfileOptimization.SetProfileRoot(root);
            ProfileOptimization.StartProfile(NameFor(options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
