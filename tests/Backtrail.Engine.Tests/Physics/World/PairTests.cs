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

    [Fact]
    public void The_pair_table_grows_for_a_crowd_and_comes_back_small()
    {
        // Regression: Jitter2 read all 16,384 slots of its pair table every step for a level's few pairs.
        using var f = new PhysicsFixture();
        f.Ground(size: 120f);
        var tree = f.World.Jitter.DynamicTree;
        Assert.True(tree.HashSetInfo.TotalSize <= PairTable.Slots, $"a new world's table has {tree.HashSetInfo.TotalSize} slots");

        // More boxes on the ground than half the small table holds: Jitter2 grows it and the boxes still land.
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
            for (int j = 0; j < 24; j++)
                crowd.Add(f.Box($"box {i} {j}", new Vector3(-58 + 4 * i, 0.6f, -46 + 4 * j)).Obj);
        f.Steps(5);
        Assert.True(tree.HashSetInfo.Count > PairTable.Slots / 2, $"only {tree.HashSetInfo.Count} pairs: the crowd did not outgrow the table");
        Assert.True(tree.HashSetInfo.TotalSize > PairTable.Slots, "Jitter2 did not grow the table");
        Assert.All(crowd, o => Assert.InRange(o.Position.Y, 0.3f, 0.7f));

        // The crowd goes; one box stays and the table is small again.
        foreach (var o in crowd.Skip(1))
            o.Destroy();
        f.Steps(3);
        Assert.True(tree.HashSetInfo.TotalSize <= PairTable.Slots, $"the table kept {tree.HashSetInfo.TotalSize} slots for {tree.HashSetInfo.Count} pairs");
        Assert.True(tree.HashSetInfo.Count >= 1, "the remaining box lost its pair with the ground");
        f.Steps(50);
        Assert.InRange(crowd[0].Position.Y, 0.3f, 0.7f);
    }
}
