/*
 * Checks the frame rate read-out: the settings it applies at start, its smoothing, the F3 toggle
 * and its allocations. Build places the display on a hud object with its text on a child, and the
 * tests set Host.FrameSeconds, step, and read the text or SmoothedFrameSeconds. The smoothed
 * figure carries over from frame to frame, so tests that need a settled value run many frames
 * first.
 */
using Backtrail.Engine;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Tests.Vehicle;

public class FPSDisplayTests
{
    private static (GameTestEngine Game, FPSDisplay Display, TextWidget Text) Build(float frameSeconds)
    {
        FPSDisplay display = null!;
        TextWidget text = null!;
        var game = new GameTestEngine(s =>
        {
            var hud = s.CreateObject("hud");
            text = hud.CreateChild("fps").AddComponent<TextWidget>();
            // The display sits on the parent, so hiding the text's object leaves the display's own
            // object active and able to show it again.
            display = hud.AddComponent(new FPSDisplay { display_Text = text });
        }, frameSeconds);
        game.Start(2);
        return (game, display, text);
    }

    [Fact]
    public void Starting_lifts_the_frame_rate_cap_and_turns_vertical_sync_off()
    {
        var (game, _, _) = Build(0.02f);
        using var _g = game;
        game.Host.Step();

        Assert.Equal(300, game.Engine.App.TargetFrameRate);
        Assert.Equal(0, game.Engine.App.VSyncCount);
    }

    [Fact]
    public void A_steady_20_ms_frame_reads_50_fps_even_while_paused()
    {
        var (game, _, text) = Build(0.02f);
        using var _g = game;
        game.Engine.Time.Scale = 0f; // the read-out follows real time

        // A tenth of the gap closes per frame, so after 300 frames 0.9^300 of the starting error
        // is left, which is practically nothing, and 1 / 0.02 reads as 50.
        game.Host.RunFrames(300);

        Assert.Equal("(50 fps)", text.Text);
    }

    [Fact]
    public void After_a_change_of_frame_rate_the_figure_moves_a_tenth_of_the_way_each_frame()
    {
        var (game, display, _) = Build(0.02f);
        using var _g = game;
        game.Host.RunFrames(300);
        Assert.InRange(display.SmoothedFrameSeconds, 0.0199f, 0.0201f);

        game.Host.FrameSeconds = 0.01f;
        // Starts from the display's own figure, so leftover settling error does not count. From
        // 0.02 the next values are 0.019 and 0.0181.
        float expected = display.SmoothedFrameSeconds;
        for (int i = 0; i < 5; i++)
        {
            game.Host.Step();
            expected += (0.01f - expected) * 0.1f;
            Assert.Equal(expected, display.SmoothedFrameSeconds, 6);
        }
    }

    [Fact]
    public void F3_shows_and_hides_the_read_out()
    {
        var (game, _, text) = Build(1f / 60f);
        using var _g = game;
        game.Host.RunFrames(2);
        Assert.True(text.SceneObject.ActiveSelf);

        // The step with the key up ends the press, so the next call is seen as a new one.
        void Press()
        {
            game.Engine.Input.SetKey(Key.F3, true);
            game.Host.Step();
            game.Engine.Input.SetKey(Key.F3, false);
            game.Host.Step();
        }

        Press();
        Assert.False(text.SceneObject.ActiveSelf);
        Press();
        Assert.True(text.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wandering_frame_rate_makes_no_garbage_once_its_figures_were_seen(bool shown)
    {
        // Regression: the read-out built a new text whenever the rounded rate changed, hidden or not (some 60 B a
        // frame in the window, where frame times wander; headless runs never saw it).
        var (game, display, text) = Build(1f / 60f);
        using var _g = game;
        game.Host.RunFrames(120);
        if (!shown)
            text.SceneObject.SetActive(false);
        string before = text.Text;
        void Wander()
        {
            // 48 to 72 fps and back, a frame at a time: the rounded figure changes nearly every frame.
            for (int i = 0; i < 240; i++)
            {
                // The sine covers nearly two periods in 240 frames, 12 radians, so the rate passes
                // both extremes. Each call starts again from i = 0 and meets the same rates.
                game.Host.FrameSeconds = 1f / (60f + 12f * MathF.Sin(i * 0.05f));
                game.Host.Step();
            }
        }

        Wander(); // the figures met for the first time
        // Measured on a repeat, so texts created for figures seen the first time do not count.
        long allocated = SteadyGarbage.Of(Wander);

        Assert.True(allocated == 0, $"240 frames of a wandering rate allocated {allocated} bytes");
        // Halves round up: 62.5 shows as 63, where the default rounding to even would give 62. A
        // hidden text must keep its old content.
        if (shown)
            Assert.Equal($"({Math.Round(1 / display.SmoothedFrameSeconds, MidpointRounding.AwayFromZero)} fps)", text.Text);
        else
            Assert.Equal(before, text.Text);
    }
}
