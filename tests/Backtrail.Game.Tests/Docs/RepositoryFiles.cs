using System.Runtime.CompilerServices;

namespace Backtrail.Game.Tests.Docs;

/// <summary>Files of the checkout the tests compare with the game: the README, the level generator.</summary>
internal static class RepositoryFiles
{
    /// <summary>The path of <paramref name="name"/> relative to the repository root, found above this source file.</summary>
    public static string Path(string name, [CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(System.IO.Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Backtrail.slnx")))
            dir = dir.Parent;
        Assert.True(dir != null, $"no repository root above {here}");
        return System.IO.Path.Combine(dir!.FullName, name);
    }
}
