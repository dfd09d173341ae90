/*
 * Calls the handlers behind the in-level buttons directly and checks the panels, views, time scale
 * and scene loads that result. Most tests use the hand-built LevelFixture, whose fields are the
 * very objects the controller switches; the last two build tiny scenes of their own. A handler
 * that changes scene is followed by one frame before the load count, build index or new controller
 * is read, because the swap happens as that frame runs. The chosen mode and level are static, so
 * they are set before the game starts.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Level;

public class InLevelButtonTests
{
    /// <summary>
    /// Starts a fixture level and returns the fixture of that first load. A reload builds another
    /// one, so after a restart the returned Manager is the old controller and GameManager.instance
    /// the new one.
    /// </summary>
    private static (GameTestEngine Game, LevelFixture Level) Playing(int mode = 0, int level = 1)
    {
        var fixture = new LevelFixture();
        // The builder runs again on a reload, so it makes a new fixture each time instead of
        // refilling the one a test is holding. The value assigned above only gives the variable a
        // definite start.
        var game = new GameTestEngine(s => { fixture = new LevelFixture(); fixture.Build(s); });
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        // Gameplay scenes sit at build index 2 plus the mode, so mode 1 starts scene 3.
        game.Start(2 + mode);
        game.Host.RunFrames(2);
        return (game, fixture);
    }

    [Fact]
    public void Pause_freezes_game_time_and_resume_brings_it_back()
    {
        var (game, f) = Playing();
        using var _g = game;

        f.Manager.pause();
        Assert.Equal(0f, game.Engine.Time.Scale);
        Assert.True(f.PausePanel.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        double frozen = game.Engine.Time.Time;
        game.Host.RunFrames(30);
        // Exact equality is meant: at scale 0 the 30 frames must add nothing at all to game time.
        Assert.Equal(frozen, game.Engine.Time.Time);

        f.Manager.resume();
        Assert.Equal(1f, game.Engine.Time.Scale);
        Assert.False(f.PausePanel.ActiveSelf);
        Assert.True(f.Controls.ActiveSelf);
    }

    [Fact]
    public void Restart_after_pause_reloads_the_same_level_at_full_speed()
    {
        var (game, f) = Playing(mode: 1, level: 2);
        using var _g = game;
        // Counted before the restart, because the build index stays the same and could not show
        // that a reload took place.
        int loads = game.Engine.Scenes.LoadCount;

        f.Manager.pause();
        f.Manager.restart();
        Assert.Contains("restart", game.Log.Texts);
        game.Host.Step();

        Assert.Equal(loads + 1, game.Engine.Scenes.LoadCount);
        Assert.Equal(3, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(1f, game.Engine.Time.Scale);
        // A different controller proves that the scene was built anew. The level number 3 below is
        // the zero-based level 2 plus one, while scene 3 above is 2 plus mode 1.
        Assert.NotSame(f.Manager, GameManager.instance);
        Assert.Equal(3, GameManager.currentlevel);
    }

    [Fact]
    public void Next_loads_the_following_level_and_leaves_the_time_scale()
    {
        var (game, f) = Playing(level: 1);
        using var _g = game;
        // Neither paused nor full speed, so a handler that wrote 0 or 1 would be caught.
        game.Engine.Time.Scale = 0.5f;

        f.Manager.next();
        Assert.Contains("next", game.Log.Texts);
        game.Host.Step();

        Assert.Equal(2, MainManager.current_level);
        Assert.Equal(3, GameManager.currentlevel);
        Assert.Equal(2, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(0.5f, game.Engine.Time.Scale);
        // Event names count from one: level index 1 reports 2 at the start, and index 2 reports 3
        // after the load.
        Assert.Equal(new[] { "Mode1levelStart2", "Mode1levelStart3" }, game.Analytics.Events);
    }

    [Fact]
    public void Home_goes_to_the_menu_at_full_speed()
    {
        var (game, f) = Playing();
        using var _g = game;

        // Pausing first puts the scale at 0, so the 1 read at the end must have been restored on
        // the way to the menu.
        f.Manager.pause();
        f.Manager.home();
        game.Host.Step();

        Assert.Equal(GameManager.MenuBuildIndex, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(1f, game.Engine.Time.Scale);
    }

    public static TheoryData<string> Switches => new() { "change_cam", "change_butt" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_view_switch_flips_the_pair_and_twice_returns_to_the_default(string button)
    {
        var (game, f) = Playing();
        using var _g = game;
        // The first of each pair is the one the fixture leaves switched on, so it is the default
        // view.
        var (first, second) = button == "change_cam" ? (f.BackCam, f.SideCam) : (f.Wheel, f.Steering);

        Assert.True(f.Manager.CallByName(button));
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        f.Manager.CallByName(button);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void The_camera_switch_tests_the_default_view_itself_whatever_its_parent()
    {
        var (game, f) = Playing();
        using var _g = game;

        f.CamRig.SetActive(false); // a cut scene hides the rig; the default view's own flag is still on
        f.Manager.change_cam();

        // Hiding the rig leaves the child's own flag on. A switch that asked whether the back view
        // is visible would take it for off and turn it on instead of going to the side view.
        Assert.False(f.BackCam.ActiveSelf);
        Assert.True(f.SideCam.ActiveSelf);
    }

    [Fact]
    public void Closing_the_text_panel_brings_back_controls_and_sound()
    {
        // The first level of this mode opens with a story text, which hides the controls and
        // sound, so there is something to bring back.
        var (game, f) = Playing(mode: 2, level: 0);
        using var _g = game;

        f.Manager.paneofftext();

        Assert.False(f.TextPanel.ActiveSelf);
        Assert.True(f.Controls.ActiveSelf);
        Assert.True(f.Sound.ActiveSelf);
    }

    [Fact]
    public void The_reset_button_reloads_the_scene_without_touching_the_time_scale()
    {
        using var game = new GameTestEngine(s => s.CreateObject("button").AddComponent<restart>());
        game.Start(4);
        // Starting from 0 shows that this reset leaves the scale alone, unlike the controller's
        // restart, which returns it to 1.
        game.Engine.Time.Scale = 0f;
        int loads = game.Engine.Scenes.LoadCount;

        game.Engine.FindFirstComponent<restart>()!.reset();
        game.Host.Step();

        Assert.Contains("restart", game.Log.Texts);
        Assert.Equal(loads + 1, game.Engine.Scenes.LoadCount);
        Assert.Equal(4, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(0f, game.Engine.Time.Scale);
    }

    [Fact]
    public void Player_puts_one_object_where_the_other_stands_when_it_starts()
    {
        // Filled in by the scene builder when the game starts, so they must not be read before
        // Start.
        SceneObject a = null!, b = null!;
        using var game = new GameTestEngine(s =>
        {
            a = s.CreateObject("a");
            b = s.CreateObject("b");
            b.Position = new(3, 4, 5);
            b.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1f);
            s.CreateObject("mover").AddComponent(new player { a = a, b = b });
        });
        game.Start(2);
        game.Host.Step();

        Assert.Equal(b.Position, a.Position);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared: it is 1 for equal unit rotations, whatever the sign.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(b.Rotation, a.Rotation)) > 0.9999f);
    }
}
