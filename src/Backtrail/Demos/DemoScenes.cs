using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Demos;

/// <summary>Demo scenes reachable with <c>--demo NAME</c>: small worlds that show one layer of the engine working.</summary>
public static class DemoScenes
{
    /// <summary>Build index the chosen demo is put at, clear of the game's own scenes.</summary>
    public const int BuildIndex = 90;

    private static readonly Dictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal)
    {
        ["render"] = RenderDemo.Build,
        ["track"] = TrackDemo.Build,
        ["ads"] = AdsDemo.Build,
    };

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Adds another demo (packages register theirs from the executable's setup).</summary>
    public static void Register(string name, SceneBuilder build) => Builders[name] = build;

    /// <summary>Puts the demo <paramref name="name"/> into the scene table; false with a message for an unknown name.</summary>
    public static bool TryInstall(GameEngine engine, string name, out int buildIndex, out string error)
    {
        buildIndex = BuildIndex;
        error = "";
        if (!Builders.TryGetValue(name, out var build))
        {
            error = $"no demo named '{name}'; there are: {string.Join(", ", Builders.Keys)}";
            return false;
        }

        engine.Scenes.Table.Add(BuildIndex, "demo " + name, build);
        return true;
    }
}
