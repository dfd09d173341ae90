using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>
/// The layout copies what did not change since its last pass; after any one change it must lay out what a
/// layout of the changed interface made from nothing would.
/// </summary>
public class LayoutReuseTests
{
    // A panel with a scroll view of three buttons, a gauge with a turning needle, and a hidden tip.
    private static void Build(Scene scene)
    {
        var canvas = UiFixture.Canvas(scene);
        var panel = canvas.CreateChild("panel");
        panel.AddComponent<UiRect>().Stretch(100, 50, 100, 50);
        var viewObj = panel.CreateChild("view");
        viewObj.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(40, 40), new Vector2(300, 120));
        var view = viewObj.AddComponent<ScrollView>();
        var content = viewObj.CreateChild("content");
        view.Content = content.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(900, 120));
        for (int i = 0; i < 3; i++)
            UiFixture.Button(content, $"button {i}", new Vector2(20 + 280 * i, 20), new Vector2(200, 80));
        var gauge = UiFixture.Panel(canvas, "gauge", new Vector2(900, 500), new Vector2(200, 200)).SceneObject;
        UiFixture.Panel(gauge, "needle", new Vector2(90, 10), new Vector2(20, 100));
        var tip = UiFixture.Panel(canvas, "tip", new Vector2(10, 10), new Vector2(300, 40)).SceneObject;
        tip.AddComponent<TextWidget>();
        tip.SetActive(false);
    }

    private static SceneObject Find(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
            if ((root.Name == name ? root : root.FindDescendant(name)) is { } found)
                return found;
        throw new InvalidOperationException(name);
    }

    private static void Apply(Scene scene, string change)
    {
        if (change.Split(" and then ") is { Length: 2 } both)
        {
            Apply(scene, both[0]);
            Apply(scene, both[1]);
            return;
        }

        switch (change)
        {
            case "turn the needle": Find(scene, "needle").Rotate(Vector3.UnitZ, 35f); break;
            case "move a button": Find(scene, "button 1").LocalPosition = new Vector3(15, -8, 0); break;
            case "scale the panel": Find(scene, "panel").LocalScale = new Vector3(0.8f, 1.2f, 1); break;
            case "resize the view": Find(scene, "view").GetComponent<UiRect>()!.Size = new Vector2(500, 140); break;
            case "scroll the view": Find(scene, "view").GetComponent<ScrollView>()!.HorizontalPosition = 0.6f; break;
            case "hide the gauge": Find(scene, "gauge").SetActive(false); break;
            case "show the tip": Find(scene, "tip").SetActive(true); break;
            case "switch off a button's image": Find(scene, "button 2").GetComponent<ImageWidget>()!.Enabled = false; break;
            case "stop drawing the panel": Find(scene, "panel").AddComponent<UiVisibility>().Drawn = false; break;
            case "give the needle a text": Find(scene, "needle").AddComponent<TextWidget>(); break;
            case "destroy a button": Find(scene, "button 0").Destroy(); break;
            case "move a button into the gauge": Find(scene, "button 1").SetParent(Find(scene, "gauge"), keepWorldPose: false); break;
            default: throw new ArgumentException(change);
        }
    }

    private static List<string> Laid(TestEngine t) =>
        UiSystem.Of(t.Engine).Elements.Select(e =>
            $"{e.Widget.SceneObject.Name} {e.Widget.GetType().Name} {e.Rect} {e.Scale} {e.Rotation} {e.Clipped} {e.Clip} {e.Undrawn}").ToList();

    [Theory]
    [InlineData("turn the needle")]
    [InlineData("move a button")]
    [InlineData("scale the panel")]
    [InlineData("resize the view")]
    [InlineData("scroll the view")]
    [InlineData("hide the gauge")]
    [InlineData("show the tip")]
    [InlineData("switch off a button's image")]
    [InlineData("stop drawing the panel")]
    [InlineData("give the needle a text")]
    [InlineData("destroy a button")]
    [InlineData("move a button into the gauge")]
    [InlineData("scale the panel and then move a button")] // a change above and one below in the same frame
    [InlineData("turn the needle and then hide the gauge")]
    [InlineData("move a button and then destroy a button")]
    public void A_change_after_a_layout_lays_out_as_a_layout_from_nothing(string change)
    {
        using var fresh = new TestEngine(scene =>
        {
            Build(scene);
            Apply(scene, change);
        });
        fresh.Host.Step();
        fresh.Host.Step();

        using var kept = new TestEngine(Build);
        kept.Host.Step();
        kept.Host.Step(); // a pass that copies everything from the one before
        var before = Laid(kept);
        Apply(kept.Scene, change);
        kept.Host.Step();

        Assert.NotEqual(before, Laid(fresh)); // the change shows in the layout at all
        Assert.Equal(Laid(fresh), Laid(kept));
        kept.Host.Step();
        Assert.Equal(Laid(fresh), Laid(kept));
    }

    // A parent's children are copied while it hands them what it handed them before; inputs that change and
    // change back on the next frame must lay the children out again both times, not match an older pass.
    [Theory]
    [InlineData("scale the panel", "unscale the panel")]
    [InlineData("scroll the view", "scroll the view back")]
    [InlineData("stop drawing the panel", "draw the panel again")]
    public void Inputs_changed_and_changed_back_lay_out_as_before(string change, string undo)
    {
        using var t = new TestEngine(Build);
        t.Host.Step();
        t.Host.Step();
        var before = Laid(t);
        Apply(t.Scene, change);
        t.Host.Step();
        var changed = Laid(t);
        Undo(t.Scene, undo);
        t.Host.Step();

        Assert.NotEqual(before, changed);
        Assert.Equal(before, Laid(t));
        if (Find(t.Scene, "panel").GetComponent<UiVisibility>() is { } visibility)
            visibility.Drawn = false; // the change again, without a second visibility that would not count
        else
            Apply(t.Scene, change);
        t.Host.Step();
        Assert.Equal(changed, Laid(t));
    }

    // Components that follow something still (the on-screen controls saying whether they are drawn, a tween at
    // rest) set the same value every frame; laying their subtree out again each frame was a share of every
    // headless frame. A value that does change must still be laid out.
    [Theory]
    [InlineData("drawn", false)]
    [InlineData("drawn", true)]
    [InlineData("scroll position", false)]
    [InlineData("scroll position", true)]
    [InlineData("scrolled content", false)]
    [InlineData("scrolled content", true)]
    [InlineData("rectangle size", false)]
    [InlineData("rectangle size", true)]
    public void A_value_set_again_is_not_laid_out_again_and_a_changed_one_is(string what, bool changed)
    {
        using var t = new TestEngine(scene =>
        {
            Build(scene);
            Find(scene, "panel").AddComponent<UiVisibility>();
        });
        t.Host.Step();
        t.Host.Step();
        var view = Find(t.Scene, "view");
        var scroll = view.GetComponent<ScrollView>()!;
        var (target, set) = what switch
        {
            "drawn" => (Find(t.Scene, "panel"), (Action)(() => Find(t.Scene, "panel").GetComponent<UiVisibility>()!.Drawn = !changed)),
            "scroll position" => (view, () => scroll.HorizontalPosition = changed ? 0.4f : 0f),
            "scrolled content" => (view, () => scroll.Content = changed ? view.GetComponent<UiRect>() : scroll.Content),
            "rectangle size" => (view, () => view.GetComponent<UiRect>()!.Size = changed ? new Vector2(320, 120) : new Vector2(300, 120)),
            _ => throw new ArgumentException(what),
        };
        Assert.False(target.LayoutDirty || target.Parent!.LayoutBelowDirty, $"{target.Name} is marked before anything is set");

        set();

        Assert.True(changed == target.LayoutDirty, $"{what} set {(changed ? "to a new value" : "again")}: {target.Name} {(target.LayoutDirty ? "is" : "is not")} marked to be laid out again");
        Assert.Equal(changed, target.Parent!.LayoutBelowDirty);
    }

    private static void Undo(Scene scene, string undo)
    {
        switch (undo)
        {
            case "unscale the panel": Find(scene, "panel").LocalScale = Vector3.One; break;
            case "scroll the view back": Find(scene, "view").GetComponent<ScrollView>()!.HorizontalPosition = 0f; break;
            case "draw the panel again": Find(scene, "panel").GetComponent<UiVisibility>()!.Drawn = true; break;
            default: throw new ArgumentException(undo);
        }
    }
}
