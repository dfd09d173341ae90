using Backtrail.Engine;
using Backtrail.Engine.Configuration;

namespace Backtrail;

/// <summary>Puts the game into an engine: settings, the scene table and the services the scenes need.</summary>
public static class GameSetup
{
    public static void DefineSettings(SettingsRegistry settings)
    {
    }

    public static bool Install(GameEngine engine, CommandLine options, out string error)
    {
        error = "";
        var table = engine.Scenes.Table;
        // Placeholders until the real scenes land: startup goes straight on to the menu.
        table.Add(0, "startup", scene => scene.CreateObject("startup").AddComponent(new LoadNextScene { Target = 1 }));
        table.Add(1, "main menu", scene => scene.CreateObject("menu"));
        for (int i = 2; i <= 5; i++)
            table.Add(i, $"gameplay mode {i - 1}", scene => scene.CreateObject("gameplay"));
        return true;
    }
}

/// <summary>Loads another scene as soon as it starts.</summary>
internal sealed class LoadNextScene : Backtrail.Engine.Scenes.Component
{
    public int Target;

    protected override void WhenStarted() => Engine.Scenes.Load(Target);
}
