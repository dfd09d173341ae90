/*
 * Drives the user interface with scripted keys, pad, stick, pointer and wheel, and checks which
 * widget holds the focus and what gets pressed. BuildGrid and Row build the two scenes and run one
 * frame, which gives the focus its opening place before a test acts. Input then goes in through
 * KeyScript or the host's Script, frames run, and the result is read from the focus navigator, the
 * click log or the scroll view. Button positions are canvas units from the top left, and the
 * expected moves follow from them. The test that asks for a scene owns its engine and disposes it.
 */
using System.Numerics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>The keyboard and gamepad focus: where it opens, where the keys move it, what they press, and what it never reaches.</summary>
public class FocusTests
{
    /// <summary>
    /// A panel with a 2×2 grid of buttons (a b / c d, 200×80 with 40 between) and a back button at the top left,
    /// each calling the log with its own number.
    /// </summary>
    private sealed class Grid
    {
        public required TestEngine T { get; init; }
        public required UiPanel Panel { get; init; }
        public required Dictionary<string, ButtonWidget> Buttons { get; init; }
        public required ClickLog Log { get; init; }

        public FocusNavigator Focus => UiSystem.Of(T.Engine).Focus;

        /// <summary>
        /// Null when nothing has the focus, as when no panel is open.
        /// </summary>
        public string? FocusedName => Focus.Focused?.SceneObject.Name;
    }

    /// <summary>
    /// The extra action runs last while the scene is being built, with the grid and the panel's
    /// Back and Forward already in place, so it can add to or change them before the first frame.
    /// </summary>
    private static Grid BuildGrid(Action<SceneObject, UiPanel, Dictionary<string, ButtonWidget>>? extra = null)
    {
        UiPanel? panel = null;
        ClickLog? log = null;
        var buttons = new Dictionary<string, ButtonWidget>();
        var t = new TestEngine(scene =>
        {
            log = scene.CreateObject("log").AddComponent<ClickLog>();
            var canvas = UiFixture.Canvas(scene);
            var root = canvas.CreateChild("panel");
            root.AddComponent<UiRect>().Stretch();
            panel = root.AddComponent<UiPanel>();
            var places = new (string Name, Vector2 At)[]
            {
                ("back", new(20, 20)), ("a", new(400, 200)), ("b", new(640, 200)), ("c", new(400, 320)), ("d", new(640, 320)),
            };
            // The index is the number a button logs: back is 0, a is 1, and so on. The expected
            // texts in Presses rely on this order.
            for (int i = 0; i < places.Length; i++)
            {
                var b = UiFixture.Button(root, places[i].Name, places[i].At, new Vector2(200, 80));
                b.Calls(log, nameof(ClickLog.Level), i);
                buttons[places[i].Name] = b;
            }

            panel.Back = buttons["back"];
            panel.Forward = buttons["a"];
            extra?.Invoke(canvas, panel, buttons);
        });
        // The focus is taken up while a frame runs, so without this step it would not be on a yet.
        t.Host.Step();
        return new Grid { T = t, Panel = panel!, Buttons = buttons, Log = log! };
    }

    [Fact]
    public void A_panel_opens_with_the_focus_on_its_way_forward_and_falls_back_to_the_first_in_reading_order()
    {
        var g = BuildGrid();
        // Disposes the engine when the test ends, also when an assertion fails.
        using var _ = g.T;
        Assert.Equal("a", g.FocusedName);

        using var h = new TestEngine(scene =>
        {
            var root = UiFixture.Canvas(scene).CreateChild("panel");
            root.AddComponent<UiRect>().Stretch();
            root.AddComponent<UiPanel>();
            // Added in neither reading order nor its reverse, and with no Forward set on the
            // panel: only sorting by row and then from the left puts "upper left" first.
            UiFixture.Button(root, "lower", new Vector2(100, 400), new Vector2(100, 50));
            UiFixture.Button(root, "upper right", new Vector2(500, 100), new Vector2(100, 50));
            UiFixture.Button(root, "upper left", new Vector2(100, 100), new Vector2(100, 50));
        });
        h.Host.Step();
        Assert.Equal("upper left", UiSystem.Of(h.Engine).Focus.Focused?.SceneObject.Name);
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("a", Key.Down, "c")]
    [InlineData("d", Key.Left, "c")]
    [InlineData("d", Key.Up, "b")]
    [InlineData("b", Key.Right, "b")] // nothing further right: the focus stays
    [InlineData("c", Key.Up, "a")] // straight up beats the nearer back button off to the side
    [InlineData("a", Key.Left, "back")]
    public void Arrow_keys_move_the_focus_to_the_nearest_widget_that_way(string from, Key key, string expected)
    {
        var g = BuildGrid();
        using var _ = g.T;
        // Puts the focus on the starting widget, and the assertion stops the test if that widget
        // could not take it.
        Assert.True(g.Focus.Focus(g.Buttons[from]));

        KeyScript.Press(g.T.Host, key);

        Assert.Equal(expected, g.FocusedName);
    }

