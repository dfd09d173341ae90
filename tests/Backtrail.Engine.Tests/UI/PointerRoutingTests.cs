/*
 * Drives a scripted pointer over buttons in a test engine and checks which click actions ran. Most
 * tests start from one shared scene, a single button wired to a ClickLog, and vary it either while
 * the scene is built or after the engine exists. The log's entries, with their order and count,
 * are the evidence: an empty log means that no click landed. Gestures go through PointerScript, or
 * through a host script that sets the input by hand when the state in the middle of a press
 * matters.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>Clicks reach the topmost live, interactable button under the pointer, and nothing else.</summary>
public class PointerRoutingTests
{
    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 180, so (200, 140) is its centre. The extra step
    /// runs during scene building, after the button is wired. The caller owns the returned engine
    /// and must dispose of it, which the tests do with a using on the discard-like variable.
    /// </summary>
    private static (TestEngine T, ButtonWidget Button, ClickLog Log) OneButton(Action<SceneObject, ButtonWidget>? extra = null)
    {
        ButtonWidget? button = null;
        ClickLog? log = null;
        var t = new TestEngine(scene =>
        {
            // Created before the canvas so that it is the scene's first root object; some tests
            // fetch the log through RootObjects[0].
            log = scene.CreateObject("menu").AddComponent<ClickLog>();
            var canvas = UiFixture.Canvas(scene);
            button = UiFixture.Button(canvas, "play", new Vector2(100, 100), new Vector2(200, 80));
            button.Calls(log, nameof(ClickLog.Level), 3);
            extra?.Invoke(canvas, button);
        });
        return (t, button!, log!);
    }

    [Fact]
    public void A_click_runs_the_button_action_with_its_constant()
    {
        var (t, button, log) = OneButton();
        using var _ = t;

        Assert.True(PointerScript.Click(t.Host, button), "the button should be on screen");

        Assert.Equal(new[] { "Level 3" }, log.Calls);
    }

    // Regression: a misspelt method name was only a log line at click time, so no test of a scene caught it.
    [Theory]
    [InlineData("Pressed", null, true)]
    [InlineData("Level", 3, true)]
    [InlineData("pressed", null, false)]
    [InlineData("Presed", null, false)]
    [InlineData("Level", null, false)]
    [InlineData("Pressed", 3, false)]
    [InlineData("Level", "three", false)]
    public void Wiring_a_button_checks_the_method_name_and_argument_at_once(string method, object? argument, bool wires)
    {
        // Set inside the scene callback, which runs while the engine is being constructed, so all
        // three are ready straight after it.
        ButtonWidget? button = null;
        ClickLog? log = null;
        Exception? failure = null;
        using var t = new TestEngine(scene =>
        {
            log = scene.CreateObject("menu").AddComponent<ClickLog>();
            button = UiFixture.Button(UiFixture.Canvas(scene), "play", new Vector2(100, 100), new Vector2(200, 80));
            // Catching the exception here lets the scene finish building, and the button is
            // already assigned, so a failed wiring can still be inspected below.
            failure = Record.Exception(() => button.Calls(log, method, argument));
        });

        Assert.True(button != null, "the scene was assembled");
        Assert.True(wires == (failure == null), $"wiring '{method}' with {argument ?? "no argument"}: {failure?.Message ?? "wired"}");
        // The message has to name the method, so that a misspelling can be found from the failure
        // alone.
        if (failure != null)
            Assert.Contains(method, failure.Message);
        // A rejected wiring must leave no action behind, not even a dead one.
        Assert.Equal(wires ? 1 : 0, button!.OnClick.Count);
    }

    /// <summary>
    /// Each row pairs a reason, used in the failure message, with a change that receives the canvas
    /// and the button. The cover panel is added after the button under the same canvas, so it lies
    /// on top, and it spans the whole 1280 by 720 area.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, ButtonWidget>> Blocked => new()
    {
        { "its object is hidden", (_, b) => b.SceneObject.SetActive(false) },
        { "its canvas is hidden", (c, _) => c.SetActive(false) },
        { "it is not interactable", (_, b) => b.Interactable = false },
        { "its button component is disabled", (_, b) => b.Enabled = false },
        { "a panel lies over it", (c, _) => UiFixture.Panel(c, "cover", new Vector2(0, 0), new Vector2(1280, 720)) },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void No_click_lands_when(string why, Action<SceneObject, ButtonWidget> change)
    {
        var (t, button, log) = OneButton();
        using var _ = t;
        // The button sits directly under the canvas, so its parent is the canvas object that the
        // rows expect.
        change(button.SceneObject.Parent!, button);

        // Press where the button is, whether or not it is shown.
        PointerScript.ClickAt(t.Host, new Vector2(200, 140));

        Assert.True(log.Calls.Count == 0, $"no click should land when {why}; got {string.Join(", ", log.Calls)}");
    }

    [Fact]
    public void Labels_and_icons_on_a_button_pass_the_click_to_it()
    {
        // Both are children of the button and are drawn over it, yet neither may keep the click
        // for itself.
        var (t, button, log) = OneButton((_, b) =>
        {
            var label = b.SceneObject.CreateChild("label");
            label.AddComponent<TextWidget>().Text = "Play";
            var icon = b.SceneObject.CreateChild("lock");
            icon.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            icon.AddComponent<ImageWidget>();
        });
        using var _ = t;

        PointerScript.ClickAt(t.Host, new Vector2(200, 140)); // over the icon, in the middle
        PointerScript.ClickAt(t.Host, new Vector2(110, 110)); // over the label only

        // One entry for each click; a label or icon that swallowed its click would leave fewer.
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void The_later_of_two_overlapping_buttons_takes_the_click()
    {
        // The second button covers x 150 to 350 and y 120 to 200, so the two share x 150 to 300
        // and y 120 to 180.
        var (t, first, log) = OneButton((canvas, b) =>
        {
            var second = UiFixture.Button(canvas, "second", new Vector2(150, 120), new Vector2(200, 80));
            // The log returned by OneButton is not available until that call ends, so the callback
            // reaches the same component through the first root object.
            second.Calls(canvas.Scene.RootObjects[0].GetComponent<ClickLog>()!, nameof(ClickLog.Pressed));
        });
        using var _ = t;

        PointerScript.ClickAt(t.Host, new Vector2(200, 150)); // both buttons cover this point
        PointerScript.ClickAt(t.Host, new Vector2(120, 110)); // only the first

        Assert.Equal(new[] { "Pressed", "Level 3" }, log.Calls);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_lies_on_top_even_when_nested_and_made_first()
    {
        var (t, button, log) = OneButton((canvas, _) =>
        {
            // A dialog canvas inside the first one, sorted above it, covering the button.
            var dialog = canvas.CreateChild("dialog");
            // The sort order is what puts this canvas above the one that contains it; its button
            // covers x 150 to 250 and y 120 to 170, which includes the clicked point.
            dialog.AddComponent<Canvas>().SortOrder = 10;
            var ok = UiFixture.Button(dialog, "ok", new Vector2(150, 120), new Vector2(100, 50));
            ok.Calls(canvas.Scene.RootObjects[0].GetComponent<ClickLog>()!, nameof(ClickLog.Pressed));
        });
        using var _ = t;
        var ui = UiSystem.Of(t.Engine);
        ui.Layout();

        PointerScript.ClickAt(t.Host, new Vector2(200, 140));

        Assert.Equal(new[] { "Pressed" }, log.Calls);
        Assert.Single(ui.Elements, e => e.Widget is ButtonWidget { SceneObject.Name: "ok" }); // laid out once, not again inside its parent
    }

    [Fact]
    public void Releasing_away_from_the_button_cancels_the_click_and_the_press_shows_while_held()
    {
        var (t, button, log) = OneButton();
        using var _ = t;
        var over = new Vector2(200, 140);
        var off = new Vector2(900, 600);

        // The script sets the input for the step that follows, so each phase of the gesture is one
        // script and one step.
        t.Host.Script = e => { e.Input.Pointer = over; e.Input.SetPointerDown(true); };
        t.Host.Step();
        Assert.True(button.IsPressed, "held over the button it shows pressed");
        // The pointer stays down while it moves, so this is a drag and not a release; the pressed
        // look must follow the position.
        t.Host.Script = e => { e.Input.Pointer = off; e.Input.SetPointerDown(true); };
        t.Host.Step();
        Assert.False(button.IsPressed, "dragged off it no longer shows pressed");
        t.Host.Script = e => { e.Input.Pointer = off; e.Input.SetPointerDown(false); };
        t.Host.Step();
        // Pressing elsewhere and releasing over the button is no click either.
        t.Host.Script = null;
        PointerScript.Drag(t.Host, off, over, steps: 3);

        // Covers both gestures: press on and release off, then press off and release on.
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void A_button_hidden_by_its_own_action_does_not_click_twice()
    {
        var (t, button, log) = OneButton();
        using var _ = t;
        // Added after the logging action, so the first click is logged as well as hiding the
        // button, and the second finds nothing there to press.
        button.OnClick.Add(() => button.SceneObject.SetActive(false));

        PointerScript.ClickAt(t.Host, new Vector2(200, 140));
        PointerScript.ClickAt(t.Host, new Vector2(200, 140));

        Assert.Single(log.Calls);
    }
}
