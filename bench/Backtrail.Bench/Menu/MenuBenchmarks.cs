using BenchmarkDotNet.Attributes;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Scenes;
using Backtrail.Tween;

namespace Backtrail.Bench.Menu;

/// <summary>
/// The menu's costs: one frame of the tween package moving 1,000 values against a bare loop doing the same
/// eased interpolation into an array, and loading the menu scene against a scene of as many bare objects.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    public const int TweenCount = 1_000;

    private GameEngine _tweenEngine = null!;
    private TweenSystem _tweens = null!;
    private float[] _values = null!;
    private float[] _elapsed = null!;
    private GameEngine _sceneEngine = null!;

    /// <summary>Objects in the menu scene, for the bare baseline.</summary>
    public int MenuObjects { get; private set; }

    private sealed class Holder
    {
        public float Value;
    }

    [GlobalSetup(Targets = new[] { nameof(TweenFrame), nameof(BareTweenFrame) })]
    public void SetupTweens()
    {
        _tweenEngine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        _tweenEngine.Scenes.Table.Add(0, "empty", _ => { });
        _tweenEngine.Start(0);
        _tweens = TweenSystem.Of(_tweenEngine);
        _values = new float[TweenCount];
        _elapsed = new float[TweenCount];
        for (int i = 0; i < TweenCount; i++)
            // Long enough that no tween finishes while measured.
            _tweens.Float(new Holder(), 0f, 1f, 1e6f, static (h, v) => h.Value = v, new TweenOptions { Ease = Ease.InOutQuad });
    }

    /// <summary>One engine frame whose only work is the tween system advancing every tween.</summary>
    [Benchmark]
    public void TweenFrame() => _tweenEngine.Frame(1f / 60f);

    /// <summary>The same interpolation written straight into an array.</summary>
    [Benchmark(Baseline = true)]
    public void BareTweenFrame()
    {
        for (int i = 0; i < _values.Length; i++)
        {
            _elapsed[i] += 1f / 60f;
            _values[i] = Easing.Evaluate(Ease.InOutQuad, _elapsed[i] / 1e6f);
        }
    }

    [GlobalSetup(Targets = new[] { nameof(MenuSceneLoad), nameof(BareSceneLoad) })]
    public void SetupScenes()
    {
        _sceneEngine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        _sceneEngine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        _sceneEngine.Start(1);
        MenuObjects = _sceneEngine.Scenes.Current!.AllObjects.Count;
        _sceneEngine.Scenes.Table.Add(2, "bare", scene =>
        {
            for (int i = 0; i < MenuObjects; i++)
                scene.CreateObject("bare");
        });
    }

    /// <summary>Loading the menu through its first frame (starts included).</summary>
    [Benchmark]
    public void MenuSceneLoad()
    {
        _sceneEngine.Scenes.Load(1);
        _sceneEngine.Frame(1f / 60f);
        _sceneEngine.Frame(1f / 60f);
    }

    [Benchmark]
    public void BareSceneLoad()
    {
        _sceneEngine.Scenes.Load(2);
        _sceneEngine.Frame(1f / 60f);
        _sceneEngine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tweenEngine?.Dispose();
        _sceneEngine?.Dispose();
    }
}
