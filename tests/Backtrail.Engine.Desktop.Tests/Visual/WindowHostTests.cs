/*
 * Runs the desktop host on small scenes built in code and judges it by what it leaves behind: how
 * long it ran, how many frames it drew, the pixels of a saved screenshot, or the bytes allocated
 * between two frames. Each test adds its scenes to the table, starts the engine and then calls
 * Run, which returns once the loop has ended, so the checks come after it. Screenshot tests read
 * the file back and delete it at the end. Allocation tests share GarbageBetweenFrames, which
 * counts frames through the host's AfterFrame callback and quits the engine itself.
 */
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Raylib_cs;
using static Backtrail.Engine.Desktop.Tests.Visual.WindowRig;

namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>Opens the window for real (under Xvfb in CI) and checks what the desktop host draws and how it stops.</summary>
public class WindowHostTests
{
    /// <summary>
    /// Ends the game from inside a scene, 0.3 seconds after the component starts.
    /// </summary>
    private sealed class QuitSoon : Component
    {
        /// <summary>
        /// Leave is scheduled by its name, so it has to stay a method that can be found that way.
        /// </summary>
        protected override void WhenStarted() => CallLater(nameof(Leave), 0.3f);

        public void Leave() => Engine.App.Quit();
    }

    private sealed class SlowFrame : Component
    {
        /// <summary>
        /// The test derives its time limit from this value, so the frame stays longer than the
        /// limit if the number changes.
        /// </summary>
        public const double Seconds = 0.2;

        protected override void EveryFrame() => Thread.Sleep(TimeSpan.FromSeconds(Seconds));
    }

