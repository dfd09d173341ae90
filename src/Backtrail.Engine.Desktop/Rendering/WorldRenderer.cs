using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of an engine from its active camera: the sky gradient, static level geometry merged into
/// a few large meshes, moving mesh renderers, blob shadows and particles. Everything is mirrored in X on the
/// way to OpenGL (see <see cref="GpuMesh"/>); mirroring turns windings round, so front faces are culled where
/// OpenGL would cull back faces. Allocates nothing in a steady frame.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int RL_CULL_FACE_FRONT = 0;
    private const int RL_CULL_FACE_BACK = 1;
    private const int RL_QUADS = 0x0007;

    private readonly RenderRegistry _registry;
    private readonly Scenes.SceneDirector _scenes;
    private readonly WorldShader _shader;
    private readonly WorldShader _bakedShader;
    private Material _material;
    private Material _bakedMaterial;
    private LightingSettings _bakedLight;
    private readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> _staticOpaque = new();
    private readonly List<GpuMesh> _staticTransparent = new();
    private readonly List<MeshRenderer> _transparent = new(64);
    private readonly Dictionary<MeshData, (Vector3 Center, float Radius, int Version)> _bounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, long> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _stale = new(64);
    private long _frame;
    private readonly DynamicBatcher _batcher = new();
    private readonly List<SmallMover> _small = new(256);
    private int _smallVertices;
    private bool _materialWhite;
    private readonly GroundGrid _ground = new();
    private readonly Texture2D _soft;
    private int _staticVersion = -1;
    private Frustum _frustum;
    private Vector3 _camRightGl, _camUpGl;

    public WorldRenderer(GameEngine engine)
    {
        _registry = RenderRegistry.Of(engine);
        _scenes = engine.Scenes;
        _shader = new WorldShader();
        _bakedShader = new WorldShader(baked: true);
        _material = Raylib.LoadMaterialDefault();
        if (_shader.Valid)
            _material.Shader = _shader.Shader;
        _bakedMaterial = Raylib.LoadMaterialDefault();
        if (_bakedShader.Valid)
            _bakedMaterial.Shader = _bakedShader.Shader;
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>False when our shader could not be compiled (no GLSL 330): objects draw unlit.</summary>
    public bool ShaderValid => _shader.Valid;

    /// <summary>Time the moving renderers took to submit in the last frame (moving their vertices and handing them over).</summary>
    public double DynamicMilliseconds { get; private set; }

    /// <summary>The part of <see cref="DynamicMilliseconds"/> spent handing batches over (uploads and draws).</summary>
    public double BatchFlushMilliseconds => _batcher.FlushMilliseconds;

    /// <summary>Draw calls of meshes in the last frame.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Triangles handed to the card in the last frame by whole-mesh draws (merged static chunks and large moving meshes).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Times the merged static meshes were built since this renderer was made.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>Moving meshes uploaded to the card since this renderer was made.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Told every drawing call while set (the drawing benchmark records a frame with it); null in play.</summary>
    internal IDrawRecorder? Recorder { get; set; }

    /// <summary>Merged static meshes (chunks) currently on the card.</summary>
    public int StaticChunks
    {
        get
        {
            int n = 0;
            foreach (var m in _staticOpaque) n += m.Chunks.Count;
            foreach (var m in _staticTransparent) n += m.Chunks.Count;
            return n;
        }
    }

    /// <summary>
    /// A frame in which something opaque covers the whole window: nothing of the world is drawn, but the merged
    /// scenery is still built while covered (behind a loading screen), not in the first frame that shows it.
    /// </summary>
    public void DrawCovered()
    {
        MeshDrawCalls = 0;
        TrianglesDrawn = 0;
        var light = _registry.Sun?.Settings ?? SunLight.Defaults;
        Clear(ToColor(light.FogColor));
        if (_registry.ActiveCamera != null && (_registry.StaticVersion != _staticVersion || light != _bakedLight))
            RebuildStatic(light);
    }

    /// <summary>Draws the world into the current frame for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        MeshDrawCalls = 0;
        TrianglesDrawn = 0;
        if (++_frame % 600 == 0)
            ForgetUnused();
        var light = _registry.Sun?.Settings ?? SunLight.Defaults;
        var camera = _registry.ActiveCamera;
        if (camera == null)
        {
            Clear(ToColor(light.SkyHorizon));
            return;
        }

        if (_registry.StaticVersion != _staticVersion || light != _bakedLight)
            RebuildStatic(light);
        DrawView(camera, light, width, height);
        DrawInsets(light, width, height);
    }

    /// <summary>
    /// Draws each live camera with an <see cref="Camera.Inset"/> into its part of the window, over the main view.
    /// The view's own two-dimensional and three-dimensional drawing is squeezed into that part by the viewport, and
    /// the scissor keeps its clearing there.
    /// </summary>
    private void DrawInsets(LightingSettings light, int width, int height)
    {
        var cameras = _registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Inset is not { } share || !camera.IsActiveAndEnabled)
                continue;
            int x = (int)(share.X * width), y = (int)(share.Y * height);
            int w = Math.Max(1, (int)(share.Z * width)), h = Math.Max(1, (int)(share.W * height));
            // The viewport counts in framebuffer pixels from the bottom; the scissor in window pixels from the top.
            float fx = Raylib.GetRenderWidth() / (float)Math.Max(1, width), fy = Raylib.GetRenderHeight() / (float)Math.Max(1, height);
            Raylib.BeginScissorMode(x, y, w, h);
            Recorder?.Scissor(x, y, w, h);
            Viewport((int)(x * fx), (int)((height - y - h) * fy), (int)(w * fx), (int)(h * fy));
            DrawView(camera, light, width, height);
            Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndScissorMode();
            Recorder?.EndScissor();
        }
    }

    private void DrawView(Camera camera, LightingSettings light, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        var pos = camera.Position;
        var fwd = camera.Forward;
        var up = camera.Up;
        DrawSky(light, fwd, camera.FieldOfView, width, height);
        // Past the distance where fog has swallowed all but a trace of colour, nothing needs drawing.
        float far = MathF.Min(camera.Far, _registry.Quality.DrawDistance);
        if (light.FogDensity > 0)
            far = MathF.Min(far, FogCutoff / light.FogDensity);
        _frustum = new Frustum(pos, fwd, up, camera.SceneObject.Right, camera.FieldOfView, aspect, camera.Near, far);
        _camRightGl = Mirror(camera.SceneObject.Right);
        _camUpGl = Mirror(up);

        var cam3 = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        double near = Math.Max(0.01, camera.Near), farPlane = Math.Max(camera.Near + 1, camera.Far);
        Rlgl.SetClipPlanes(near, farPlane);
        Raylib.BeginMode3D(cam3);
        Recorder?.BeginView(cam3, near, farPlane);
        Lighting(_shader, baked: false, light, pos);
        Lighting(_bakedShader, baked: true, light, pos);

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        Recorder?.Culling(true);
        foreach (var m in _staticOpaque)
            DrawChunks(m, Matrix4x4.Identity, checkChunks: true, baked: true);

        _transparent.Clear();
        _small.Clear();
        _smallVertices = 0;
        _batcher.Begin();
        long dynamicStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var dynamic = _registry.Dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (r.Color.A < 0.999f)
            {
                _transparent.Add(r);
                continue;
            }

            DrawDynamic(r);
        }

        DrawSmallMovers();
        SetWhite();
        _batcher.Flush(_material);
        MeshDrawCalls += _batcher.DrawCalls;
        DynamicMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(dynamicStart).TotalMilliseconds;

        // See-through things last, without writing depth, so they do not hide each other's far sides.
        Rlgl.DisableDepthMask();
        Recorder?.DepthWrites(false);
        foreach (var m in _staticTransparent)
            DrawChunks(m, Matrix4x4.Identity, checkChunks: true, baked: true);
        foreach (var r in _transparent)
            DrawDynamic(r);
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
        Rlgl.DisableBackfaceCulling();
        Recorder?.Culling(false);

        if (_registry.Quality.Shadows)
            DrawShadows();
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Recorder?.EndView();
    }

    private void Clear(Color color)
    {
        Raylib.ClearBackground(color);
        Recorder?.Clear(color);
    }

    private void Viewport(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Recorder?.Viewport(x, y, w, h);
    }

    private void Lighting(WorldShader shader, bool baked, in LightingSettings light, Vector3 cameraPosition)
    {
        if (!shader.Valid)
            return;
        var direction = Mirror(light.Direction);
        var viewPos = Mirror(cameraPosition);
        shader.Apply(direction, Rgb(light.Color), Rgb(light.Ambient), Rgb(light.FogColor), light.FogDensity, viewPos);
        Recorder?.Lighting(baked, direction, Rgb(light.Color), Rgb(light.Ambient), Rgb(light.FogColor), light.FogDensity, viewPos);
    }

    private void DrawDynamic(MeshRenderer r)
    {
        var data = r.DrawnMesh;
        if (data == null || data.TriangleCount == 0)
            return;
        var (localCenter, localRadius) = BoundsOf(data);
        var m = r.MeshToWorld;
        var center = Vector3.Transform(localCenter, m);
        float radius = localRadius * MaxScale(m);
        if (!_frustum.Sees(center, radius))
            return;
        if (data.VertexCount <= DynamicBatcher.SmallMesh && r.Color.A >= 0.999f)
        {
            _small.Add(new SmallMover(data, m, r.Color));
            _smallVertices += data.VertexCount;
            Recorder?.Moving(data, m, r.Color);
            return;
        }

        SetColor(r.Color);
        DrawChunks(GetGpu(data), MirrorModel(m), checkChunks: false, baked: false);
    }

    private readonly record struct SmallMover(MeshData Data, Matrix4x4 ToWorld, Color4 Tint);

    /// <summary>
    /// Microseconds, measured under software rendering: what a small mover's own <c>DrawMesh</c> (its matrix and colour)
    /// costs beyond shading its vertices, and what one vertex costs extra in the batch (moved on the processor and
    /// streamed to the card), since both ways shade every vertex. A real level's 16–30 movers of 180–370 vertices each
    /// draw faster one by one, a thousand shapes of about 70 vertices in the batch.
    /// </summary>
    internal const float DrawCallMicroseconds = 3.5f, BatchedVertexMicroseconds = 0.04f;

    /// <summary>True when moving <paramref name="vertices"/> into the batch costs less than <paramref name="movers"/> draw calls.</summary>
    internal static bool BatchPays(int movers, int vertices) => movers * DrawCallMicroseconds > vertices * BatchedVertexMicroseconds;

    /// <summary>Small movers seen this frame and their vertices, and whether they went into the batch.</summary>
    internal int SmallMovers => _small.Count;

    internal int SmallMoverVertices => _smallVertices;

    internal bool SmallMoversBatched { get; private set; }

    private void DrawSmallMovers()
    {
        bool batch = BatchPays(_small.Count, _smallVertices);
        SmallMoversBatched = batch;
        if (batch)
        {
            SetWhite();
            foreach (var s in _small)
                _batcher.Add(s.Data, s.ToWorld, s.Tint, _material);
            return;
        }

        foreach (var s in _small)
        {
            SetColor(s.Tint);
            var transposed = Matrix4x4.Transpose(MirrorModel(s.ToWorld));
            // A mirrored object turns its windings round: cull the other side for it.
            bool turned = s.ToWorld.GetDeterminant() < 0;
            if (turned)
                Rlgl.SetCullFace(RL_CULL_FACE_BACK);
            var chunks = GetGpu(s.Data).Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                Raylib.DrawMesh(chunks[i].Mesh, _material, transposed);
                MeshDrawCalls++;
                TrianglesDrawn += chunks[i].Mesh.TriangleCount;
            }

            if (turned)
                Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        }
    }

    // The frame at which the moving meshes of the scene as it is now were put on the card.
    private long _preparedFrame;

    /// <summary>
    /// Puts on the card, with the merged scenery, every moving mesh that may show in the scenes as they are, those
    /// of objects switched off for now too (cut scenes' staged pieces, a trolley, the vehicles of the garage): a
    /// gameplay scene has some fifty, a few hundred vertices each. Uploading one at its first showing in play made
    /// garbage, and they are kept while the scene lasts, however long a cut scene hides them.
    /// </summary>
    private void PrepareMovers()
    {
        _preparedFrame = ++_frame;
        PrepareMovers(_scenes.Persistent);
        if (_scenes.Current is { } scene)
            PrepareMovers(scene);
    }

    private void PrepareMovers(Scenes.Scene scene)
    {
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not MeshRenderer { Static: false, IsDestroyed: false, DrawnMesh: { VertexCount: > 0 } data })
                    continue;
                GetGpu(data);
                BoundsOf(data);
            }
        }
    }

    /// <summary>Frees the card's copies of meshes the scene has not shown for a while (the levels before this one).</summary>
    private void ForgetUnused()
    {
        _stale.Clear();
        foreach (var (data, last) in _lastUsed)
            if (_frame - last > 600 && last < _preparedFrame)
                _stale.Add(data);
        foreach (var data in _stale)
        {
            _lastUsed.Remove(data);
            _bounds.Remove(data);
            if (_meshes.Remove(data, out var gpu))
                gpu.Dispose();
        }

        if (_bounds.Count > _lastUsed.Count + 256)
            _bounds.Clear(); // bounds of meshes that were only batched; cheap to work out again
    }

    private (Vector3 Center, float Radius) BoundsOf(MeshData data)
    {
        if (_bounds.TryGetValue(data, out var b) && b.Version == data.Version)
            return (b.Center, b.Radius);
        var (min, max) = data.Bounds();
        b = ((min + max) * 0.5f, (max - min).Length() * 0.5f, data.Version);
        _bounds[data] = b;
        return (b.Center, b.Radius);
    }

    private void SetWhite()
    {
        if (_materialWhite)
            return;
        _material.Maps[0].Color = new Color(255, 255, 255, 255);
        _materialWhite = true;
    }

    private void DrawChunks(GpuMesh gpu, Matrix4x4 glModel, bool checkChunks, bool baked)
    {
        var material = baked ? _bakedMaterial : _material;
        // raylib takes matrices the other way round from System.Numerics.
        var transposed = Matrix4x4.Transpose(glModel);
        var chunks = gpu.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            // Static chunks are in world space already; the centre is unmirrored.
            if (checkChunks && !_frustum.Sees(c.Center, c.Radius))
                continue;
            Raylib.DrawMesh(c.Mesh, material, transposed);
            Recorder?.Mesh(c.Mesh, baked, transposed, material.Maps[0].Color);
            MeshDrawCalls++;
            TrianglesDrawn += c.Mesh.TriangleCount;
        }
    }

    private GpuMesh GetGpu(MeshData data)
    {
        _lastUsed[data] = _frame;
        if (_meshes.TryGetValue(data, out var gpu) && gpu.Version == data.Version)
            return gpu;
        gpu?.Dispose();
        gpu = GpuMesh.Upload(data);
        MeshUploads++;
        _meshes[data] = gpu;
        return gpu;
    }

    private void SetColor(Color4 c)
    {
        _material.Maps[0].Color = ToColor(c);
        _materialWhite = false;
    }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The model matrix in mirrored space: S·M·S with S the X mirror.</summary>
    internal static Matrix4x4 MirrorModel(Matrix4x4 m)
    {
        m.M12 = -m.M12;
        m.M13 = -m.M13;
        m.M14 = -m.M14;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Vector3 Rgb(Color4 c) => new(c.R, c.G, c.B);

    internal static Color ToColor(Color4 c) => new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        _batcher.Dispose();
        foreach (var m in _staticOpaque) m.Dispose();
        foreach (var m in _staticTransparent) m.Dispose();
        _meshes.Clear();
        _staticOpaque.Clear();
        _staticTransparent.Clear();
        Raylib.UnloadTexture(_soft);
        // The material's shader is ours; detach it so that unloading the material leaves it alone.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _bakedMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_bakedMaterial);
        _shader.Dispose();
        _bakedShader.Dispose();
    }
}
