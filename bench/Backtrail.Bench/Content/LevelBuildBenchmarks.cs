using BenchmarkDotNet.Attributes;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Bench.Content;

/// <summary>
/// Building the first mode's authored levels into a scene as a gameplay scene does (all levels, one shown, so
/// one level's terrain, road, water and props are built), and with every level shown, against reading and
/// checking the same files without building anything.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    private readonly EngineLog _log = new() { WriteToStandardError = false };
    private string[] _paths = Array.Empty<string>();
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var paths = new List<string>();
        for (int i = 0; File.Exists(LevelLoader.LevelPath(0, i)); i++)
            paths.Add(LevelLoader.LevelPath(0, i));
        _paths = paths.ToArray();
        _engine = new GameEngine(new EngineOptions { Log = _log });
        _engine.Scenes.Table.Add(0, "one level shown", scene =>
        {
            var levels = new List<BuiltLevel>();
            for (int i = 0; i < _paths.Length; i++)
                levels.Add(LevelBuilder.Load(scene, _paths[i], $"level{i + 1:00}", _log, active: false));
            levels[0].Root.SetActive(true);
        });
        _engine.Scenes.Table.Add(1, "every level shown", scene =>
        {
            for (int i = 0; i < _paths.Length; i++)
                LevelBuilder.Load(scene, _paths[i], $"level{i + 1:00}", _log);
        });
    }

    public int LevelCount => _paths.Length;

    [Benchmark(Baseline = true)]
    public int ReadAndCheckFiles()
    {
        int triggers = 0;
        foreach (var p in _paths)
            triggers += LevelLoader.Load(p, _log).Triggers.Count;
        return triggers;
    }

    [Benchmark]
    public void BuildLevelsShowOne() => _engine.Scenes.LoadNow(0);

    [Benchmark]
    public void BuildLevelsShowAll() => _engine.Scenes.LoadNow(1);
}