    public static TheoryData<string, Action<HeadlessHost>> PadMoves => new()
    {
        { "d-pad right", h => KeyScript.Press(h, PadButton.DpadRight) },
        { "left stick right", h => KeyScript.HoldStick(h, 0.9f, 0.1f, 2) },
        { "a key tapped within one frame", h => KeyScript.Tap(h, Key.Right) },
    };

    [Theory]
    [MemberData(nameof(PadMoves))]
    public void The_pad_and_short_taps_move_the_focus_like_the_arrow_keys(string how, Action<HeadlessHost> move)
    {
        var g = BuildGrid();
        using var _ = g.T;

        move(g.T.Host);

        Assert.True(g.FocusedName == "b", $"{how} should move the focus from a to b; it is on {g.FocusedName}");
    }

    [Theory]
    [InlineData(-2, new[] { "a" })] // let go just before the delay: the one step of the push
    [InlineData(1, new[] { "a", "back" })] // held just past it: one repeat
    public void A_held_stick_steps_at_once_then_repeats_after_the_delay_on_real_time(int framesPastDelay, string[] expected)
    {
        var g = BuildGrid();
        using var _ = g.T;
        g.T.Engine.Time.Scale = 0f; // as in a paused level: the repeat runs on real time
        Assert.True(g.Focus.Focus(g.Buttons["b"]));
        var visited = new List<string>();
        // Attached after the focus was put on b, so the list holds only the moves the stick makes.
        g.Focus.Moved += w => visited.Add(w.SceneObject.Name);
        // The push steps in the first frame; the repeat comes RepeatDelay of real time later.
        int frames = 1 + (int)MathF.Ceiling(g.Focus.RepeatDelay / g.T.Host.FrameSeconds) + framesPastDelay;

        KeyScript.HoldStick(g.T.Host, -1f, 0f, frames);

        // The push goes from b to a and the repeat from a to back, so the length of the list is
        // the number of steps taken.
        Assert.Equal(expected, visited);
    }

