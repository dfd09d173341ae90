using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Jitter2.Collision;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// Once a large mesh's last tile is in, Jitter2's tree is rebuilt round the complete ground. The tree must come out
/// whole and sound, at least as good for rays as a tree built with every triangle in at once, and nothing the
/// simulation sees may change: rays, contacts and trigger pairs carry on as they were.
/// </summary>
public class TreeRebuildTests
{
    /// <summary>The tiled ground with a body near one corner, so that the tiles there go in first, stepped until every tile is in.</summary>
    private static PhysicsFixture Filled()
    {
        var f = TiledMeshTests.World(byTiles: true);
        var box = f.Scene.CreateObject("box");
        box.Position = new Vector3(-30, 3, -20);
        box.AddComponent(new BoxCollider());
        box.AddComponent(new RigidBody());
        for (int frame = 0; frame < 200 && f.World.TilesWaiting > 0; frame++)
            f.Steps(1);
        Assert.Equal(0, f.World.TilesWaiting);
        return f;
    }

    [Fact]
    public void The_tree_rebuilt_after_the_fill_holds_every_proxy_once_with_true_boxes()
    {
        using var f = Filled();
        Assert.Equal(1, f.World.TreeRebuilds);
        AssertSound(f.World.Jitter.DynamicTree);

        // The tree stays sound as the body moves on, its leaf taken out and put back by Jitter2.
        f.Steps(30);
        AssertSound(f.World.Jitter.DynamicTree);
    }

    [Fact]
    public void The_rebuilt_tree_is_no_worse_for_rays_than_one_built_whole()
    {
        using var whole = TiledMeshTests.World(byTiles: false);
        using var tiled = Filled();
        whole.Steps(1);

        double built = BoxesMet(whole.World.Jitter.DynamicTree);
        double rebuilt = BoxesMet(tiled.World.Jitter.DynamicTree);
        // Regression: tiles put in near a body first left a tree whose rays met more boxes than a whole mesh's.
        Assert.True(rebuilt <= built, $"a downward ray meets {rebuilt:0.0} boxes in the rebuilt tree against {built:0.0} in one built whole");
    }

    [Theory]
    [MemberData(nameof(TiledMeshTests.Rays), MemberType = typeof(TiledMeshTests))]
    public void A_ray_through_the_rebuilt_tree_finds_what_it_finds_with_every_triangle_in(string ray, Vector3 origin, Vector3 direction, float distance)
    {
        using var whole = TiledMeshTests.World(byTiles: false);
        using var tiled = Filled();
        Assert.Equal(1, tiled.World.TreeRebuilds);
        TiledMeshTests.AssertSameHit(whole, tiled, ray, origin, direction, distance);
    }

