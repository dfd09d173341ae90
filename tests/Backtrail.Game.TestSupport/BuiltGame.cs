using System.Reflection;

namespace Backtrail.Game.TestSupport;

/// <summary>Where the build put the game's executable, for tests that run it as a child process.</summary>
public static class BuiltGame
{
    /// <summary>The executable's path, as the project of <paramref name="tests"/> recorded it when it built the game first.</summary>
    public static string PathFor(Assembly tests)
    {
        string? path = tests.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuiltGame")?.Value;
        if (path == null)
            throw new InvalidOperationException($"{tests.GetName().Name} does not build the game first: set UsesBuiltGame in its project");
        if (!File.Exists(path))
            throw new FileNotFoundException($"the built game is not at {path}", path);
        return Path.GetFullPath(path);
    }
}