    /// <summary>
    /// "Level 1" is the log entry of a, which has the focus when the panel opens, and "Level 0"
    /// that of the panel's back button.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string> Presses => new()
    {
        { "Return", h => KeyScript.Press(h, Key.Return), "Level 1" },
        { "Space", h => KeyScript.Press(h, Key.Space), "Level 1" },
        { "pad South", h => KeyScript.Press(h, PadButton.South), "Level 1" },
        { "Escape", h => KeyScript.Press(h, Key.Escape), "Level 0" },
        { "Backspace", h => KeyScript.Press(h, Key.Backspace), "Level 0" },
        { "pad East", h => KeyScript.Press(h, PadButton.East), "Level 0" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Keys_press_the_focused_button_or_the_panels_back_button(string key, Action<HeadlessHost> press, string expected)
    {
        var g = BuildGrid();
        using var _ = g.T;
        var clicked = new List<ButtonWidget>();
        UiSystem.Of(g.T.Engine).ButtonClicked += clicked.Add;

        press(g.T.Host);

        // The whole list must match, so a key that acted both when pressed and when let go would
        // fail.
        Assert.True(g.Log.Calls.SequenceEqual(new[] { expected }), $"{key} should call {expected} once; got {string.Join(", ", g.Log.Calls)}");
        Assert.Single(clicked); // the click sound plays for key presses too
    }

    /// <summary>Reads Return in the frame update, after the user interface had its turn.</summary>
    private sealed class LateReader : Component
    {
        public int Seen;

        protected override void EveryFrame()
        {
            if (Engine.Input.WentDown(Key.Return))
                Seen++;
        }
    }

    [Fact]
    public void A_key_the_focus_acted_on_is_used_up_and_a_key_with_no_panel_open_is_left_to_the_game()
    {
        LateReader? reader = null;
        // Sits on the canvas object and not on the panel, so it goes on reading keys once the
        // panel is switched off.
        var g = BuildGrid(extra: (canvas, _, _) => reader = canvas.AddComponent<LateReader>());
        using var _ = g.T;

        KeyScript.Press(g.T.Host, Key.Return);
        // The user interface has its turn earlier in the frame and took the key for button a, so
        // the game's later read of the same press finds nothing.
        Assert.Equal(0, reader!.Seen);

        g.Panel.SceneObject.SetActive(false);
        KeyScript.Press(g.T.Host, Key.Return);
        // The same key with the panel gone: the count of one shows that the press passed through.
        Assert.Equal(1, reader.Seen);
        Assert.Null(g.Focus.Focused);
    }

    [Fact]
    public void A_panel_on_top_holds_the_focus_and_widgets_outside_panels_never_take_it()
    {
        ButtonWidget? hud = null, ok = null;
        UiPanel? dialog = null;
        var g = BuildGrid(extra: (canvas, _, _) =>
        {
            // A button of the HUD, outside any panel, and a small dialog drawn over part of the grid.
            hud = UiFixture.Button(canvas, "hud pause", new Vector2(1100, 20), new Vector2(80, 80));
            var box = canvas.CreateChild("dialog");
            box.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(900, 500), new Vector2(300, 200));
            box.AddComponent<ImageWidget>();
            dialog = box.AddComponent<UiPanel>();
            ok = UiFixture.Button(box, "ok", new Vector2(50, 60), new Vector2(200, 80));
            // Built switched off, so that the grid has the focus first and the dialog has to take
            // it over when it appears.
            box.SetActive(false);
        });
        using var _ = g.T;
        // The HUD button is visible and uncovered, so it is left out only because no panel stands
        // above it.
        Assert.DoesNotContain(hud!, g.Focus.Reachable);

        dialog!.SceneObject.SetActive(true);
        g.T.Host.Step();
        Assert.Equal("ok", g.FocusedName);
        // The dialog spans 900 to 1200 across and 500 to 700 down, clear of the grid's buttons.
        // They are therefore not covered, and what keeps the arrows in is that the dialog is the
        // panel on top.
        foreach (var key in new[] { Key.Left, Key.Up, Key.Right, Key.Down })
            KeyScript.Press(g.T.Host, key);
        Assert.Equal("ok", g.FocusedName);
        Assert.Same(dialog, g.Focus.Panel);

        dialog.SceneObject.SetActive(false);
        g.T.Host.Step();
        Assert.Equal("a", g.FocusedName);
    }

    // A widget belongs to the nearest live panel above it, its first panel counting on each object, and the walk
    // stops at an object holding a canvas, switched off or not.
    [Theory]
    [InlineData("as built", "inner")]
    [InlineData("inner panel off", "panel")]
    [InlineData("a second panel beside the inner one, the first off", "panel")]
    [InlineData("a switched-off canvas on the inner object, inner panel off", null)] // in no panel: the grid keeps the focus
    public void A_widget_belongs_to_the_nearest_live_panel_up_to_its_canvas(string setup, string? expected)
    {
        UiPanel? inner = null;
        var g = BuildGrid(extra: (_, _, buttons) =>
        {
            // An inner panel over the whole grid holding one button, so that it is on top when live.
            var box = buttons["a"].SceneObject.Parent!.CreateChild("inner");
            box.AddComponent<UiRect>().Stretch();
            inner = box.AddComponent<UiPanel>();
            UiFixture.Button(box, "inside", new Vector2(400, 500), new Vector2(200, 80));
        });
        using var _ = g.T;
        var box = inner!.SceneObject;
        switch (setup)
        {
            // Only the panel component goes off; the object and its button stay in the scene, so
            // the search moves up to the outer panel.
            case "inner panel off": inner.Enabled = false; break;
            case "a second panel beside the inner one, the first off":
                inner.Enabled = false;
                // The new panel is live, but the first panel on the object is the one that counts,
                // and it is off, so the object is passed over.
                box.AddComponent<UiPanel>();
                break;
            case "a switched-off canvas on the inner object, inner panel off":
                inner.Enabled = false;
                // The canvas ends the search at this object even though it is switched off, so the
                // outer panel is never reached and the button belongs to none.
                box.AddComponent<Canvas>().Enabled = false;
                break;
        }

        // Lets the focus take in the changes made above before it is read.
        g.T.Host.Step();
        bool reachable = g.Focus.Reachable.Any(w => w.SceneObject.Name == "inside");
        // A null expectation means that the button must not be reachable at all; otherwise the
        // panel's name is checked as well.
        Assert.True(reachable == (expected != null), $"the inner button is {(reachable ? "" : "not ")}reachable");
        if (expected != null)
            Assert.Equal(expected, g.Focus.Panel?.SceneObject.Name);
    }

    [Fact]
    public void Covered_and_not_interactable_widgets_are_skipped()
    {
        var g = BuildGrid(extra: (canvas, panel, buttons) =>
        {
            buttons["b"].Interactable = false;
            // An opaque card over c, inside the same panel.
            var cover = panel.SceneObject.CreateChild("cover");
            // Covers 380 to 620 across and 300 to 420 down, which takes in all of c (400 to 600,
            // 320 to 400) and touches neither a, which ends at 280 down, nor d, which starts at
            // 640 across.
            cover.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(380, 300), new Vector2(240, 120));
            cover.AddComponent<ImageWidget>();
        });
        using var _ = g.T;

        // Sorted by name, so the test does not depend on the order in which Reachable lists its
        // widgets.
        var names = g.Focus.Reachable.Select(w => w.SceneObject.Name).OrderBy(n => n).ToArray();

        Assert.Equal(new[] { "a", "back", "d" }, names);
        KeyScript.Press(g.T.Host, Key.Right);
        Assert.Equal("d", g.FocusedName); // b is dimmed: the nearest to the right is d, a row down
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_by_a_tenth_and_up_and_down_leave_it()
    {
        SliderWidget? slider = null;
        var g = BuildGrid(extra: (_, panel, _) =>
        {
            var o = panel.SceneObject.CreateChild("volume");
            o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(400, 500), new Vector2(440, 40));
            slider = o.AddComponent<SliderWidget>();
            slider.MinValue = 0;
            slider.MaxValue = 2;
            slider.Value = 1;
        });
        using var _ = g.T;
        Assert.True(g.Focus.Focus(slider!));

        KeyScript.Press(g.T.Host, Key.Right);
        KeyScript.Press(g.T.Host, Key.Right);
        KeyScript.Press(g.T.Host, Key.Left);
        // A tenth of the range 0 to 2 is 0.2 a press, so two to the right and one to the left give
        // 1 + 0.4 - 0.2 = 1.2.
        Assert.Equal(1.2f, slider!.Value, 3);

        KeyScript.Press(g.T.Host, Key.Up);
        // The slider reaches from 400 to 840, under both c and d, and its middle at 620 is 120
        // from the middle of either; c, the left one, is taken.
        Assert.Equal("c", g.FocusedName);
    }