    [WindowFact]
    public void The_window_closes_when_the_game_quits()
    {
        using var engine = QuietEngine();
        engine.Scenes.Table.Add(0, "quit", scene => scene.CreateObject("quitter").AddComponent<QuitSoon>());
        engine.Start(0);
        // The limit of 10 seconds is only a fallback. A quit that is ignored would run until then
        // and fail the check for less than 5, while one that works ends after about 0.3.
        var host = new DesktopHost(engine, new DesktopOptions { QuitAfter = 10, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        Assert.True(host.Seconds < 5, $"the loop should end soon after the game quits, not after {host.Seconds:0.0} s");
        Assert.True(host.Frames > 3, "some frames should have been drawn first");
    }

    [WindowFact]
    public void A_launch_told_to_stop_before_its_first_frame_ends_stops_after_that_frame()
    {
        // The launch benches end each launch after its first frame this way; a first frame that began within the
        // time used to go on to build the first scene, however long the frame took.
        bool built = false;
        // Scene 0 is the slow cover shown first, and scene 1 only records that it was built. The
        // flag is captured, so it can be read after Run returns.
        using var engine = QuietEngine();
        engine.Scenes.Table.Add(0, "cover", scene => scene.CreateObject("cover").AddComponent<SlowFrame>());
        engine.Scenes.Table.Add(1, "first", scene => built = true);
        engine.Start(0);
        // The limit is 0.1 seconds and the first frame sleeps for 0.2, so time runs out during
        // that frame. It has not run out when the frame begins, which is the case under test.
        var host = new DesktopHost(engine, new DesktopOptions { QuitAfter = SlowFrame.Seconds / 2, FirstScene = 1, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        // Exactly one frame: zero would mean the limit stopped the host before drawing, two that
        // it was noticed a frame late.
        Assert.Equal(1, host.Frames);
        Assert.False(built, "the first scene is not built after the last frame");
    }

    [WindowFact]
    public void A_picture_shows_its_pixels_the_right_way_round()
    {
        // Four columns and two rows of plain cells, a half-transparent one among them, stretched over the window:
        // each cell's centre must show its own colour, so rows and columns are neither swapped nor mirrored.
        var colours = new[,]
        {
            { new Color4(1f, 0f, 0f), new Color4(0f, 1f, 0f), new Color4(0f, 0f, 1f), new Color4(1f, 1f, 0f) },
            { new Color4(0f, 1f, 1f), new Color4(1f, 0f, 1f), new Color4(1f, 1f, 1f, 0.5f), new Color4(0.5f, 0.25f, 0f) },
        };
        // 100 pixels a cell: large enough to be converted in parallel, as the title picture is.
        var picture = new Backtrail.Engine.UI.ImageTexture(400, 200);
        // Whole-number division picks the cell: pixel (250, 120) takes colours[1, 2], the
        // half-transparent white. The array is indexed by row first, then column.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 400; x++)
                picture.Set(x, y, colours[y / 100, x / 100]);
        // The process id keeps test runs going on at the same time from sharing one file.
        string shot = Path.Combine(Path.GetTempPath(), $"backtrail-picture-{Environment.ProcessId}.png");
        using var engine = QuietEngine();
        engine.Scenes.Table.Add(0, "picture", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Backtrail.Engine.UI.Canvas>();
            // A black backdrop makes the blended colour of the half-transparent cell predictable.
            canvas.AddComponent<Backtrail.Engine.UI.ImageWidget>().Color = Color4.Black;
            var o = canvas.CreateChild("picture");
            o.AddComponent<Backtrail.Engine.UI.UiRect>().Stretch();
            o.AddComponent<Backtrail.Engine.UI.ImageWidget>().Texture = picture;
        });
        engine.Start(0);
        // The shot has to be due before the quit time, or there would be no file to load.
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 0.1, QuitAfter = 0.2, Silent = true });
        Assert.True(host.Run(), "the window should open (is a display there?)");

        var image = Raylib.LoadImage(shot);
        try
        {
            // Sample points come from the image's real size, so the check does not depend on a
            // fixed window size.
            int w = image.Width, h = image.Height;
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    // The half-transparent white cell becomes 0.5 in each channel, about 127 of
                    // 255; opaque cells keep their colour.
                    var want = colours[y, x];
                    // Over the black canvas, as the picture's alpha blends it.
                    var expected = new Color4(want.R * want.A, want.G * want.A, want.B * want.A);
                    // The half steps aim at the cell's middle, away from edges where scaling may
                    // mix neighbours. In a 1280x720 image, cell (2, 1) is read at (800, 540).
                    var c = Raylib.GetImageColor(image, (int)((x + 0.5f) * w / 4), (int)((y + 0.5f) * h / 2));
                    // A difference under 8 of 255 allows for rounding and blending, yet is far
                    // smaller than the difference between any two cells.
                    bool close = Math.Abs(c.R - expected.R * 255) < 8 && Math.Abs(c.G - expected.G * 255) < 8 && Math.Abs(c.B - expected.B * 255) < 8;
                    Assert.True(close, $"cell ({x}, {y}) should show ({expected.R * 255:0}, {expected.G * 255:0}, {expected.B * 255:0}), not ({c.R}, {c.G}, {c.B})");
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void Long_text_wraps_inside_its_rectangle()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"backtrail-wrap-{Environment.ProcessId}.png");
        using var engine = QuietEngine();
        engine.Scenes.Table.Add(0, "text", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Backtrail.Engine.UI.Canvas>();
            canvas.AddComponent<Backtrail.Engine.UI.ImageWidget>().Color = Backtrail.Engine.Rendering.Color4.Black;
            var o = canvas.CreateChild("story");
            // The rectangle covers x 100 to 500 and y 100 to 500. The checks below use the same
            // numbers as screenshot pixels, so they need one pixel per canvas unit.
            o.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(100, 100), new(400, 400));
            var text = o.AddComponent<Backtrail.Engine.UI.TextWidget>();
            text.Text = "The bridge is out, so follow the river down to the old mill and cross at the ford.";
            text.FontSize = 30;
            text.Alignment = Backtrail.Engine.UI.TextAlign.Left;
            text.VerticalAlignment = Backtrail.Engine.UI.VerticalAlign.Top;
            text.WordWrap = true;
        });
        engine.Start(0);
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 0.2, QuitAfter = 0.3, Silent = true });
        Assert.True(host.Run(), "the window should open (is a display there?)");

        var image = Raylib.LoadImage(shot);
        try
        {
            // Counts pixels with red above 150 in a box whose right and bottom edges are left out.
            // The backdrop is black, so what it finds is text.
            int Lit(int x0, int x1, int y0, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (Raylib.GetImageColor(image, x, y) is { R: > 150 })
                            n++;
                return n;
            }

            Assert.True(Lit(100, 500, 100, 134) > 200, "the first line is drawn");
            // Without wrapping, the whole sentence would stay on the first line and this band
            // would be empty.
            Assert.True(Lit(100, 500, 170, 210) > 200, "the text goes on over further lines");
            // Nothing may be lit to the right of the rectangle. The check starts 5 pixels past its
            // edge, which leaves a little room for glyph edges.
            Assert.Equal(0, Lit(505, 1280, 90, 520));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Turns its object by 90 degrees a second, so the boxes' transforms keep changing and the
    /// measured frames have real work to do.
    /// </summary>
    private sealed class Spin : Component
    {
        protected override void EveryFrame() => SceneObject.Rotate(System.Numerics.Vector3.UnitY, 90f * Time.DeltaTime);
    }

    [WindowFact]
    public void Steady_windowed_frames_allocate_nothing()
    {
        using var engine = QuietEngine();
        engine.Scenes.Table.Add(0, "busy", scene =>
        {
            scene.CreateObject("sun").AddComponent<Backtrail.Engine.Rendering.SunLight>();
            var cam = scene.CreateObject("camera");
            cam.LocalPosition = new(0, 8, -20);
            cam.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY);
            cam.AddComponent<Backtrail.Engine.Rendering.Camera>();
            var ground = scene.CreateObject("ground").AddComponent<Backtrail.Engine.Rendering.MeshRenderer>();
            ground.Mesh = Backtrail.Engine.Rendering.MeshData.Terrain(40, 40, 2f, new(-40, 0, -40), (x, z) => MathF.Sin(x * 0.2f));
            ground.Static = true;
            // Fifty boxes in rows of ten mix the drawing paths: even ones cast shadows and every
            // fifth is half transparent. Box 10 is both, box 5 only transparent, box 2 only casts
            // a shadow and box 1 is neither.
            for (int i = 0; i < 50; i++)
            {
                var o = scene.CreateObject("box");
                o.LocalPosition = new((i % 10) * 3 - 15, 1, (i / 10) * 3);
                o.AddComponent<Spin>();
                var r = o.AddComponent<Backtrail.Engine.Rendering.MeshRenderer>();
                r.CastsShadow = i % 2 == 0;
                r.Color = new(0.8f, 0.3f, 0.2f, i % 5 == 0 ? 0.5f : 1f);
            }

            var dust = scene.CreateObject("dust").AddComponent<Backtrail.Engine.Rendering.ParticleSystem>();
            dust.RateOverTime = 60;
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Backtrail.Engine.UI.Canvas>();
            var panel = canvas.CreateChild("panel");
            panel.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(20, 20), new(300, 100));
            panel.AddComponent<Backtrail.Engine.UI.ImageWidget>().Shape = Backtrail.Engine.UI.ImageShape.Rounded;
            panel.AddComponent<Backtrail.Engine.UI.Animator>();
            var label = panel.CreateChild("label").AddComponent<Backtrail.Engine.UI.TextWidget>();
            label.Text = "Steady\nframes";
            label.WordWrap = true;
            panel.CreateChild("arrow").AddComponent<Backtrail.Engine.UI.ImageWidget>().Shape = Backtrail.Engine.UI.ImageShape.Arrow;
        });
        engine.Start(0);
        // The first 60 frames are left out so that first-time work is done before counting; 240 -
        // 60 gives the 180 frames named in the message.
        long bytes = GarbageBetweenFrames(engine, 60, 240);
        Assert.True(bytes == 0, $"180 steady windowed frames allocated {bytes} bytes");
    }

    [WindowFact]
    public void Meshes_texts_and_pictures_first_shown_in_play_make_no_garbage()
    {
        // Regression: a cut scene's staged pieces were put on the card, and the complete panel's texts turned into
        // bytes for raylib and its picture uploaded, only when they first showed, each time some hundreds of bytes.
        using var engine = QuietEngine();
        // Set while the scene is built and used by the callback at frame 60, so the scene must
        // have been built by then.
        SceneObject staged = null!, panel = null!;
        engine.Scenes.Table.Add(0, "level", scene =>
        {
            scene.CreateObject("sun").AddComponent<SunLight>();
            var cam = scene.CreateObject("camera");
            cam.LocalPosition = new(0, 8, -20);
            cam.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY);
            cam.AddComponent<Camera>();
            var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = MeshData.Terrain(20, 20, 2f, new(-20, 0, -20), (x, z) => 0f);
            ground.Static = true;
            // A mover shown all along, as the vehicle is in play.
            scene.CreateObject("vehicle").AddComponent<MeshRenderer>().Mesh = MeshData.Terrain(12, 12, 0.1f, new(-0.6f, 0, -0.6f), (x, z) => x - z);
            var level = scene.CreateObject("level");
            staged = level.CreateChild("staged pieces");
            for (int i = 0; i < 3; i++)
            {
                var piece = staged.CreateChild("piece " + i);
                piece.LocalPosition = new(i * 3 - 3, 1, 0);
                // Each piece gets a mesh of its own, so showing them brings in three meshes that
                // have not been drawn before.
                piece.AddComponent<MeshRenderer>().Mesh = MeshData.Terrain(12, 12, 0.1f, new(-0.6f, 0, -0.6f), (x, z) => x * z);
            }

            // Hidden from the start, so the pieces are first drawn inside the counted frames. The
            // complete panel is hidden below for the same reason.
            staged.SetActive(false);
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Backtrail.Engine.UI.Canvas>();
            // What is on screen all along, as the driving display is in play.
            var hud = canvas.CreateChild("hud");
            hud.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(20, 300), new(200, 60));
            hud.AddComponent<Backtrail.Engine.UI.ImageWidget>().Texture = FilledPicture(8, 8, new Color4(0.9f, 0.7f, 0.1f));
            var coins = hud.CreateChild("coins");
            coins.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(0, 0), new(200, 60));
            coins.AddComponent<Backtrail.Engine.UI.TextWidget>().Text = "3/18";
            panel = canvas.CreateChild("complete panel");
            panel.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(20, 20), new(400, 200));
            panel.AddComponent<Backtrail.Engine.UI.ImageWidget>().Texture = FilledPicture(32, 32, new Color4(0.2f, 0.6f, 0.3f));
            var title = panel.CreateChild("title");
            title.AddComponent<Backtrail.Engine.UI.UiRect>().Place(System.Numerics.Vector2.Zero, new(10, 10), new(380, 60));
            title.AddComponent<Backtrail.Engine.UI.TextWidget>().Text = "LEVEL COMPLETE";
            panel.SetActive(false);
        });
        engine.Start(0);
        int drawnBefore = 0;
        // The callback runs after the count has started, so the cost of activating the objects is
        // measured along with the frames that first draw them.
        long bytes = GarbageBetweenFrames(engine, 60, 120, () =>
        {
            drawnBefore = Backtrail.Engine.UI.UiSystem.Of(engine).Elements.Count;
            staged.SetActive(true);
            panel.SetActive(true);
        });

        // These two checks keep the zero from being hollow: if nothing had appeared, no garbage
        // would prove nothing. The panel and its title are the two added elements.
        Assert.True(Backtrail.Engine.UI.UiSystem.Of(engine).Elements.Count >= drawnBefore + 2, "the panel and its title were shown");
        // The vehicle and the three pieces make four; the ground is static and is not needed to
        // reach that number.
        Assert.True(RenderRegistry.Of(engine).Dynamic.Count >= 4, "the staged pieces were shown");
        Assert.True(bytes == 0, $"showing the staged pieces and the panel, and 60 frames of them, allocated {bytes} bytes");
    }

    /// <summary>
    /// Runs the window until frame <paramref name="to"/> and returns the bytes this thread allocated from frame
    /// <paramref name="from"/> on; <paramref name="atFrom"/> runs just after the count starts.
    /// </summary>
    private static long GarbageBetweenFrames(GameEngine engine, int from, int to, Action? atFrom = null)
    {
        // The callback shares these with the code after Run. The first frame is number 1, so from
        // 60 to 120 the counted span is frames 61 to 120, plus the callback. The start must be
        // below the end.
        long frame = 0, before = 0, after = 0;
        var host = new DesktopHost(engine, new DesktopOptions
        {
            QuitAfter = 30,
            Silent = true,
            AfterFrame = _ =>
            {
                frame++;
                if (frame == from)
                {
                    // Read before the callback, so that whatever it allocates is included.
                    before = GC.GetAllocatedBytesForCurrentThread();
                    atFrom?.Invoke();
                }

                if (frame == to)
                {
                    // Read before quitting, so that the cost of shutting down is left out.
                    after = GC.GetAllocatedBytesForCurrentThread();
                    engine.App.Quit();
                }
            },
        });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        // If the 30-second limit ended the run early, the second reading would still be 0 and the
        // difference meaningless, so this fails first.
        Assert.True(frame >= to, $"only {frame} frames ran");
        return after - before;
    }
}
