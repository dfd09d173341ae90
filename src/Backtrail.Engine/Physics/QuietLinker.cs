using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Puts a tile of static triangles into Jitter2's world without its one-leaf-at-a-time insertion: Jitter2 walks
/// its tree from the root for each new leaf, twice (the cheapest place, then every box it meets, for new pairs),
/// and rebalances the path back up, about a microsecond a triangle, most of a load's ground. The tile's leaves are
/// instead made into a small subtree of their own, hung beside the root; the tree is rebuilt from the top down
/// once the ground is complete anyway.
/// <para>
/// What Jitter2's own adding leaves behind is left here too: each shape knows its body and its box, the body lists
/// it, the tree's set of proxies holds it, and a leaf node is its own. Nodes are taken a leaf and then an inner one
/// a triangle, as Jitter2 takes them, so they are numbered as they would have been. Jitter2 would also pair each
/// triangle with every box it meets that our pair filter lets through, and nothing static passes it with
/// something static: the caller puts a tile in this way only when no moving body's box meets it, so there are no
/// pairs to make. Jitter2's private members are reached by name; when one is missing, <see cref="Works"/> is false
/// and the caller adds the shapes as usual. Main thread only, between steps.
/// </para>
/// </summary>
internal static class QuietLinker
{
    private const int NullNode = -1;

    /// <summary>Whether this Jitter2 has the members the linker needs.</summary>
    public static bool Works { get; } = Probe();

    private static bool Probe()
    {
        const BindingFlags Inside = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
        var tree = typeof(DynamicTree);
        return tree.GetMethod("AllocateNode", Inside, Type.EmptyTypes)?.ReturnType == typeof(int)
            && tree.GetMethod("FreeNode", Inside, [typeof(int)]) != null
            && tree.GetField("proxies", Inside)?.FieldType == typeof(PartitionedSet<IDynamicTreeProxy>)
            && tree.GetField("root", Inside)?.FieldType == typeof(int)
            && tree.GetField("nodes", Inside)?.FieldType == typeof(DynamicTree.Node[])
            && tree.GetField("nodePointer", Inside)?.FieldType == typeof(int)
            && tree.GetField("freeNodes", Inside)?.FieldType == typeof(Stack<int>)
            && typeof(PartitionedSet<IDynamicTreeProxy>).GetField("elements", Inside)?.FieldType == typeof(IDynamicTreeProxy[])
            && typeof(JitterBody).GetField("InternalShapes", Inside)?.FieldType == typeof(List<RigidBodyShape>)
            && typeof(RigidBodyShape).GetProperty("RigidBody", Inside)?.GetSetMethod(true) != null
            && typeof(Jitter2.World).GetProperty("BroadphaseStepDt", Inside)?.GetGetMethod(true) != null;
    }

    /// <summary>
    /// Takes <paramref name="shape"/> off its body in a world that has been let go of (disposed without taking its
    /// bodies out), so that it can go onto a body again; false when this Jitter2 does not allow it.
    /// </summary>
    public static bool Detach(RigidBodyShape shape)
    {
        if (!Works)
            return false;
        SetBodyOf(shape, null);
        ((IPartitionedSetIndex)shape).SetIndex = -1;
        return true;
    }

    /// <summary>Makes room in <paramref name="body"/>'s list of shapes for <paramref name="shapes"/> in all.</summary>
    public static void Reserve(JitterBody body, int shapes)
    {
        if (Works)
            ShapesOf(body).EnsureCapacity(shapes);
    }

    /// <summary>
    /// Makes room in <paramref name="tree"/> for <paramref name="proxies"/> more leaves, each with an inner node, at
    /// once: its array of nodes and its set of proxies otherwise double their way up as a level's ground goes in,
    /// copying all they hold each time (most of a fresh world's fill, beside the triangles themselves). Only the
    /// arrays' room changes; every node and proxy keeps its place.
    /// </summary>
    public static void MakeRoom(DynamicTree tree, int proxies)
    {
        if (!Works || proxies <= 0)
            return;
        ref var nodes = ref TreeRebuilder.NodesOf(tree);
        // The pointer is the last node handed out (-1 in a new tree); each new leaf takes an inner node with it, and
        // nodes freed by shapes taken out are handed out again first.
        int nodesNeeded = NodePointerOf(tree) + 1 + 2 * proxies - FreeNodesOf(tree).Count;
        if (nodes.Length < nodesNeeded)
            Array.Resize(ref nodes, nodesNeeded);
        var set = ProxiesOf(tree);
        ref var elements = ref SetOf<IDynamicTreeProxy>.Elements(set);
        int elementsNeeded = set.Count + proxies;
        if (elements.Length < elementsNeeded)
            Array.Resize(ref elements, elementsNeeded);
    }

