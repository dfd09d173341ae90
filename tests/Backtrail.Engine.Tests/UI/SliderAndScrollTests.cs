/*
 * Drives a slider and a scroll view with scripted pointer input and checks the values, positions
 * and clicks that result. A small builder for each widget places it at known canvas coordinates,
 * so the expected numbers follow from plain arithmetic on those rectangles. The builders run
 * inside the TestEngine constructor and hand the widgets out through captured locals, which is why
 * those start as null and are used with a null-forgiving mark afterwards. Clicks are observed
 * through a ClickLog that the far button calls by method name.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>Dragging moves sliders and scroll views; scrolled-away content takes no clicks.</summary>
public class SliderAndScrollTests
{
    private static SliderWidget Slider(SceneObject canvas, bool interactable = true)
    {
        var o = canvas.CreateChild("volume");
        // 400 wide from x = 100.
        o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 300), new Vector2(400, 40));
        // The range 0 to 2 differs from the 0 to 1 fraction along the track, so a test can tell a
        // value from a mere fraction.
        var s = o.AddComponent<SliderWidget>();
        s.MinValue = 0;
        s.MaxValue = 2;
        s.Interactable = interactable;
        return s;
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_stops_at_its_ends()
    {
        SliderWidget? slider = null;
        using var t = new TestEngine(scene => slider = Slider(UiFixture.Canvas(scene)));
        var seen = new List<float>();
        slider!.ValueChanged += seen.Add;

        // The track spans x 100 to 500: the press at 200 gives 100/400 of the range, 0.5, and the
        // release at 300 gives 200/400, 1.
        PointerScript.Drag(t.Host, new Vector2(200, 320), new Vector2(300, 320), steps: 2);
        Assert.Equal(1f, slider.Value, 3); // x 300 is half way along
        // x 1200 is 1100/400 = 2.75 track lengths along, so without clamping the value would be
        // 5.5.
        PointerScript.Drag(t.Host, new Vector2(300, 320), new Vector2(1200, 320), steps: 2);

        Assert.Equal(2f, slider.Value);
        Assert.Equal(0.5f, seen[0], 3); // the press itself set 200 -> a quarter of the way
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        SliderWidget? slider = null;
        using var t = new TestEngine(scene => slider = Slider(UiFixture.Canvas(scene), interactable: false));

        // Both ends lie on the track, so an interactable slider would have moved off 0.
        PointerScript.Drag(t.Host, new Vector2(150, 320), new Vector2(450, 320));

        Assert.Equal(0f, slider!.Value);
    }

    /// <summary>A 400-wide view at x 100 onto 1,200-wide content holding a button at content x 1,000.</summary>
    private static (TestEngine T, ScrollView View, ButtonWidget Far, ClickLog Log) LevelList()
    {
        ScrollView? view = null;
        ButtonWidget? far = null;
        ClickLog? log = null;
        var t = new TestEngine(scene =>
        {
            log = scene.CreateObject("menu").AddComponent<ClickLog>();
            var canvas = UiFixture.Canvas(scene);
            var viewObj = canvas.CreateChild("levels");
            viewObj.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 120));
            view = viewObj.AddComponent<ScrollView>();
            var content = viewObj.CreateChild("content");
            // Content starts at the view's left edge, so at position 0 the button spans canvas x
            // 100 + 1000 = 1100 to 1220, while the view ends at 500.
            view.Content = content.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1200, 120));
            far = UiFixture.Button(content, "level 9", new Vector2(1000, 20), new Vector2(120, 80));
            far.Calls(log, nameof(ClickLog.Level), 9);
        });
        return (t, view!, far!, log!);
    }

    [Theory]
    [InlineData(0f, 1100f)]
    [InlineData(0.5f, 700f)]
    [InlineData(1f, 300f)]
    public void The_position_moves_the_content_across_the_view(float position, float farButtonX)
    {
        var (t, view, far, _) = LevelList();
        // Deconstructing the tuple disposes nothing; this second name ties the engine to the end
        // of the test.
        using var _t = t;
        view.HorizontalPosition = position;

        var ui = UiSystem.Of(t.Engine);
        // No frame is stepped here, so the new position reaches the rectangles through this
        // explicit layout.
        ui.Layout();

        // Content 800 wider than the view: position p shifts it left by 800 p.
        Assert.Equal(farButtonX, ui.RectOf(far)!.Value.X, 3);
    }

    [Fact]
    public void Content_scrolled_out_of_the_view_takes_no_click_until_scrolled_in()
    {
        var (t, view, far, log) = LevelList();
        using var _t = t;

        Assert.False(PointerScript.Click(t.Host, far), "at position 0 the far button lies outside the view");
        // A raw position bypasses the widget lookup: (1150, 260) is inside the button's unclipped
        // rectangle, so just the clipping can stop the click.
        PointerScript.ClickAt(t.Host, new Vector2(1150, 260)); // where it would be without clipping
        Assert.Empty(log.Calls);

        view.HorizontalPosition = 1f;
        Assert.True(PointerScript.Click(t.Host, far), "at position 1 the far button is in the view");
        Assert.Equal(new[] { "Level 9" }, log.Calls);
    }

    [Fact]
    public void Dragging_scrolls_even_when_it_starts_on_a_button_and_then_that_button_does_not_click()
    {
        var (t, view, far, log) = LevelList();
        using var _t = t;
        view.HorizontalPosition = 1f; // far button at canvas x 300..420

        // Drag 400 to the right: half of the 800 the content can move.
        PointerScript.Drag(t.Host, new Vector2(350, 260), new Vector2(750, 260), steps: 8);

        // The content started 800 left and moved 400 right, so 400/800 remains. Dragging right
        // lowers the position.
        Assert.Equal(0.5f, view.HorizontalPosition, 3);
        Assert.Empty(log.Calls);
    }
}
