/*
 * Tests SceneObject.MoveInto, which hands an inactive root and its children to the scene being
 * built. Build makes the same scene in two ways, creating the "kept" root or taking over an
 * existing one, so the first load gives the order that the second must reproduce. The move is
 * called from a scene's builder, while the previous scene still holds the object. The refusal
 * cases alter the root beforehand and expect an InvalidOperationException with the object left
 * where it was.
 */
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Scenes;

/// <summary>A scene being built takes over an inactive root of the scene it replaces, as if it had built it there.</summary>
public class MoveIntoTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Scene 2: a few objects, then an inactive root with children, then more objects. Made out of order, a child is
    /// made after its parent's later sibling, so that the hierarchy's order is not its creation order.
    /// </summary>
    private static void Build(Scene scene, SceneObject? take, bool outOfOrder = false)
    {
        scene.CreateObject("first");
        if (take != null)
        {
            take.MoveInto(scene);
        }
        else
        {
            var kept = scene.CreateObject("kept");
            kept.SetActive(false);
            var a = kept.CreateChild("a");
            a.AddComponent<Marker>();
            kept.CreateChild("b").CreateChild("c");
            // The hierarchy now reads a, made last, b, c, while creation order is a, b, c, made
            // last. A move that renumbered objects by walking the tree would be caught.
            if (outOfOrder)
                a.CreateChild("made last");
        }

        scene.CreateObject("last");
    }

    private static SceneObject Kept(TestEngine test) => test.Scene.AllObjects.First(o => o.Name == "kept");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moved_root_takes_the_place_in_creation_order_it_would_have_had_if_built_there(bool outOfOrder)
    {
        using var test = new TestEngine();
        SceneObject? take = null;
        // The lambda captures the variable and not its value: take is null on the first load,
        // which builds the root, and set before the second, which moves it.
        test.Engine.Scenes.Table.Add(2, "level", s => Build(s, take, outOfOrder));
        test.Engine.Scenes.LoadNow(2);
        // The names are copied to an array now, because the next load replaces this scene.
        var built = test.Scene.AllObjects.Select(o => o.Name).ToArray();
        take = Kept(test);

        test.Engine.Scenes.LoadNow(2);

        Assert.Same(take, Kept(test));
        Assert.Same(test.Scene, take!.Scene);
        Assert.Equal(built, test.Scene.AllObjects.Select(o => o.Name));
        Assert.All(test.Scene.AllObjects, o => Assert.Same(test.Scene, o.Scene));

        Assert.False(take.FindChild("a")!.GetComponent<Marker>()!.IsLive, "it is still inactive");
    }

    /// <summary>
    /// Each action prepares the "kept" root before the move. "a child" changes nothing, as the test
    /// picks another object to move by that exact name.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Refusals => new()
    {
        { "a child", _ => { } },
        { "an active root", kept => kept.SetActive(true) },
        { "a root once active", kept => { kept.SetActive(true); kept.SetActive(false); } },
        { "a root holding an object once active elsewhere", kept =>
            {
                // The roamer is created active and its component goes live, and only then is it
                // put under the inactive root. The root itself never ran, so the check must look
                // at its descendants too.
                var roamer = kept.Scene.CreateObject("roamer");
                roamer.AddComponent<Marker>();
                roamer.SetParent(kept.FindChild("b"));
            } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Only_a_root_that_never_ran_moves(string what, Action<SceneObject> before)
    {
        using var test = new TestEngine(s => Build(s, null));
        var kept = Kept(test);
        before(kept);
        var mover = what == "a child" ? kept.FindChild("b")! : kept;
        Exception? error = null;
        // The exception is caught inside the builder so that the load completes and both scenes
        // can be examined. An error still null afterwards means the move was accepted.
        test.Engine.Scenes.Table.Add(2, "taker", s => error = Record.Exception(() => mover.MoveInto(s)));

        test.Engine.Scenes.LoadNow(2);

        Assert.True(error is InvalidOperationException, $"{what}: {error?.GetType().Name ?? "moved"}");
        Assert.True(mover.Scene != test.Scene && !test.Scene.AllObjects.Contains(mover), $"{what}: it moved all the same");
    }
}
