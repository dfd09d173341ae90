using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics.World;

/// <summary>Tests that run with no other test beside them, for what they check is shared by the whole process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInProcess
{
    public const string Name = "alone in the process";
}

/// <summary>
/// A shut-down engine's tree arrays wait in the process for the next engine's world. These tests run with no other
/// test beside them, since any engine made meanwhile would take the arrays first.
/// </summary>
[Collection(AloneInProcess.Name)]
public class TreeHandOnTests
{
    [Fact]
    public void An_engine_shut_down_hands_its_trees_arrays_on_emptied()
    {
        // Tests and benchmarks make an engine a level: the last one's tree arrays go to the next engine's world,
        // and must carry nothing of the old world with them.
        var old = new PhysicsFixture();
        old.Engine.Scenes.Table.Add(2, "ground", s => TiledMeshTests.Ground(s));
        old.Engine.Scenes.LoadNow(2);
        for (int frame = 0; frame < 100 && old.World.TilesWaiting > 0; frame++)
            old.Steps(1);
        Assert.Equal(0, old.World.TilesWaiting);
        var tree = old.World.Jitter.DynamicTree;
        var nodes = TreeRebuilder.NodesOf(tree);
        Assert.True(nodes.Length > 16_000, $"the ground's tree has {nodes.Length} nodes");

        old.Test.Dispose(); // the engine alone, as a level's run ends
        Assert.Empty(TreeRebuilder.NodesOf(tree));
        Assert.Empty(QuietLinker.ProxyArrayOf(tree)!);
        Assert.True(Array.TrueForAll(nodes, n => n.Proxy == null && n.LeafCount == 0), "the handed-on nodes still hold the old world's");

        // The next engine's world takes them, empty but for its own.
        using var next = new PhysicsFixture();
        Assert.Same(nodes, TreeRebuilder.NodesOf(next.World.Jitter.DynamicTree));
        Assert.True(Array.TrueForAll(nodes, n => n.Proxy == null));
        next.Ground();
        next.Box("box", new Vector3(0, 2, 0));
        next.Steps(20);
        TreeRebuildTests.AssertSound(next.World.Jitter.DynamicTree);
    }

    [Fact]
    public void An_engine_shut_down_leaves_its_tree_rebuilder_to_the_next_world_and_it_rebuilds_without_garbage()
    {
        // Each rebuilder's working arrays are a ground's worth of leaves ten times over: made again for every
        // engine, they were garbage and fresh memory at every level of a run in process.
        var old = new PhysicsFixture();
        old.Engine.Scenes.Table.Add(2, "ground", s => TiledMeshTests.Ground(s));
        old.Engine.Scenes.LoadNow(2);
        for (int frame = 0; frame < 100 && old.World.TreeRebuilds == 0; frame++)
            old.Steps(1);
        Assert.Equal(1, old.World.TreeRebuilds);
        old.Test.Dispose();
        var handedOn = TreeRebuilder.Take();

        using var next = new PhysicsFixture();
        next.Engine.Scenes.Table.Add(2, "ground", s => TiledMeshTests.Ground(s));
        next.Engine.Scenes.LoadNow(2);
        for (int frame = 0; frame < 100 && next.World.TilesWaiting > 0; frame++)
            next.Steps(1);
        Assert.Equal(0, next.World.TilesWaiting);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(handedOn.Rebuild(next.World.Jitter.DynamicTree));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        TreeRebuildTests.AssertSound(next.World.Jitter.DynamicTree);
    }
}
