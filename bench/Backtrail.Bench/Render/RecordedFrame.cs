/*
 * Turns a stream of drawing calls into a list of delegates and replays them later in the order
 * they came. Each recording method captures its arguments and appends to _calls, so recording
 * draws nothing, though the first sight of a moving mesh does upload it. The replay uses shaders
 * and materials owned by this object. The first call that goes through Interface marks the border
 * at which DrawWorld stops and DrawInterface starts. Dispose has to follow the last replay,
 * because the delegates hold the meshes and shaders that it frees.
 */
using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Bench.Render;

/// <summary>
/// One frame of our renderers, recorded call by call and drawn again by bare raylib: the same uploaded meshes
/// (moving ones uploaded from the same arrays and drawn one <c>DrawMesh</c> each), the same shaders' sources
/// with the same uniforms, transforms, colours, rectangles, textures and texts, in the same order and state.
/// </summary>
internal sealed unsafe class RecordedFrame : IDrawRecorder, IDisposable
{
    private readonly List<Action> _calls = new();
    private readonly WorldShader _lit = new();
    private readonly WorldShader _baked = new(baked: true);
    private Material _litMaterial = Raylib.LoadMaterialDefault();
    private Material _bakedMaterial = Raylib.LoadMaterialDefault();
    /// <summary>
    /// Keyed by reference: one MeshData instance drawn many times is uploaded once, while two
    /// instances with equal contents get an upload each.
    /// </summary>
    private readonly Dictionary<MeshData, GpuMesh> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Vector3 Position, float U, float V, Color Color)> _quad = new();
    private Texture2D _quadTexture;
    /// <summary>
    /// Index into _calls of the first interface call, or -1 while there is none.
    /// </summary>
    private int _firstInterfaceCall = -1;

    public RecordedFrame()
    {
        // Material is a struct, and the recording methods copy it together with its shader, so
        // both shaders must be in place before anything is recorded.
        _litMaterial.Shader = _lit.Shader;
        _bakedMaterial.Shader = _baked.Shader;
    }

    /// <summary>Whole meshes drawn (one call each) and their triangles.</summary>
    public int MeshDraws { get; private set; }

    public long Triangles { get; private set; }

    /// <summary>Interface calls: rectangles, textures, shapes and texts.</summary>
    public int InterfaceCalls { get; private set; }

    public int Texts { get; private set; }

    /// <summary>Draws the recorded frame, between <c>BeginDrawing</c> and <c>EndDrawing</c>.</summary>
    public void Draw()
    {
        for (int i = 0; i < _calls.Count; i++)
            _calls[i]();
    }

    /// <summary>The world's part of <see cref="Draw"/>: everything before the first interface call (our world is drawn whole before the interface).</summary>
    public void DrawWorld()
    {
        for (int i = 0; i < InterfaceStart; i++)
            _calls[i]();
    }

    /// <summary>The interface's part of <see cref="Draw"/>.</summary>
    public void DrawInterface()
    {
        for (int i = InterfaceStart; i < _calls.Count; i++)
            _calls[i]();
    }

    /// <summary>
    /// With the first interface call at index 40 of 100, the world replays 0 to 39 and the
    /// interface 40 to 99. Without one the border is the end of the list, so DrawInterface does
    /// nothing. Calls that bypass Interface, such as Scissor, fall on whichever side their position
    /// puts them.
    /// </summary>
    private int InterfaceStart => _firstInterfaceCall < 0 ? _calls.Count : _firstInterfaceCall;

    public void Clear(Color color) => _calls.Add(() => Raylib.ClearBackground(color));

    public void GradientV(int x, int y, int width, int height, Color top, Color bottom) =>
        _calls.Add(() => Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom));

    public void BeginView(Camera3D camera, double near, double far) => _calls.Add(() =>
    {
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
    });

    public void Lighting(bool baked, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        // The shader is picked while recording, but its uniforms are set during replay, so they
        // hold for the draws recorded after this call.
        var shader = baked ? _baked : _lit;
        _calls.Add(() => shader.Apply(sunDirection, sunColor, ambient, fogColor, fogDensity, viewPos));
    }

    /// <summary>
    /// On selects cull face 0, the state Moving relies on and returns to after a mirrored mesh. Off
    /// puts face 1 back before it disables culling.
    /// </summary>
    public void Culling(bool on) => _calls.Add(on
        ? () =>
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        : () =>
        {
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        });

    public void DepthWrites(bool on) => _calls.Add(on ? Rlgl.EnableDepthMask : Rlgl.DisableDepthMask);

    public void Mesh(Mesh mesh, bool baked, in Matrix4x4 model, Color diffuse)
    {
        var material = baked ? _bakedMaterial : _litMaterial;
        // A lambda can't capture an in parameter, so the matrix is copied to a local first.
        var m = model;
        MeshDraws++;
        Triangles += mesh.TriangleCount;
        _calls.Add(() =>
        {
            // Copies of a Material share one Maps pointer, so each draw writes its colour just
            // before drawing; set at recording time, the last colour would win for the whole
            // frame.
            material.Maps[0].Color = diffuse;
            Raylib.DrawMesh(mesh, material, m);
        });
    }

    public void Moving(MeshData data, in Matrix4x4 toWorld, Color4 tint)
    {
        if (!_uploaded.TryGetValue(data, out var gpu))
            _uploaded[data] = gpu = GpuMesh.Upload(data);
        // System.Numerics keeps the translation in the fourth row and DrawMesh expects it in the
        // fourth column, hence the transpose after mirroring. Mesh passes its matrix on untouched,
        // so there it must arrive in that form already.
        var model = Matrix4x4.Transpose(WorldRenderer.MirrorModel(toWorld));
        var color = WorldRenderer.ToColor(tint);
        var material = _litMaterial;
        // A mirrored object turns its windings round: cull the other side for it.
        bool turned = toWorld.GetDeterminant() < 0;
        foreach (var chunk in gpu.Chunks)
        {
            var mesh = chunk.Mesh;
            // Counted per chunk: an object split into three chunks adds three draws.
            MeshDraws++;
            Triangles += mesh.TriangleCount;
            _calls.Add(() =>
            {
                material.Maps[0].Color = color;
                if (turned)
                    Rlgl.SetCullFace(1);
                Raylib.DrawMesh(mesh, material, model);
                if (turned)
                    Rlgl.SetCullFace(0);
            });
        }
    }

    public void BeginQuads(Texture2D texture)
    {
        _quadTexture = texture;
        _quad.Clear();
    }

    public void Vertex(Vector3 position, float u, float v, Color color) => _quad.Add((position, u, v, color));

    public void EndQuads()
    {
        // The list is cleared and refilled by the next BeginQuads, so the delegate needs its own
        // copy of the vertices.
        var vertices = _quad.ToArray();
        uint texture = _quadTexture.Id;
        _calls.Add(() =>
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(0x0007);
            foreach (var (p, u, v, c) in vertices)
            {
                // Rlgl gives each vertex the colour and texture coordinate current at Vertex3f, so
                // both are set before it.
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        });
    }

    public void EndView() => _calls.Add(() =>
    {
        // Batched vertices are drawn with the state in force at the flush, so they go out before
        // depth writes and culling are switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    });

    public void Viewport(int x, int y, int width, int height) => _calls.Add(() =>
    {
        // Flushed first, or shapes still waiting in the batch would land in the new viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
    });

    public void Scissor(int x, int y, int width, int height) => _calls.Add(() => Raylib.BeginScissorMode(x, y, width, height));

    public void EndScissor() => _calls.Add(Raylib.EndScissorMode);

    public void Rectangle(Rectangle rect, Color color) => Interface(() => Raylib.DrawRectangleRec(rect, color));

    public void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color) =>
        Interface(() => Raylib.DrawRectanglePro(rect, origin, rotation, color));

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color) =>
        Interface(() => Raylib.DrawTexturePro(texture, source, dest, origin, rotation, color));

    public void Rounded(Rectangle rect, float roundness, int segments, Color color) =>
        Interface(() => Raylib.DrawRectangleRounded(rect, roundness, segments, color));

    public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color) =>
        Interface(() => Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color));

    public void Ellipse(int centerX, int centerY, float radiusX, float radiusY, Color color) =>
        Interface(() => Raylib.DrawEllipse(centerX, centerY, radiusX, radiusY, color));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Interface(() => Raylib.DrawTriangle(a, b, c, color));

    public void Circle(Vector2 center, float radius, Color color) => Interface(() => Raylib.DrawCircleV(center, radius, color));

    /// <summary>
    /// Copies the characters, since the caller's pointer need not outlive this call while the
    /// replay comes later. The text must end in a zero byte.
    /// </summary>
    public void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color color)
    {
        int length = 0;
        while (text[length] != 0)
            length++;
        // The extra byte stays zero and ends the string: "abc" takes four bytes, an empty text
        // one.
        var bytes = new byte[length + 1];
        new ReadOnlySpan<byte>(text, length).CopyTo(bytes);
        Texts++;
        Interface(() =>
        {
            fixed (byte* p = bytes)
                Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
        });
    }

    private void Interface(Action call)
    {
        // Read before the call is added, so the index is that of this very call.
        if (_firstInterfaceCall < 0)
            _firstInterfaceCall = _calls.Count;
        InterfaceCalls++;
        _calls.Add(call);
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded.Values)
            gpu.Dispose();
        _uploaded.Clear();
        // The shaders are unloaded on their own; keep the materials from unloading them again.
        _litMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _bakedMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_bakedMaterial);
        _lit.Dispose();
        _baked.Dispose();
    }
}
