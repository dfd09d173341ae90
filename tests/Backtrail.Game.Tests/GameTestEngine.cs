using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests;

/// <summary>
/// A quiet engine on simulated time with a scripted analytics layer, an empty startup scene (0), an empty menu
/// (1) and the same gameplay builder at build indices 2 to 5. Resets the static selections.
/// </summary>
internal sealed class GameTestEngine : IDisposable
{
    public GameTestEngine(Action<Scene>? gameplay = null, float frameSeconds = 1f / 60f)
    {
        StaticSelections.Reset();
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, frameSeconds);
        Analytics = new ScriptedAnalytics();
        AnalyticsService.Install(Engine, Analytics);
        CustomAnalytics.Attach(Engine);
        Engine.Scenes.Table.Add(0, "startup", _ => { });
        Engine.Scenes.Table.Add(1, "menu", _ => { });
        for (int i = 2; i <= 5; i++)
            Engine.Scenes.Table.Add(i, "gameplay", s => gameplay?.Invoke(s));
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ScriptedAnalytics Analytics { get; }

    public Scene Scene => Engine.Scenes.Current!;

    /// <summary>Loads <paramref name="buildIndex"/> at once, as the first scene.</summary>
    public GameTestEngine Start(int buildIndex)
    {
        Engine.Start(buildIndex);
        return this;
    }

    /// <summary>Engine log texts written since <paramref name="from"/> lines.</summary>
    public IReadOnlyList<string> LinesSince(int from) => Log.Texts.Skip(from).ToArray();

    public void Dispose() => Engine.Dispose();
}
