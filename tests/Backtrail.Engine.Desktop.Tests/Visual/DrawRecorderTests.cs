/*
 * Draws one small scene in a hidden window with the world and UI renderers reporting to a counting
 * recorder, then compares its counts with the world renderer's own totals and with numbers worked
 * out from the scene. The engine builds the scene and runs one frame before the window opens. The
 * scene does not advance after that, so both drawn frames show the same objects. The first is
 * drawn with the recorder attached and the second without it, which shows that a detached recorder
 * hears nothing more.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>
/// The drawing benchmark's baseline draws only what the recorder hears of: a drawing call our renderers made
/// without telling it would make the bare side draw less than ours and flatter the comparison.
/// </summary>
public class DrawRecorderTests
{
    /// <summary>
    /// Counts what the test compares and ignores the rest through empty methods. The counters only
    /// grow and are not reset between frames, so one tally fits one recorded frame; a second would
    /// double the numbers.
    /// </summary>
    private sealed unsafe class Tally : IDrawRecorder
    {
        public int Views, ViewsEnded, Meshes, BakedMeshes, Batched, QuadVertices, Rectangles, Clears;
        public long MeshTriangles;
        public readonly List<string> Texts = new();

        public void Clear(Color color) => Clears++;
        public void GradientV(int x, int y, int width, int height, Color top, Color bottom) { }
        public void BeginView(Camera3D camera, double near, double far) => Views++;
        public void Lighting(bool baked, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos) { }
        public void Culling(bool on) { }
        public void DepthWrites(bool on) { }

        /// <summary>
        /// Called once for each mesh drawn whole. Triangles add up over baked and other meshes
        /// alike, while BakedMeshes counts a subset of Meshes.
        /// </summary>
        public void Mesh(Mesh mesh, bool baked, in Matrix4x4 model, Color diffuse)
        {
            Meshes++;
            MeshTriangles += mesh.TriangleCount;
            if (baked)
                BakedMeshes++;
        }

        /// <summary>
        /// Counts objects, not draw calls: three boxes drawn in one batch add 3 here and nothing to
        /// Meshes or MeshTriangles.
        /// </summary>
        public void Moving(MeshData data, in Matrix4x4 toWorld, Color4 tint) => Batched++;
        public void BeginQuads(Texture2D texture) { }
        public void Vertex(Vector3 position, float u, float v, Color color) => QuadVertices++;
        public void EndQuads() { }
        public void EndView() => ViewsEnded++;
        public void Viewport(int x, int y, int width, int height) { }
        public void Scissor(int x, int y, int width, int height) { }
        public void EndScissor() { }
        public void Rectangle(Rectangle rect, Color color) => Rectangles++;
        /// <summary>
        /// Shares its counter with Rectangle, so the test accepts a plain rectangle drawn through
        /// either call.
        /// </summary>
        public void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color) => Rectangles++;
        public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color) { }
        public void Rounded(Rectangle rect, float roundness, int segments, Color color) { }
        public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color) { }
        public void Ellipse(int centerX, int centerY, float radiusX, float radiusY, Color color) { }
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Circle(Vector2 center, float radius, Color color) { }

        /// <summary>
        /// Copies the bytes up to the terminating zero into a managed string at once, so the list
        /// does not depend on the pointer staying valid after the call. The text must be
        /// zero-terminated UTF-8.
        /// </summary>
        public void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color color) =>
            Texts.Add(Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text)));
    }

    [WindowFact]
    public void Every_mesh_moving_renderer_shadow_and_widget_drawn_is_told_to_the_recorder()
    {
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        // No desktop host runs here, so the size is set by hand, matching the hidden window and
        // the sizes passed to Draw.
        engine.Input.WindowSize = new Vector2(640, 360);
        engine.Scenes.Table.Add(0, "scene", scene =>
        {
            scene.CreateObject("sun").AddComponent<SunLight>();
            var eye = scene.CreateObject("camera");
            eye.Position = new Vector3(0f, 6f, -12f);
            eye.LookAt(new Vector3(0f, 0f, 4f), Vector3.UnitY);
            eye.AddComponent(new Camera { FieldOfView = 60f });
            var ground = scene.CreateObject("ground");
            ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Size = new Vector3(40f, 1f, 40f), Static = true });
            // Three small moving boxes (batched on our side), one large moving sphere drawn whole, one behind the camera.
            for (int i = 0; i < 3; i++)
            {
                // The boxes stand at x = -3, 0 and 3, in front of the camera, and each casts a
                // shadow, which gives the quad count checked below.
                var box = scene.CreateObject("box");
                box.Position = new Vector3(-3f + 3f * i, 1f, 4f);
                box.AddComponent(new MeshRenderer { Shape = MeshShape.Box, CastsShadow = true });
            }

            var ball = scene.CreateObject("ball");
            ball.Position = new Vector3(0f, 2f, 8f);
            ball.AddComponent(new MeshRenderer { Mesh = MeshData.Sphere(2f, 48, 32) });
            var behind = scene.CreateObject("behind");
            // The camera stands at z = -12 and looks towards positive z, so z = -40 lies behind
            // it.
            behind.Position = new Vector3(0f, 1f, -40f);
            behind.AddComponent(new MeshRenderer { Shape = MeshShape.Box });
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("panel");
            panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(10f, 10f), new Vector2(200f, 40f));
            panel.AddComponent<ImageWidget>().Color = new Color4(0f, 0f, 0f, 0.5f);
            var label = panel.CreateChild("label");
            label.AddComponent<TextWidget>().Text = "Two\nlines";
        });
        engine.Start(0);
        engine.Frame(1f / 60f);

        WindowRig.InHiddenWindow(640, 360, "recorder test", () =>
        {
            // Both renderers are made while the window is open and disposed when this body
            // returns, before InHiddenWindow closes the window.
            using var world = new WorldRenderer(engine);
            using var ui = new UiRenderer(engine);
            void Frame()
            {
                Raylib.BeginDrawing();
                world.Draw(640, 360);
                ui.Draw(640, 360);
                Raylib.EndDrawing();
            }

            var tally = new Tally();
            world.Recorder = tally;
            ui.Recorder = tally;
            Frame();

            Assert.True(world.MeshDrawCalls > 1, "the scene should have drawn meshes");
            // One camera without an inset means one view, and each begun view must also be ended.
            Assert.Equal((1, 1), (tally.Views, tally.ViewsEnded));
            Assert.True(tally.BakedMeshes > 0, "the ground is merged scenery, drawn with the baked shader");
            Assert.Equal(3, tally.Batched); // the box behind the camera is culled on both sides
            // Every whole-mesh draw is told; the rest of our draw calls are the batch of the small boxes.
            Assert.Equal(world.MeshDrawCalls - 1, tally.Meshes);
            // The tally's sum holds only meshes drawn whole, since Moving adds no triangles to it.
            Assert.Equal(world.TrianglesDrawn, tally.MeshTriangles);
            // Three box shadows, each a quad of four corners, make 12 vertices.
            Assert.Equal(3 * 4, tally.QuadVertices);
            // The panel's image is the one plain rectangle in the scene.
            Assert.Equal(1, tally.Rectangles);
            // Text is drawn line by line, so the label's line break gives two calls, in reading
            // order, with no break in either string.
            Assert.Equal(new[] { "Two", "lines" }, tally.Texts);

            world.Recorder = null;
            ui.Recorder = null;
            Frame();
            // Still 3: had the renderers gone on reporting, the second frame would have raised it
            // to 6.
            Assert.Equal(3, tally.Batched);
        });
    }
}
