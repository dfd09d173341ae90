using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Game.Frontend;
using Backtrail.Game.Tests.Frontend;
using Backtrail.Game.Tests.Replay;
using Backtrail.Tests.Rigs;

namespace Backtrail.Tests.Frontend;

/// <summary>
/// A fresh install walked with keys only, and again with pad buttons only: from the privacy notice through the
/// consent form and the menu into the first level by pressing the way forward on every screen, then paused and
/// back to the menu. A screen the way forward cannot leave fails the walk with its name.
/// </summary>
public sealed class KeysOnlyWalkTests() : TempDataFolder("walk")
{
    public static TheoryData<WalkKeys> Devices => new() { WalkKeys.Keyboard, WalkKeys.Gamepad };

    /// <summary>The game as a fresh install starts it, with its data in <paramref name="dataDir"/>; <paramref name="args"/> add to the command line.</summary>
    internal static (GameEngine Engine, int Start) FreshInstall(string dataDir, params string[] args)
    {
        StaticSelections.Reset();
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), out string parseError)!;
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        Assert.Empty(settings.ApplyAssignments(options.Assignments));
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings, Web = new ScriptedWeb() });
        Assert.True(GameSetup.Install(engine, options, out string error), error);
        return (engine, GameSetup.StartScene(options));
    }

    internal static void AssertWalked(ScreenWalker walk, WalkKeys keys)
    {
        Assert.True(walk.Failure == null, walk.Failure);
        Assert.True(walk.Succeeded, $"the {keys} walk did not get back to the menu; screens so far: {string.Join(", ", walk.Seen)}");
        var expected = new[] { "privacy notice", "consent form", "main panel", "vehicle panel", "mode panel", "level panel", "pause panel", "main panel" };
        int at = 0;
        foreach (string screen in walk.Seen)
            if (at < expected.Length && screen == expected[at])
                at++;
        Assert.True(at == expected.Length, $"the {keys} walk should pass {string.Join(", ", expected)} in order; it saw {string.Join(", ", walk.Seen)}");
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_fresh_install_reaches_the_first_level_and_the_menu_again(WalkKeys keys)
    {
        var (engine, start) = FreshInstall(Data, "--headless");
        using var _ = engine;
        engine.Start(start);
        var host = new HeadlessHost(engine);
        var walk = new ScreenWalker(engine, keys);
        host.Script = e => walk.Tick(e.Input);

        // Loading screens and the screens' own delays run on their own; two minutes of simulated time is ample.
        host.RunUntil(() => walk.Finished, 120);

        AssertWalked(walk, keys);
        Assert.Equal(0, MainManager.current_level);
    }
}
