/*
 * Builds the startup scene without its connectivity check, accepts the privacy notice, and
 * measures 90 frames of the loading bar with SteadyGarbage.
 */
using Backtrail.Engine;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Backtrail.Game.Tests.Frontend;

namespace Backtrail.Game.Tests.Regression;

/// <summary>Guards the startup scene's loading bar (its percentage text, the filling bar, the privacy gate's wait) against per-frame garbage.</summary>
public class StartupLoadingAllocationTests
{
    [Fact]
    public void The_filling_loading_bar_after_accepting_the_notice_allocates_nothing_per_frame()
    {
        using var rig = new FrontendRig(s => StartupScene.Build(s, new StartupOptions { ConnectivityCheck = false })).Start();
        rig.Host.Step();
        var gate = rig.Engine.FindFirstComponent<PrivacyManager>()!;
        gate.Accept();
        // These frames run outside the measured window, so the cost of accepting the notice and
        // showing the loading screen is not counted.
        rig.Host.RunFrames(30);

        long allocated = SteadyGarbage.Of(() => rig.Host.RunFrames(90));

        Assert.True(gate.Loading.ActiveInHierarchy, "the scenario ran: the loading screen shows");
        // Still being in scene 0 shows that the window did not run on into the next scene's
        // loading.
        Assert.Equal(0, rig.Scene);
        Assert.True(allocated == 0, $"90 frames of the filling loading bar allocated {allocated} bytes");
    }
}
