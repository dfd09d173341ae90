/*
 * Checks how a canvas picks its scale for a window and where anchored and stretched rectangles
 * then land. The first and last tests call the canvas and the rectangle directly, while the button
 * test goes through a whole engine, from layout to a pointer click.
 */
using System.Numerics;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>The 1280×720 reference canvas scales to the window and anchored rectangles follow its edges.</summary>
public class CanvasScalingTests
{
    [Theory]
    [InlineData(CanvasScaling.MatchHeight, 1280, 720, 1f, 1280f)]
    [InlineData(CanvasScaling.MatchHeight, 1920, 1080, 1.5f, 1280f)]
    [InlineData(CanvasScaling.MatchHeight, 2560, 720, 1f, 2560f)] // wider window: wider canvas
    [InlineData(CanvasScaling.MatchHeight, 640, 720, 1f, 640f)]
    [InlineData(CanvasScaling.FitInside, 1280, 1440, 1f, 1280f)] // height has room to spare
    [InlineData(CanvasScaling.FitInside, 2560, 720, 1f, 2560f)]
    [InlineData(CanvasScaling.FitInside, 640, 360, 0.5f, 1280f)]
    [InlineData(CanvasScaling.MatchHeight, 0, 0, 1f / 720f, 720f)] // a minimised window counts as 1×1
    public void Scale_and_canvas_width_follow_the_window(CanvasScaling scaling, int w, int h, float scale, float canvasWidth)
    {
        var canvas = new Canvas { Scaling = scaling };
        var window = new Vector2(w, h);

        // MatchHeight divides the height by 720: 1080 gives 1.5, and the width is then 1920 / 1.5
        // = 1280. FitInside takes the smaller of the two ratios: for 1280×1440 they are 1 and 2,
        // so the scale is 1.
        Assert.Equal(scale, canvas.ScaleFor(window), 4);
        Assert.Equal(canvasWidth, canvas.RectFor(window).Width, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    public void A_button_anchored_to_the_bottom_right_stays_there_and_takes_clicks_in_any_window(int w, int h)
    {
        ButtonWidget? button = null;
        ClickLog? log = null;
        using var t = new TestEngine(scene =>
        {
            log = scene.CreateObject("menu").AddComponent<ClickLog>();
            var canvas = UiFixture.Canvas(scene);
            var o = canvas.CreateChild("pause");
            o.AddComponent<UiRect>().Place(Vector2.One, new Vector2(-20, -20), new Vector2(100, 60));
            o.AddComponent<ImageWidget>();
            button = o.AddComponent<ButtonWidget>();
            button.Calls(log, nameof(ClickLog.Pressed));
        });
        t.Engine.Input.WindowSize = new Vector2(w, h);
        var ui = UiSystem.Of(t.Engine);
        // The window size changed after the scene was built, so the rectangles are laid out again
        // before one is read.
        ui.Layout();

        var centre = ui.WindowCenterOf(button!)!.Value;
        float s = h / 720f;
        // The button ends 20 units from the right edge and is 100 wide, so its centre is 20 + 50 =
        // 70 units in; vertically it is 20 + 30 = 50. At 1920×1080 the scale is 1.5, which puts
        // the centre at (1815, 1005).
        Assert.Equal(w - 70 * s, centre.X, 2);
        Assert.Equal(h - 50 * s, centre.Y, 2);
        // Thirty units in from the corner is ten inside the button's own edges, well off its
        // centre, so the click tests the scaled area.
        PointerScript.ClickAt(t.Host, new Vector2(w - 30 * s, h - 30 * s));
        Assert.Single(log!.Calls);
    }

    [Fact]
    public void Stretch_insets_a_rectangle_by_its_margins_inside_the_parent()
    {
        var rect = new UiRect().Stretch(left: 10, top: 20, right: 30, bottom: 40);

        var r = rect.Resolve(new CanvasRect(100, 100, 400, 300), Vector2.One);

        // The left and top margins move the corner to (110, 120); the size loses both margins each
        // way, 400 - 40 and 300 - 60.
        Assert.Equal(new CanvasRect(110, 120, 360, 240), r);
    }
}
