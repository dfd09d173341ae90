using BenchmarkDotNet.Attributes;
using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Platform;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Bench.Game;

/// <summary>
/// The startup scene: building it (title art, notice, loading screen, network check), against building the main
/// menu in the same run; and a frame with its loading bar filling and the network check probing, against
/// a frame of an empty scene.
/// </summary>
[MemoryDiagnoser]
public class StartupSceneBenchmarks
{
    /// <summary>Answers every probe at once, as a working network would.</summary>
    private sealed class AnswerAtOnce : IWebClient
    {
        public Task<(int Status, string Body)> GetAsync(string url, CancellationToken cancel) => Task.FromResult((200, ""));
    }

    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Web = new AnswerAtOnce() });
        AnalyticsService.Install(_engine, new ScriptedAnalytics());
        _engine.Scenes.Table.Add(0, "startup", StartupScene.For(new StartupOptions()));
        _engine.Scenes.Table.Add(1, "main menu", MenuScene.Build);
        _engine.Scenes.Table.Add(7, "empty", _ => { });
        _engine.Scenes.Table.Add(8, "filling bar", scene =>
        {
            var root = scene.CreateObject("canvas");
            root.AddComponent<Backtrail.Engine.UI.Canvas>();
            // Slow enough never to fill while measured.
            LoadingScreens.BuildFillingBar(root, 0.001f).SceneObject.SetActive(true);
            StartupScene.BuildChecker(scene);
        });
        _engine.Start(7);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>The first build of the process, the title art's picture included.</summary>
    public double FirstBuildMilliseconds()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        BuildStartup();
        return watch.Elapsed.TotalMilliseconds;
    }

    [Benchmark]
    public void BuildStartup()
    {
        _engine.Scenes.LoadNow(0);
        _engine.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void BuildMenu()
    {
        _engine.Scenes.LoadNow(1);
        _engine.Frame(1f / 60f);
    }

    public void EnterFillingBar() => _engine.Scenes.LoadNow(8);

    public void EnterEmpty() => _engine.Scenes.LoadNow(7);

    /// <summary>One frame; call <see cref="EnterFillingBar"/> or <see cref="EnterEmpty"/> first.</summary>
    public void Frame() => _engine.Frame(1f / 60f);

    public static void PrintRatios()
    {
        var b = new StartupSceneBenchmarks();
        b.Setup();
        try
        {
            Console.WriteLine($"first startup scene build of the process: {b.FirstBuildMilliseconds():0.0} ms");
            var menu = Quick.Measure("build the main menu scene", b.BuildMenu, runs: 40, warmup: 5);
            var startup = Quick.Measure("build the startup scene", b.BuildStartup, runs: 40, warmup: 5);
            b.EnterEmpty();
            var empty = Quick.Measure("frame, empty scene", b.Frame, runs: 600, warmup: 120);
            b.EnterFillingBar();
            // 720 frames: twelve seconds, six probes, so the probes' own garbage is in the bytes per frame.
            var bar = Quick.Measure("frame, filling bar + network check", b.Frame, runs: 720, warmup: 120);
            Quick.Print(menu);
            Quick.Print(startup, menu);
            Quick.Print(empty);
            Quick.Print(bar, empty);
        }
        finally
        {
            b.Cleanup();
        }
    }
}
