using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Platform;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>
/// A quiet engine on simulated time (60 frames a second) for the front-end screens: scene 0 is built by the
/// test, scene 1 stands for the main menu, the web and the analytics layer are scripted. Optionally keeps saved
/// progress in a file, so that a second rig on the same file is the next launch.
/// </summary>
internal sealed class FrontendRig : IDisposable
{
    public FrontendRig(Action<Scene> startup, string? preferencesPath = null, ScriptedWeb? web = null, Action<Scene>? menu = null)
    {
        StaticSelections.Reset();
        Web = web ?? new ScriptedWeb();
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log, Web = Web, PreferencesPath = preferencesPath });
        Host = new HeadlessHost(Engine, 1f / 60f);
        Analytics = new ScriptedAnalytics();
        AnalyticsService.Install(Engine, Analytics);
        Engine.Scenes.Table.Add(0, "startup", s => startup(s));
        Engine.Scenes.Table.Add(1, "menu", s => menu?.Invoke(s));
        Engine.Scenes.Table.Add(2, "gameplay", _ => { });
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ScriptedWeb Web { get; }

    public ScriptedAnalytics Analytics { get; }

    public int Scene => Engine.Scenes.CurrentBuildIndex;

    public FrontendRig Start(int buildIndex = 0)
    {
        Engine.Start(buildIndex);
        return this;
    }

    /// <summary>Simulated real seconds since the start.</summary>
    public double Now => Engine.Time.RealTime;

    /// <summary>Runs frames until the current scene is <paramref name="buildIndex"/>; returns the real time it took, or NaN.</summary>
    public double SecondsUntilScene(int buildIndex, double maxSeconds)
    {
        double from = Now;
        return Host.RunUntil(() => Scene == buildIndex, maxSeconds) ? Now - from : double.NaN;
    }

    public int Count(string logText) => Log.Texts.Count(t => t == logText);

    public void Dispose() => Engine.Dispose();
}