    [Fact]
    public void A_pointer_move_hides_the_ring_and_the_next_arrow_only_shows_it()
    {
        var g = BuildGrid();
        using var _ = g.T;
        Assert.True(g.Focus.RingVisible);
        // Regression: the window's first cursor report, a jump from the origin, hid the ring at launch.
        g.T.Host.Script = e => e.Input.Pointer = new Vector2(640, 360);
        g.T.Host.Step();
        Assert.True(g.Focus.RingVisible, "the jump from the origin is no move");

        // Both spots are clear of every button, so the moves can hide the ring without giving the
        // pointer a widget to act on.
        foreach (var at in new[] { new Vector2(5, 700), new Vector2(9, 690) })
        {
            g.T.Host.Script = e => e.Input.Pointer = at;
            g.T.Host.Step();
        }

        // Stops the pointer script, so that no further pointer position is set by it in the frames
        // below.
        g.T.Host.Script = null;
        Assert.False(g.Focus.RingVisible);

        KeyScript.Press(g.T.Host, Key.Right);
        Assert.True(g.Focus.RingVisible);
        // The first arrow was spent on showing the ring: the focus is still on a, and only the
        // next press moves it.
        Assert.Equal("a", g.FocusedName);
        KeyScript.Press(g.T.Host, Key.Right);
        Assert.Equal("b", g.FocusedName);
    }

