using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Scenes;

/// <summary>The game's scene table: the startup scene, the main menu, then one gameplay scene per mode of the catalogue.</summary>
public static class GameScenes
{
    /// <summary>
    /// Puts every scene of the game into <paramref name="table"/> at its build index, the startup scene built with
    /// <paramref name="startup"/> and the gameplay scenes with <paramref name="gameplay"/>. The startup scene and
    /// the menu bring the ad controllers with them.
    /// </summary>
    public static void Register(SceneTable table, StartupOptions startup, GameplayOptions gameplay = default)
    {
        table.Add(BuildIndices.Startup, "startup", AdsScenery.With(StartupScene.For(startup)));
        table.Add(BuildIndices.Menu, "main menu", AdsScenery.With(MenuScene.Build));
        foreach (var mode in ModeCatalog.All)
            table.Add(mode.BuildIndex, $"gameplay mode {mode.Index + 1}", GameplayScene.For(mode.Index, gameplay));
    }
}