    [Fact]
    public void A_body_resting_in_a_trigger_keeps_staying_through_the_rebuild()
    {
        // Jitter2 names its candidate pairs by their leaves' nodes: had the rebuild moved a leaf, the pair of a
        // body that never leaves its box would no longer be found and the stay would stop without a Left.
        using var f = TiledMeshTests.World(byTiles: true);
        var zone = f.Scene.CreateObject("zone");
        zone.Position = new Vector3(0, 10, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        var recorder = zone.AddComponent(new StayCounter());
        var body = f.Scene.CreateObject("floating");
        body.Position = new Vector3(0, 10, 0);
        body.AddComponent(new BoxCollider());
        body.AddComponent(new RigidBody { UseGravity = false });

        int steps = 0;
        for (; steps < 200 && f.World.TreeRebuilds == 0; steps++)
            f.Steps(1);
        Assert.Equal(1, f.World.TreeRebuilds);
        f.Steps(20);
        steps += 20;

        Assert.Equal(1, recorder.Entered);
        Assert.Equal(0, recorder.Left);
        Assert.Equal(steps, recorder.Staying);
    }

    [Theory]
    [InlineData(false, 0)] // another scene, without ground: nothing to rebuild round
    [InlineData(true, 1)]  // the same scene again, its ground kept whole: rebuilt round it once
    public void Ground_finished_by_rays_just_before_a_scene_change_is_rebuilt_round_only_where_it_stays(bool reload, int rebuilds)
    {
        // Regression: the note that the last tile had gone in outlived the world it was made in, and the next
        // scene's tree was rebuilt at its first frame round ground it does not have.
        using var f = new PhysicsFixture();
        var (vertices, indices) = TiledMeshTests.RollingGround();
        f.Engine.Scenes.Table.Add(2, "ground", scene => TiledMeshTests.Ground(scene, vertices, indices));
        f.Engine.Scenes.Table.Add(3, "two props", scene =>
        {
            for (int i = 0; i < 2; i++)
                scene.CreateObject("prop " + i).AddComponent(new BoxCollider()).SceneObject.Position = new Vector3(3 * i, 0, 0);
        });
        f.Engine.Scenes.LoadNow(2);
        for (float x = -80; x <= 90; x += 2)
            for (float z = -80; z <= 80; z += 2)
                f.World.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, 40f, out _);
        Assert.Equal(0, f.World.TilesWaiting);
        Assert.Equal(0, f.World.TreeRebuilds);

        if (reload)
        {
            f.Engine.Scenes.Reload();
            f.Engine.Scenes.ApplyPending(); // as at the end of the frame the last ray was cast in
            Assert.Equal(1, f.World.StaticsTakenOver);
        }
        else
        {
            f.Engine.Scenes.LoadNow(3);
            Assert.Equal(2, f.World.StaticColliderCount);
        }

        f.Steps(3);
        Assert.Equal(rebuilds, f.World.TreeRebuilds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)] // the next level a few dozen shapes larger: its rebuild must not make its arrays again
    public void Rebuilding_again_makes_no_garbage(int shapesMore)
    {
        using var f = Filled();
        var tree = f.World.Jitter.DynamicTree;
        var rebuilder = new TreeRebuilder();
        Assert.True(rebuilder.Rebuild(tree));

        // The least of three, each with the tree grown again: the runtime itself now and then allocates on a busy
        // machine, while garbage of the rebuild's own would show every time.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < shapesMore; i++)
            {
                var prop = f.Scene.CreateObject($"prop {round}.{i}");
                prop.Position = new Vector3(i - 20, 2, 5 + 2 * round);
                prop.AddComponent(new BoxCollider());
            }

            f.Steps(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(rebuilder.Rebuild(tree));
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        AssertSound(tree);
    }

    [Fact]
    public void A_rebuilder_used_on_a_larger_tree_before_rebuilds_node_for_node_as_a_new_one()
    {
        // Its working arrays go from one world to the next (tests and benchmarks make an engine a level): what an
        // earlier, larger tree left in them must not reach the next tree.
        using var f = Filled();
        var tree = f.World.Jitter.DynamicTree;
        var before = (DynamicTree.Node[])TreeRebuilder.NodesOf(tree).Clone();
        int rootBefore = TreeRebuilder.RootOf(tree);
        Assert.True(new TreeRebuilder().Rebuild(tree));
        var fresh = (DynamicTree.Node[])TreeRebuilder.NodesOf(tree).Clone();
        int freshRoot = TreeRebuilder.RootOf(tree);

        var used = new TreeRebuilder();
        using (var larger = Filled())
        {
            for (int i = 0; i < 300; i++)
                larger.Scene.CreateObject($"prop {i}").AddComponent(new BoxCollider()).SceneObject.Position = new Vector3(i % 20 * 3 - 30, 4, i / 20 * 3 - 20);
            larger.Steps(1);
            Assert.True(used.Rebuild(larger.World.Jitter.DynamicTree));
        }

        Array.Copy(before, TreeRebuilder.NodesOf(tree), before.Length);
        TreeRebuilder.RootOf(tree) = rootBefore;
        Assert.True(used.Rebuild(tree));
        var again = TreeRebuilder.NodesOf(tree);
        Assert.Equal(freshRoot, TreeRebuilder.RootOf(tree));
        for (int n = 0; n < fresh.Length; n++)
        {
            Assert.True(fresh[n].Left == again[n].Left && fresh[n].Right == again[n].Right && fresh[n].Parent == again[n].Parent,
                $"node {n} is linked otherwise by the rebuilder used before");
            Assert.True(fresh[n].ExpandedBox == again[n].ExpandedBox && fresh[n].LeafCount == again[n].LeafCount && fresh[n].Height == again[n].Height,
                $"node {n}'s box, count or height differs after the rebuilder used before");
        }

        AssertSound(tree);
    }

    private sealed class StayCounter : Component
    {
        public int Entered, Staying, Left;

        protected override void TriggerEntered(Collider other) => Entered++;

        protected override void TriggerStaying(Collider other) => Staying++;

        protected override void TriggerLeft(Collider other) => Left++;
    }

    /// <summary>
    /// Walks the tree from its root: every inner node's box, leaf count and height follow from its two children,
    /// every child names its parent, and every proxy is reached exactly once, at the node it believes it is in.
    /// </summary>
    internal static void AssertSound(DynamicTree tree)
    {
        var nodes = tree.Nodes;
        var seen = new HashSet<IDynamicTreeProxy>(ReferenceEqualityComparer.Instance);
        int inner = 0;
        var stack = new Stack<int>();
        Assert.Equal(DynamicTree.NullNode, nodes[tree.Root].Parent);
        stack.Push(tree.Root);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            var node = nodes[n];
            if (node.IsLeaf)
            {
                Assert.True(seen.Add(node.Proxy!), $"proxy {node.Proxy} is in the tree twice");
                Assert.Equal(n, node.Proxy!.NodePtr);
                Assert.Equal(1, node.LeafCount);
                Assert.Equal(0, node.Height);
                continue;
            }

            inner++;
            var (left, right) = (nodes[node.Left], nodes[node.Right]);
            Assert.Equal(n, left.Parent);
            Assert.Equal(n, right.Parent);
            TreeBox.CreateMerged(left.ExpandedBox, right.ExpandedBox, out var merged);
            Assert.True(merged == node.ExpandedBox, $"node {n}'s box is not its children's");
            Assert.Equal(left.LeafCount + right.LeafCount, node.LeafCount);
            Assert.Equal(1 + Math.Max(left.Height, right.Height), node.Height);
            stack.Push(node.Left);
            stack.Push(node.Right);
        }

        Assert.Equal(tree.Proxies.Count, seen.Count);
        Assert.Equal(seen.Count - 1, inner);
    }

    /// <summary>On average over a grid of points across the ground, how many of the tree's boxes a downward ray through each passes.</summary>
    private static double BoxesMet(DynamicTree tree)
    {
        var points = new List<Vector2>();
        for (float x = -45; x <= 45; x += 3.7f)
            for (float z = -45; z <= 45; z += 3.7f)
                points.Add(new Vector2(x, z));
        long met = 0;
        tree.EnumerateTreeBoxes((box, _) =>
        {
            foreach (var p in points)
                if (p.X >= box.Min.X && p.X <= box.Max.X && p.Y >= box.Min.Z && p.Y <= box.Max.Z)
                    met++;
        });
        return met / (double)points.Count;
    }
}