    /// <summary>A panel holding a 400-wide view at x 100 onto a row of ten 100-wide buttons, 120 apart.</summary>
    private static (TestEngine T, ScrollView View, ButtonWidget[] Items) Row()
    {
        ScrollView? view = null;
        var items = new ButtonWidget[10];
        var t = new TestEngine(scene =>
        {
            var root = UiFixture.Canvas(scene).CreateChild("panel");
            root.AddComponent<UiRect>().Stretch();
            root.AddComponent<UiPanel>();
            var v = root.CreateChild("view");
            v.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 120));
            var content = v.CreateChild("content");
            // The last button ends at 10 + 9 × 120 + 100 = 1190, so the content is 1,200 wide, of
            // which the view shows 400 and hides 800.
            var rect = content.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1200, 120));
            // Added as a ready-made object, so that Content is already set when the view joins its
            // scene object.
            view = v.AddComponent(new ScrollView { Content = rect });
            for (int i = 0; i < items.Length; i++)
                items[i] = UiFixture.Button(content, "item " + i, new Vector2(10 + i * 120, 10), new Vector2(100, 100));
        });
        t.Host.Step();
        return (t, view!, items);
    }

    /// <summary>
    /// Tells whether an item lies fully inside the view from left to right; a partly cut item does
    /// not count, and the vertical position is not looked at.
    /// </summary>
    private static bool Shows(TestEngine t, ScrollView view, ButtonWidget item)
    {
        var ui = UiSystem.Of(t.Engine);
        // Brings the rectangles up to date with the latest scroll position before they are
        // compared.
        ui.Layout();
        var v = ui.ElementOf(view)!.Value.Rect;
        var r = ui.ElementOf(item)!.Value.Rect;
        return r.X >= v.X - 0.01f && r.Right <= v.Right + 0.01f;
    }

    [Fact]
    public void Moving_onto_an_item_out_of_view_scrolls_it_into_view()
    {
        var (t, view, items) = Row();
        using var _ = t;
        Assert.False(Shows(t, view, items[5]), "the sixth item starts out of view");

        // The panel has no Forward, so the focus opens on the first item, and five presses reach
        // the sixth.
        for (int i = 0; i < 5; i++)
            KeyScript.Press(t.Host, Key.Right);

        Assert.Same(items[5], UiSystem.Of(t.Engine).Focus.Focused);
        // That item ends at 710 in the content, so the view has to scroll by at least 310 of the
        // 800 hidden units, a position of about 0.39.
        Assert.True(Shows(t, view, items[5]), $"the focused item should be in view at position {view.HorizontalPosition}");
    }

    public static TheoryData<string, Action<HeadlessHost>, bool> PageScrolls => new()
    {
        { "Page Down", h => KeyScript.Press(h, Key.PageDown), true },
        {
            "the mouse wheel over the view", h =>
            {
                // The middle of the view, which spans 100 to 500 across and 200 to 320 down. The
                // pointer gets a frame of its own, so it is over the view before the wheel turns.
                h.Script = e => e.Input.Pointer = new Vector2(300, 260);
                h.Step();
                // Four frames with one wheel step each have to add up to half the hidden part,
                // which is 0.125, or 100 units, a step.
                for (int i = 0; i < 4; i++)
                {
                    h.Script = e => e.Input.Wheel = -1f;
                    h.Step();
                }

                h.Script = null;
            },
            false
        },
    };

    [Theory]
    [MemberData(nameof(PageScrolls))]
    public void Page_keys_and_the_wheel_scroll_the_view_by_its_width(string how, Action<HeadlessHost> scroll, bool keyboard)
    {
        var (t, view, items) = Row();
        using var _ = t;

        scroll(t.Host);

        // One page is the view's width (400) over the hidden part (1,200 - 400).
        Assert.True(MathF.Abs(view.HorizontalPosition - 0.5f) < 0.001f, $"{how} should scroll half way; at {view.HorizontalPosition}");
        if (!keyboard)
            return; // the wheel is the mouse's: the focus may stay behind
        // The focus is given one more frame to settle on a shown item. At half way the view covers
        // 400 to 800 of the content, so only the fifth item (490 to 590) and the sixth (610 to
        // 710) are shown whole.
        t.Host.Step();
        var focused = UiSystem.Of(t.Engine).Focus.Focused as ButtonWidget;
        Assert.True(focused != null && Shows(t, view, focused), $"after {how} the focus should be on a shown item, not {focused?.SceneObject.Name}");
    }
}
