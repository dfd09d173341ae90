using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The keys a player without a mouse has: one set for the keyboard, one for the gamepad.</summary>
public sealed record WalkKeys(string Name, Action<HeadlessHost> Forward, Action<HeadlessHost> Down, Action<HeadlessHost> Pause)
{
    public static readonly WalkKeys Keyboard = new("keyboard",
        h => KeyScript.Press(h, Key.Return), h => KeyScript.Press(h, Key.Down), h => KeyScript.Press(h, Key.Escape));

    public static readonly WalkKeys Gamepad = new("gamepad",
        h => KeyScript.Press(h, PadButton.South), h => KeyScript.Press(h, PadButton.DpadDown), h => KeyScript.Press(h, PadButton.Start));

    public override string ToString() => Name;
}

/// <summary>
/// A fresh install walked with keys only, and again with pad buttons only: from the privacy notice through the
/// consent form and the menu into the first level by pressing the way forward on every screen, then paused and
/// back to the menu. A screen the way forward cannot leave fails the walk with its name.
/// </summary>
public sealed class KeysOnlyWalkTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "backtrail-walk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<WalkKeys> Devices => new() { WalkKeys.Keyboard, WalkKeys.Gamepad };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_fresh_install_reaches_the_first_level_and_the_menu_again(WalkKeys keys)
    {
        StaticSelections.Reset();
        var options = CommandLine.Parse(new[] { "--headless", "--data-dir", _data }, out string parseError)!;
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings, Web = new ScriptedWeb() });
        Assert.True(GameSetup.Install(engine, options, out string error), error);
        engine.Start(GameSetup.StartScene(options));
        var host = new HeadlessHost(engine);
        var walk = new ScreenWalk(host, keys);

        walk.ForwardUntil(() => engine.Scenes.CurrentBuildIndex == BuildIndices.FirstGameplay && Driving(engine), "into the first level");

        Assert.Equal(0, MainManager.current_level);
        foreach (var screen in new[] { "privacy notice", "consent form", "main panel", "vehicle panel", "mode panel", "level panel" })
            Assert.True(walk.Seen.Contains(screen), $"the {keys} walk should pass the {screen}; it saw {string.Join(", ", walk.Seen)}");

        keys.Pause(host);
        host.RunFrames(2);
        var focus = UiSystem.Of(engine).Focus;
        Assert.True(GameManager.instance!.pause_panel.ActiveSelf, $"{keys} pauses the level");
        Assert.Equal("resume", focus.Focused?.SceneObject.Name);
        keys.Down(host);
        keys.Down(host);
        Assert.Equal("home", focus.Focused?.SceneObject.Name);

        walk.ForwardUntil(() => engine.Scenes.CurrentBuildIndex == BuildIndices.Menu && focus.Panel?.SceneObject.Name == "main panel", "back to the menu");
    }

    /// <summary>True once the level's controls show and nothing covers its pause button (the loading screen has gone).</summary>
    private static bool Driving(GameEngine engine)
    {
        var game = GameManager.instance;
        if (game == null || game.controls == null || !game.controls.ActiveInHierarchy)
            return false;
        var pause = engine.FindObject("pause button")?.GetComponent<ButtonWidget>();
        var ui = UiSystem.Of(engine);
        return pause != null && ui.WindowCenterOf(pause) is { } centre && ui.HandlerAt(centre) == pause;
    }

    /// <summary>Presses the way forward on whatever screen is on top until the goal is met.</summary>
    private sealed class ScreenWalk(HeadlessHost host, WalkKeys keys)
    {
        /// <summary>Presses on one screen before it counts as one that cannot be left.</summary>
        private const int PressesPerScreen = 4;

        public List<string> Seen { get; } = new();

        public void ForwardUntil(Func<bool> goal, string what)
        {
            var focus = UiSystem.Of(host.Engine).Focus;
            string? stuckOn = null;
            int presses = 0;
            // Loading screens and delays between the screens run on their own; 60 s of simulated time is ample.
            for (int frame = 0; frame < 60 * 60 && !goal(); frame++)
            {
                host.Step();
                var panel = focus.Panel;
                if (panel == null)
                    continue;
                string name = panel.SceneObject.Name;
                if (Seen.Count == 0 || Seen[^1] != name)
                    Seen.Add(name);
                presses = name == stuckOn ? presses + 1 : 1;
                stuckOn = name;
                Assert.True(presses <= PressesPerScreen,
                    $"the {keys} walk {what} cannot leave the {name}: the way forward ({focus.Focused?.SceneObject.Name}) was pressed {PressesPerScreen} times; screens so far: {string.Join(", ", Seen)}");
                keys.Forward(host);
                // Let the screen's own delays run before judging it again.
                host.RunFrames(30);
            }

            Assert.True(goal(), $"the {keys} walk did not get {what}; screens so far: {string.Join(", ", Seen)}");
        }
    }
}
