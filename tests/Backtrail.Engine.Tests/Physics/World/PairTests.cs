using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Backtrail.Engine.Tests.Physics;

public class PairTests
{
    /// <summary>Counts the pairs the broad phase hands on, by whether both sides are static, and passes them through.</summary>
    private sealed class PairCounter(IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public int BothStatic, WithMover;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static })
                BothStatic++;
            else
                WithMover++;
            return inner.Filter(a, b);
        }
    }

    /// <summary>Two ground meshes meeting along a seam, as a level's terrain chunks do.</summary>
    private static void Chunk(Scene scene, string name, float x0)
    {
        var o = scene.CreateObject(name);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        const int n = 8;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x0 + x, 0, z));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                indices.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }

        var mesh = new MeshCollider();
        mesh.SetMesh(vertices.ToArray(), indices.ToArray());
        o.AddComponent(mesh);
    }

    [Theory]
    [InlineData("terrain chunks along a seam")]
    [InlineData("a static box and a static trigger on the ground")]
    public void Static_colliders_that_overlap_never_reach_the_pair_filter(string layout)
    {
        // Regression: static shapes added at a scene load were paired with each other and tested every step for seconds.
        using var f = new PhysicsFixture();
        Chunk(f.Scene, "chunk a", 0);
        if (layout.StartsWith("terrain"))
            Chunk(f.Scene, "chunk b", 7.5f);
        else
        {
            var rock = f.Scene.CreateObject("rock");
            rock.Position = new Vector3(3, 0.4f, 3);
            rock.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
            var zone = f.Scene.CreateObject("zone");
            zone.Position = new Vector3(5, 0.5f, 5);
            zone.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 3), IsTrigger = true });
        }

        var counter = new PairCounter(f.World.Jitter.BroadPhaseFilter!);
        f.World.Jitter.BroadPhaseFilter = counter;
        var (box, _) = f.Box("falling box", new Vector3(1, 1.5f, 6));
        f.Steps(100);

        Assert.Equal(0, counter.BothStatic);
        // The filter does see the pairs that matter: a box settling on the ground.
        Assert.True(counter.WithMover > 0, "the falling box was never paired with the ground");
        Assert.InRange(box.Position.Y, 0.3f, 0.7f);
    }
}
