using Backtrail.Engine.Rendering;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;

namespace Backtrail.Game.Tests.Tether;

/// <summary>With the trolley in tow the display shows the tow line's tension, and reversing brings up a rear view in a corner of the window.</summary>
public class TowAidsTests
{
    private static (GameTestEngine Game, TowAids Aids, ScriptedControlSource Stick) Level(int levelIndex)
    {
        GameManager manager = null!;
        var game = new GameTestEngine(s => manager = GameplayScene.Build(s, 0));
        MainManager.current_level = levelIndex;
        Backtrail.Engine.Physics.PhysicsWorld.Install(game.Engine);
        var controls = ControlInput.Install(game.Engine);
        controls.Desktop.Enabled = false;
        game.Start(2);
        game.Host.RunSeconds(2.5); // past the loading cover, the vehicle settled
        return (game, game.Engine.FindFirstComponent<TowAids>()!, controls.Script);
    }

    [Fact]
    public void Towing_shows_the_tension_of_the_tow_line_and_reversing_shows_the_rear_view()
    {
        var (game, aids, stick) = Level(4);
        using var _ = game;
        Assert.True(aids.gauge.ActiveSelf, "the gauge shows while the trolley is in tow");
        Assert.False(aids.RearViewShown, "no rear view while standing");

        stick.SetAxis("Vertical", 1f);
        game.Host.RunSeconds(0.4);
        Assert.True(aids.Stretch > 0f, $"pulling away stretches the tow line: {aids.Stretch:0.000}");
        Assert.False(aids.RearViewShown, "no rear view going forward");

        stick.SetAxis("Vertical", -1f);
        game.Host.RunSeconds(2.5);
        Assert.True(aids.RearViewShown, "reversing shows the rear view");
        var registry = RenderRegistry.Of(game.Engine);
        Assert.Contains(aids.rear_camera, registry.Cameras);
        Assert.NotSame(aids.rear_camera, registry.ActiveCamera); // it draws in its corner, never as the main view
        var vehicle = GameManager.instance!.geep_;
        Assert.True(System.Numerics.Vector3.Dot(aids.rear_camera.Forward, vehicle.Forward) < -0.5f, "the rear view looks back");

        stick.SetAxis("Vertical", 0f);
        game.Host.RunSeconds(TowAids.RearViewLinger + 2.0); // rolling to a stop, then the view lingers a moment
        Assert.False(aids.RearViewShown, "the rear view goes once reversing stops");
    }

    [Fact]
    public void Without_a_trolley_there_is_no_gauge_and_no_rear_view()
    {
        var (game, aids, stick) = Level(0);
        using var _ = game;
        stick.SetAxis("Vertical", -1f);
        game.Host.RunSeconds(2);

        Assert.False(aids.gauge.ActiveSelf);
        Assert.False(aids.RearViewShown);
        Assert.DoesNotContain(aids.rear_camera, RenderRegistry.Of(game.Engine).Cameras);
    }
}
