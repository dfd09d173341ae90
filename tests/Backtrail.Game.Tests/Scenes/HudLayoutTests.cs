/*
 * Runs the gameplay scene without a window, lays out its interface and inspects the result. One
 * test turns named display pieces into rectangles and checks them against the canvas and against
 * one another at several window sizes. The other switches a panel on and looks at the element
 * order, where a later element counts as drawn on top. Both call Layout after the last change to
 * the scene, since the rectangles and elements they read come from it.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_display_pieces_stay_on_screen_and_never_overlap(int width, int height)
    {
        using var game = new GameTestEngine();
        // The frame rate option is on because "fps text" is among the pieces looked up below, and
        // a missing piece throws.
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0, new GameplayOptions { ShowFrameRate = true }));
        // Set before the scene starts, so the display is built and laid out for the size under
        // test.
        game.Engine.Input.WindowSize = new Vector2(width, height);
        game.Start(2);
        game.Host.RunFrames(2);

        var ui = UiSystem.Of(game.Engine);
        ui.Layout();
        var hud = game.Scene.RootObjects.Single(o => o.Name == "hud");
        // Each name in the path is searched for among the descendants of the object found before
        // it, so "minimap/face" picks the face under the minimap and not that of another piece. An
        // image widget is preferred to a text widget when the object has both.
        CanvasRect Rect(string path)
        {
            SceneObject obj = hud;
            foreach (string name in path.Split('/'))
                obj = obj.FindDescendant(name) ?? throw new InvalidOperationException($"no {name} in the display");
            var widget = (Component?)obj.GetComponent<ImageWidget>() ?? obj.GetComponent<TextWidget>();
            return ui.RectOf(widget!) ?? throw new InvalidOperationException($"{path} is not laid out");
        }

        var pieces = new (string Name, CanvasRect Rect)[]
        {
            ("level badge", Rect("level badge/face")),
            ("coin counter", Rect("coin counter/face")),
            ("heart 1", Rect("heart 1")),
            ("heart 3", Rect("heart 3")),
            ("steering switch", Rect("steering switch")),
            ("camera switch", Rect("cam_button")),
            ("pause", Rect("pause button")),
            ("frame rate", Rect("fps text")),
            ("minimap", Rect("minimap/face")),
            ("controls hint", Rect("controls hint/face")),
            ("wheel", Rect("controls/wheel")),
            ("brake", Rect("brake")),
            ("gas", Rect("gas")),
        };
        // The bounds come from the canvas for this window size, so pieces and screen are compared
        // in the same units. Touching an edge is allowed.
        var canvas = hud.GetComponent<Canvas>()!.RectFor(new Vector2(width, height));
        foreach (var (name, rect) in pieces)
            Assert.True(rect.X >= canvas.X && rect.Y >= canvas.Y && rect.Right <= canvas.Right && rect.Bottom <= canvas.Bottom,
                $"{name} at {rect} leaves the {width}x{height} screen ({canvas})");
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
            {
                // Two pieces overlap only if the intersection has both a positive width and a
                // positive height; pieces that share just an edge pass.
                var overlap = pieces[i].Rect.Intersect(pieces[j].Rect);
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{pieces[i].Name} and {pieces[j].Name} overlap in {width}x{height}");
            }
    }

    /// <summary>Regression: the "collected/total" counter was drawn over the dimmed layer of every panel.</summary>
    [Theory]
    [InlineData(0, "pause panel")]
    [InlineData(0, "complete panel")]
    [InlineData(0, "fail panel")]
    [InlineData(0, "text panel")]
    [InlineData(2, "story 1")]
    public void Every_piece_of_the_display_draws_under_a_panel_that_is_up(int mode, string panelName)
    {
        using var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(mode));
        game.Start(2);
        game.Host.RunSeconds(2.5);
        var hud = game.Scene.RootObjects.Single(o => o.Name == "hud");
        var panel = hud.FindDescendant(panelName)!;
        panel.SetActive(true);

        var ui = UiSystem.Of(game.Engine);
        ui.Layout();
        // Climbs the parents, and counts the root itself as being under it.
        bool Under(SceneObject obj, SceneObject root)
        {
            for (var o = obj; o != null; o = o.Parent)
                if (o == root)
                    return true;
            return false;
        }

        var elements = ui.Elements.Where(e => e.Canvas.SceneObject == hud).ToList();
        // The panel's lowest element marks the boundary: if it is at index 40, a display element
        // at 41 fails even when later panel elements would cover it. No match gives -1, which the
        // next line reports.
        int firstOfPanel = elements.FindIndex(e => Under(e.Widget.SceneObject, panel));
        Assert.True(firstOfPanel >= 0, $"{panelName} draws nothing");
        // Names that the mode's display does not have are dropped, so one list serves the modes
        // tested.
        var display = new[] { "level badge", "coin counter", "coin progress", "hearts", "pause button", "cam_button", "steering switch", "controls" }
            .Select(n => hud.FindDescendant(n)).Where(o => o != null).ToList();
        var above = elements.Skip(firstOfPanel).Where(e => display.Any(d => Under(e.Widget.SceneObject, d!))).Select(e => e.Widget.SceneObject.Name).ToList();
        Assert.True(above.Count == 0, $"drawn over the {panelName}: {string.Join(", ", above)}");
    }
}
