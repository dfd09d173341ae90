using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Told every drawing call our renderers make in a frame, in order and with the values handed to raylib, so
/// that the frame can be drawn again straight with raylib (the drawing benchmark's baseline). Calls come on the
/// thread that draws, during <see cref="WorldRenderer.Draw"/> and <see cref="UiRenderer.Draw"/>; pointers are
/// only valid during the call.
/// </summary>
internal interface IDrawRecorder
{
    void Clear(Color color);

    void GradientV(int x, int y, int width, int height, Color top, Color bottom);

    /// <summary>The 3D view begins: clip planes, then the camera (mirrored, see <see cref="GpuMesh"/>).</summary>
    void BeginView(Camera3D camera, double near, double far);

    /// <summary>The lighting uniforms of the lit shader (<paramref name="baked"/> false) or the baked one, in mirrored space.</summary>
    void Lighting(bool baked, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos);

    /// <summary>Faces turned away are culled (true) or nothing is (false); mirroring makes those OpenGL's front faces.</summary>
    void Culling(bool on);

    void DepthWrites(bool on);

    /// <summary>One uploaded mesh drawn with raylib's (transposed) <paramref name="model"/> matrix and diffuse colour.</summary>
    void Mesh(Mesh mesh, bool baked, in Matrix4x4 model, Color diffuse);

    /// <summary>A small moving mesh that our side moves into a shared batch; <paramref name="toWorld"/> is in our unmirrored space.</summary>
    void Moving(MeshData data, in Matrix4x4 toWorld, Color4 tint);

    /// <summary>Textured quads follow (shadows, particles), four <see cref="Vertex"/> calls each, until <see cref="EndQuads"/>.</summary>
    void BeginQuads(Texture2D texture);

    void Vertex(Vector3 position, float u, float v, Color color);

    void EndQuads();

    void EndView();

    void Viewport(int x, int y, int width, int height);

    void Scissor(int x, int y, int width, int height);

    void EndScissor();

    void Rectangle(Rectangle rect, Color color);

    void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color);

    void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color);

    void Rounded(Rectangle rect, float roundness, int segments, Color color);

    void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color);

    void Ellipse(int centerX, int centerY, float radiusX, float radiusY, Color color);

    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void Circle(Vector2 center, float radius, Color color);

    /// <summary><paramref name="text"/> is zero-terminated UTF-8.</summary>
    unsafe void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color color);
}