    // A generic type's private field is reached from a class with the same type parameter.
    private static class SetOf<T>
        where T : class, IPartitionedSetIndex
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "elements")]
        public static extern ref T[] Elements(PartitionedSet<T> set);
    }

    /// <summary>Whether <paramref name="shape"/> is held by some tree's set of proxies.</summary>
    public static bool InATree(RigidBodyShape shape) => ((IPartitionedSetIndex)shape).SetIndex != -1;

    /// <summary>
    /// Attaches <paramref name="shapes"/>, none of them on a body yet, to the static <paramref name="body"/> and
    /// links them into <paramref name="world"/>'s tree as one subtree beside its root, unless
    /// <paramref name="clear"/> says that something could pair with the box round them; then nothing changes and
    /// false is returned.
    /// </summary>
    public static bool TryLink(Jitter2.World world, JitterBody body, List<RigidBodyShape> shapes, Func<TreeBox, bool> clear)
    {
        int n = shapes.Count;
        if (n == 0)
            return true;
        float dt = StepDtOf(world);
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var shape = shapes[i];
            SetBodyOf(shape, body);
            shape.UpdateWorldBoundingBox(dt);
            var box = shape.WorldBoundingBox;
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }

        if (!clear(new TreeBox(min, max)))
        {
            for (int i = 0; i < n; i++)
                SetBodyOf(shapes[i], null);
            return false;
        }

        var tree = world.DynamicTree;
        var proxies = ProxiesOf(tree);
        var bodyShapes = ShapesOf(body);
        bodyShapes.EnsureCapacity(bodyShapes.Count + n);
        Span<int> leaves = n <= 512 ? stackalloc int[n] : new int[n];
        Span<int> inner = n <= 512 ? stackalloc int[n] : new int[n];
        bool active = body.IsActive;
        for (int i = 0; i < n; i++)
        {
            var shape = shapes[i];
            int leaf = AllocateNode(tree);
            leaves[i] = leaf;
            inner[i] = AllocateNode(tree);
            var box = shape.WorldBoundingBox;
            TreeRebuilder.NodesOf(tree)[leaf] = new DynamicTree.Node
            {
                Left = NullNode,
                Right = NullNode,
                Parent = NullNode,
                Proxy = shape,
                LeafCount = 1,
                Height = 0,
                ExpandedBox = new TreeBox(in box),
            };
            ((IDynamicTreeProxy)shape).NodePtr = leaf;
            proxies.Add(shape, active);
            bodyShapes.Add(shape);
        }

        var all = TreeRebuilder.NodesOf(tree);
        ref int root = ref TreeRebuilder.RootOf(tree);
        int made = 0;
        int top = Subtree(all, leaves, inner, ref made);
        if (root == NullNode)
        {
            // Nothing to hang beside: the subtree is the tree, and its spare inner node goes back.
            all[top].Parent = NullNode;
            root = top;
            FreeNode(tree, inner[made]);
            return true;
        }

        int join = inner[made];
        Join(all, join, root, top);
        all[join].Parent = NullNode;
        root = join;
        return true;
    }

    // Halves the leaves again and again under the inner nodes in order, the last of them left for the join.
    private static int Subtree(DynamicTree.Node[] nodes, ReadOnlySpan<int> leaves, ReadOnlySpan<int> inner, ref int made)
    {
        if (leaves.Length == 1)
            return leaves[0];
        int mid = leaves.Length / 2;
        int n = inner[made++];
        int left = Subtree(nodes, leaves[..mid], inner, ref made);
        int right = Subtree(nodes, leaves[mid..], inner, ref made);
        Join(nodes, n, left, right);
        return n;
    }

    private static void Join(DynamicTree.Node[] nodes, int n, int left, int right)
    {
        ref var node = ref nodes[n];
        ref var a = ref nodes[left];
        ref var b = ref nodes[right];
        node.Left = left;
        node.Right = right;
        node.Proxy = null;
        node.ForceUpdate = false;
        TreeBox.CreateMerged(a.ExpandedBox, b.ExpandedBox, out node.ExpandedBox);
        node.LeafCount = a.LeafCount + b.LeafCount;
        node.Height = 1 + Math.Max(a.Height, b.Height);
        a.Parent = n;
        b.Parent = n;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AllocateNode")]
    private static extern int AllocateNode(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FreeNode")]
    private static extern void FreeNode(DynamicTree tree, int node);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    private static extern ref PartitionedSet<IDynamicTreeProxy> ProxiesOf(DynamicTree tree);

    /// <summary>
    /// The array behind <paramref name="tree"/>'s set of proxies, which grows by doubling; throws
    /// <see cref="MissingFieldException"/> when this Jitter2 keeps it otherwise.
    /// </summary>
    public static ref IDynamicTreeProxy[] ProxyArrayOf(DynamicTree tree) => ref SetOf<IDynamicTreeProxy>.Elements(ProxiesOf(tree));

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodePointer")]
    private static extern ref int NodePointerOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodesOf(DynamicTree tree);


    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    internal static extern ref List<RigidBodyShape> ShapesOf(JitterBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    private static extern void SetBodyOf(RigidBodyShape shape, JitterBody? body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float StepDtOf(Jitter2.World world);
}
