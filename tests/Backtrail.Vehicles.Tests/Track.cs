using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Vehicles.Tests;

/// <summary>
/// A headless engine with physics and control input, one 0.02 s frame per physics step, and a scene the test
/// builds (ground pieces, then the vehicle).
/// </summary>
internal sealed class Track : IDisposable
{
    public Track(Action<Track, Scene> build)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, 0.02f);
        World = PhysicsWorld.Install(Engine);
        Controls = ControlInput.Install(Engine);
        Controls.Desktop.Enabled = false;
        Engine.Scenes.Table.Add(0, "track", scene => build(this, scene));
        Engine.Start(0);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public PhysicsWorld World { get; }

    public ControlInput Controls { get; }

    public ScriptedControlSource Script => Controls.Script;

    public VehicleController Vehicle { get; set; } = null!;

    public Scene Scene => Engine.Scenes.Current!;

    public void Steps(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Flat ground: a large thin box whose top is at y = 0.</summary>
    public static SceneObject Flat(Scene scene, float size = 2000f)
    {
        var g = scene.CreateObject("flat");
        g.Position = new Vector3(0, -1f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 2f, size) });
        return g;
    }

    /// <summary>A terrain-like triangle grid at y = height(x, z), wound so that its front faces up.</summary>
    public static SceneObject Terrain(Scene scene, int cells, float cellSize, Func<float, float, float> height)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        float half = cells * cellSize * 0.5f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x * cellSize - half, wz = z * cellSize - half;
                vertices[z * n + x] = new Vector3(wx, height(wx, wz), wz);
            }

        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // (a, c, b): Cross(c - a, b - a) points up.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }

        var o = scene.CreateObject("terrain");
        var mesh = new MeshCollider();
        mesh.SetMesh(vertices, indices);
        o.AddComponent(mesh);
        return o;
    }

    /// <summary>Holds the stick: x steering, y throttle (negative pulls back), optional handbrake.</summary>
    public void Stick(float x, float y, float handbrake = 0f)
    {
        Script.SetAxis("Horizontal", x);
        Script.SetAxis("Vertical", y);
        Script.SetAxis("Jump", handbrake);
    }

    public float Roll => Vector3.Dot(Vehicle.SceneObject.Up, Vector3.UnitY);

    public void Dispose()
    {
        Engine.Dispose();
        World.Dispose();
    }
}
