/*
 * Builds small interfaces in a test engine, steps a frame and reads back the elements that
 * UiSystem holds afterwards. One helper makes the same scene either from the stock components or
 * from empty subclasses of them, and returns plain values so that the results of two separate
 * engines can be compared. The nested canvas test builds its own scene and changes it between two
 * frames. Elements is read after a step each time, since the list is expected to reflect the scene
 * as of that frame.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>What the layout makes of the components it finds on each object.</summary>
public class LayoutTests
{
    /// <summary>
    /// These subclasses add nothing, so only the runtime type differs from the base; a lookup by
    /// exact type would miss them.
    /// </summary>
    private sealed class OwnRect : UiRect;

    private sealed class OwnPanel : UiPanel;

    private sealed class OwnButton : ButtonWidget;

    private sealed class OwnImage : ImageWidget;

    private sealed class OwnScroll : ScrollView;

    /// <summary>A panel holding a scroll view of two buttons side by side, the second scrolled half out, built from the given types.</summary>
    private static (List<(string Name, CanvasRect Rect, bool Clipped)> Laid, string? Focused) Lay(bool derived)
    {
        using var t = new TestEngine(scene =>
        {
            // The conditional has the static type UiRect, so the subclass can be recognised only
            // by the runtime type of the instance.
            UiRect Rect(SceneObject o) => o.AddComponent(derived ? new OwnRect() : new UiRect());
            var root = UiFixture.Canvas(scene).CreateChild("panel");
            Rect(root).Stretch(100, 50, 100, 50);
            root.AddComponent(derived ? new OwnPanel() : new UiPanel());
            var viewObj = root.CreateChild("view");
            Rect(viewObj).Place(Vector2.Zero, new Vector2(40, 40), new Vector2(300, 120));
            var view = viewObj.AddComponent(derived ? new OwnScroll() : new ScrollView());
            var content = viewObj.CreateChild("content");
            view.Content = Rect(content).Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 120));
            // The content is 300 wider than the view, so a quarter scrolls it by 75: the second
            // button then runs from 205 to 405 and is cut at 300.
            view.HorizontalPosition = 0.25f;
            for (int i = 0; i < 2; i++)
            {
                var b = content.CreateChild($"button {i}");
                Rect(b).Place(Vector2.Zero, new Vector2(20 + 260 * i, 20), new Vector2(200, 80));
                b.AddComponent(derived ? new OwnImage() : new ImageWidget());
                b.AddComponent(derived ? new OwnButton() : new ButtonWidget());
            }
        });
        t.Host.Step();
        var ui = UiSystem.Of(t.Engine);
        // A stock widget derives directly from Component and gives its own name, while a subclass
        // gives its base's name, so OwnButton and ButtonWidget both read "ButtonWidget". A class
        // put between Component and a widget would break this match.
        var laid = ui.Elements.Select(e => (e.Widget.SceneObject.Name + " " + (e.Widget.GetType().BaseType == typeof(Component) ? e.Widget.GetType().Name : e.Widget.GetType().BaseType!.Name), e.Rect, e.Clipped)).ToList();
        return (laid, ui.Focus.Focused?.SceneObject.Name);
    }

    [Fact]
    public void Components_of_types_derived_from_the_widgets_are_laid_out_and_focused_as_their_bases()
    {
        var plain = Lay(derived: false);
        var derived = Lay(derived: true);
        Assert.Equal(5, plain.Laid.Count); // the view, then an image and a button for each item
        Assert.True(plain.Laid[^1].Clipped, "the items are not clipped to the scroll view");
        Assert.Equal("button 0", plain.Focused);
        Assert.Equal(plain.Laid, derived.Laid);
        Assert.Equal(plain.Focused, derived.Focused);
    }

    [Fact]
    public void A_canvas_inside_a_canvas_is_laid_out_once_on_its_own()
    {
        Canvas inner = null!;
        using var t = new TestEngine(scene =>
        {
            var outer = UiFixture.Canvas(scene);
            UiFixture.Button(outer, "outer button", new Vector2(10, 10), new Vector2(100, 40));
            var dialog = outer.CreateChild("dialog");
            inner = dialog.AddComponent<Canvas>();
            inner.SortOrder = 5;
            UiFixture.Button(dialog, "dialog button", new Vector2(50, 50), new Vector2(100, 40));
        });
        // Reads the current elements on each call, so it has to be called again after a step to
        // see a change.
        List<(string Name, Canvas Canvas)> Buttons() => UiSystem.Of(t.Engine).Elements.Where(e => e.Widget is ButtonWidget).Select(e => (e.Widget.SceneObject.Name, e.Canvas)).ToList();
        t.Host.Step();
        var laid = Buttons();
        Assert.Equal(2, laid.Count);
        Assert.Equal(("dialog button", inner), laid[1]); // drawn last, in its own sort order

        inner.Enabled = false; // a switched-off canvas is only a plain object of the one around it
        t.Host.Step();
        laid = Buttons();
        // Still two: the dialog's button must pass to the outer canvas, neither dropped with the
        // disabled one nor listed twice.
        Assert.Equal(2, laid.Count);
        Assert.NotEqual(inner, laid[1].Canvas);
    }
}
