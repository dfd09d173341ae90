using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>The game's own scene table, as the executable registers it: every scene assembles and runs.</summary>
public class GameScenesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_scene_of_the_table_assembles_and_runs_without_an_error(int buildIndex)
    {
        // A wiring that names a missing method throws while the scene is assembled, so loading each scene catches it.
        StaticSelections.Reset();
        var log = new EngineLog { WriteToStandardError = false };
        using var engine = new GameEngine(new EngineOptions { Log = log });
        AnalyticsService.Install(engine, new ScriptedAnalytics());
        CustomAnalytics.Attach(engine);
        PhysicsWorld.Install(engine);
        GameScenes.Register(engine.Scenes.Table, new StartupOptions { ConnectivityCheck = false });

        engine.Start(buildIndex);
        new HeadlessHost(engine).RunFrames(30);

        Assert.Equal(buildIndex, engine.Scenes.CurrentBuildIndex);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
