using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Demos;

/// <summary>How a demo is built: the choices of the command line.</summary>
/// <param name="AutoDrive">A scripted driver takes the vehicle round the track (<c>--demo-drive</c>).</param>
public readonly record struct DemoOptions(bool AutoDrive);

/// <summary>Demo scenes reachable with <c>--demo NAME</c>: small worlds that show one layer of the engine working.</summary>
public static class DemoScenes
{
    /// <summary>Build index the chosen demo is put at, clear of the game's own scenes.</summary>
    public const int BuildIndex = 90;

    private static readonly Dictionary<string, Func<DemoOptions, SceneBuilder>> Builders = new(StringComparer.Ordinal)
    {
        ["render"] = _ => RenderDemo.Build,
        ["track"] = options => scene => TrackDemo.Build(scene, options.AutoDrive),
        ["ads"] = _ => AdsDemo.Build,
    };

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Adds another demo (packages register theirs from the executable's setup).</summary>
    public static void Register(string name, SceneBuilder build) => Builders[name] = _ => build;

    /// <summary>Puts the demo <paramref name="name"/> into the scene table; false with a message for an unknown name.</summary>
    public static bool TryInstall(GameEngine engine, string name, out int buildIndex, out string error, DemoOptions options = default)
    {
        buildIndex = BuildIndex;
        error = "";
        if (!Builders.TryGetValue(name, out var build))
        {
            error = $"no demo named '{name}'; there are: {string.Join(", ", Builders.Keys)}";
            return false;
        }

        engine.Scenes.Table.Add(BuildIndex, "demo " + name, build(options));
        return true;
    }
}
