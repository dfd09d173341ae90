/*
 * Checks when UiRenderer.Covers may report the whole window as hidden. Each case builds a
 * one-scene engine whose canvas holds a small button and, except for Nothing, a cover varied in
 * one respect. The engine is started, the interface laid out, and the resulting elements are
 * passed to Covers with the same window size that the layout used. No window is opened.
 */
using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>
/// The world is left undrawn only while something opaque hides all of it (a loading screen's picture); anything
/// see-through, partial, rounded or smaller must leave it drawn, or the player would see a blank frame.
/// </summary>
public class WindowCoverTests
{
    /// <summary>
    /// Only the first two values hide the world. Each of the others but Nothing spoils the cover in
    /// a single way, so a failure points to one rule.
    /// </summary>
    public enum Cover
    {
        OpaqueRectangle,
        OpaquePicture,
        SeeThroughRectangle,
        PictureWithAClearPixel,
        HalfFilled,
        Rounded,
        SmallerThanTheWindow,
        Rotated,
        Hidden,
        Nothing,
    }

    [Theory]
    [InlineData(Cover.OpaqueRectangle, true)]
    [InlineData(Cover.OpaquePicture, true)]
    [InlineData(Cover.SeeThroughRectangle, false)]
    [InlineData(Cover.PictureWithAClearPixel, false)]
    [InlineData(Cover.HalfFilled, false)]
    [InlineData(Cover.Rounded, false)]
    [InlineData(Cover.SmallerThanTheWindow, false)]
    [InlineData(Cover.Rotated, false)]
    [InlineData(Cover.Hidden, false)]
    [InlineData(Cover.Nothing, false)]
    public void Only_an_opaque_full_window_rectangle_or_picture_hides_the_world(Cover cover, bool hides)
    {
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "cover", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            // A small opaque button is always there: it must not count.
            var button = canvas.CreateChild("button");
            button.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(20, 20), new Vector2(100, 60));
            button.AddComponent<ImageWidget>();
            // Leaves the canvas with the button alone.
            if (cover == Cover.Nothing)
                return;
            var o = canvas.CreateChild("cover");
            var rect = o.AddComponent<UiRect>();
            // One inset of 4 leaves a thin strip of the window bare, while the negative insets
            // push the other covers 3 past each edge.
            if (cover == Cover.SmallerThanTheWindow)
                rect.Stretch(0, 0, 0, 4);
            else
                rect.Stretch(-3, -3, -3, -3);
            var image = o.AddComponent<ImageWidget>();
            // OpaqueRectangle has no case: an untouched ImageWidget, with no texture, is the plain
            // opaque cover.
            switch (cover)
            {
                case Cover.OpaquePicture:
                case Cover.PictureWithAClearPixel:
                    var picture = new ImageTexture(8, 8);
                    Array.Fill(picture.Pixels, new Color4(0.2f, 0.5f, 0.3f));
                    // A single pixel of the 64 at half alpha is enough to show the world through
                    // the picture.
                    if (cover == Cover.PictureWithAClearPixel)
                        picture.Set(3, 5, new Color4(0.2f, 0.5f, 0.3f, 0.5f));
                    image.Texture = picture;
                    break;
                case Cover.SeeThroughRectangle:
                    // Even at 0.9 alpha the world still shows faintly, so it must be drawn.
                    image.Color = new Color4(0, 0, 0, 0.9f);
                    break;
                case Cover.HalfFilled:
                    image.FillAmount = 0.5f;
                    break;
                case Cover.Rounded:
                    image.Shape = ImageShape.Rounded;
                    break;
                case Cover.Rotated:
                    // Turned by 10 degrees, a rectangle only 3 larger on each side no longer
                    // reaches the window's corners.
                    o.Rotate(Vector3.UnitZ, 10f);
                    break;
                case Cover.Hidden:
                    o.SetActive(false);
                    break;
            }
        });
        // Must match the 1280 by 720 given to Covers below, or the stretched covers would be
        // measured against another size.
        engine.Input.WindowSize = new Vector2(1280, 720);
        engine.Start(0);
        var ui = UiSystem.Of(engine);
        // Lays the elements out before Covers reads their rectangles.
        ui.Layout();

        // The last argument starts empty and compares by reference, so nothing carries over from
        // another case.
        bool covers = UiRenderer.Covers(ui.Elements, 1280, 720, new(ReferenceEqualityComparer.Instance));

        // An empty interface would also give false, so without this check the eight false cases
        // could pass with nothing laid out.
        Assert.True(ui.Elements.Count >= 1, "the scenario ran: the interface was laid out");
        Assert.True(covers == hides, $"{cover}: expected the world {(hides ? "hidden" : "drawn")}");
    }
}
