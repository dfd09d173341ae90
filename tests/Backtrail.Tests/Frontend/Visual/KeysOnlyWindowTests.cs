using Backtrail.Engine.Desktop;
using Backtrail.Engine.Platform;
using Backtrail.Game.Tests.Frontend.Visual;
using Backtrail.Game.Tests.Replay;
using Backtrail.Tests.Rigs;

namespace Backtrail.Tests.Frontend.Visual;

/// <summary>
/// The keys-only and pad-only walk of a fresh install in a real window: notice, consent, menu, first level, pause
/// and back to the menu, with the devices' input replaced by the presses. With BACKTRAIL_SHOTS set to a folder the
/// focused main menu, level grid and pause panel are kept there as pictures.
/// </summary>
public sealed class KeysOnlyWindowTests() : TempDataFolder("window-walk")
{
    public static TheoryData<WalkKeys> Devices => new() { WalkKeys.Keyboard, WalkKeys.Gamepad };

    [WindowTheory]
    [MemberData(nameof(Devices))]
    public void A_fresh_install_is_walked_with_presses_only_in_a_window(WalkKeys keys)
    {
        // The connectivity check stays out: the walk must not stop in front of an offline screen of this machine's network.
        var (engine, start) = KeysOnlyWalkTests.FreshInstall(Data, "--set", "network.offline_freeze=false");
        using var _ = engine;
        engine.App.TargetFrameRate = 0;
        engine.Start(start);
        var walk = new ScreenWalker(engine, keys);
        string? keep = Environment.GetEnvironmentVariable("BACKTRAIL_SHOTS");
        if (keep is { Length: > 0 })
        {
            Screenshots.Of(engine).Folder = keep;
            walk.Reached += screen =>
            {
                if (screen is "main panel" or "level panel" or "pause panel")
                    engine.App.RequestScreenshot();
            };
        }

        var host = new DesktopHost(engine, new DesktopOptions
        {
            Silent = true,
            QuitAfter = 180,
            ScriptInput = input =>
            {
                walk.Tick(input);
                if (walk.Finished)
                    engine.App.Quit();
            },
        });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        KeysOnlyWalkTests.AssertWalked(walk, keys);
    }
}
