/*
 * Builds a test engine, installs a physics world in it and offers helpers to fill the scene and
 * run it. Tests add objects, advance with Steps, then dispose the fixture.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>A test engine with a physics world and 50 Hz steps, one frame per step unless told otherwise.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(Action<Scene>? build = null, float frameSeconds = 0.02f)
    {
        Test = new TestEngine(build, frameSeconds);
        World = PhysicsWorld.Install(Test.Engine);
    }

    public TestEngine Test { get; }

    public PhysicsWorld World { get; }

    public Scene Scene => Test.Scene;

    public GameEngine Engine => Test.Engine;

    /// <summary>
    /// Counts frames, which equal steps only at the default frame time; at 1/60 s, 60 frames cover
    /// about 50 steps.
    /// </summary>
    public void Steps(int n) => Test.Host.RunFrames(n);

    public SceneObject Ground(float size = 200f)
    {
        var g = Scene.CreateObject("ground");
        // Half the box's thickness below zero, so the ground's top is at y = 0.
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return g;
    }

    public (SceneObject Obj, RigidBody Body) Box(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        var rb = o.AddComponent(new RigidBody { Mass = mass });
        return (o, rb);
    }

    public void Dispose()
    {
        // The world goes first, while the engine it was installed in still exists.
        World.Dispose();
        Test.Dispose();
    }
}
