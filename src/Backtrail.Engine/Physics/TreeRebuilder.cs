using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Rebuilds Jitter2's tree of bounding boxes from the top down, once its contents are known. Jitter2 only grows its
/// tree one leaf at a time, each going down the path that looks cheapest from the root; a level's ground goes in by
/// tiles, the ones near the vehicle first, into a nearly empty tree, and the tree's upper levels then stay cut round
/// those first tiles: a suspension ray met about twice the boxes it meets in a tree built whole.
/// <para>
/// The leaves are first put in order along a space-filling curve through their centres (Morton order, which over a
/// level's ground is a quadtree), and small cells of that order become small subtrees, cut where the order changes
/// cell. The few thousand cells are then grouped from the top down by the surface-area heuristic: dearer than
/// cutting by the curve, but it chooses better where the upper levels, the ones every query passes through, are cut.
/// </para>
/// <para>
/// Every leaf keeps its node, its box and its activity, so Jitter2's table of candidate pairs, which names pairs by
/// their leaves' nodes, stays true; only the inner nodes are rearranged, and they are exactly as many as before. The
/// nodes are reached through Jitter2's private fields: should a later Jitter2 name them otherwise, or the tree not
/// have the shape expected, the tree is left as it is. Main thread only, between steps.
/// </para>
/// </summary>
internal sealed class TreeRebuilder
{
    private const int NullNode = -1;
    private const int Bins = 16;
    private const int FewCells = 8; // ranges of cells this small are split exactly, not binned

    // Leaves whose Morton codes agree but for the lowest this many bits make one cell: 16 by 16 by 16 of the 1,024
    // steps the codes have along the level's widest side, five or six ground triangles of a level. Larger cells
    // made the rebuild cheaper and the tree worse where it counts (a suspension ray met up to a quarter more boxes);
    // smaller ones gave the heuristic more to sort for no better tree.
    private const int CellBits = 12;

    private static bool _unavailable; // set once a rebuild found this Jitter2's tree out of reach

    // A physics world let go of leaves its rebuilder here for the next world's: tests and benchmarks make an engine
    // a level, and each rebuilder's arrays are a ground's worth of leaves, ten times over.
    private static TreeRebuilder? s_spare;

    /// <summary>A rebuilder, the one a world last handed back with <see cref="HandBack"/> if there is one; any thread.</summary>
    public static TreeRebuilder Take() => Interlocked.Exchange(ref s_spare, null) ?? new TreeRebuilder();

    /// <summary>Leaves this rebuilder, no longer used by its world, to the next world that takes one; any thread.</summary>
    public void HandBack() => Volatile.Write(ref s_spare, this);

    // Kept from one rebuild to the next, so that a level's rebuild after the first makes no garbage.
    private int[] _leaves = Array.Empty<int>();
    private int[] _inner = Array.Empty<int>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private uint[] _codes = Array.Empty<uint>();
    private int[] _order = Array.Empty<int>();
    private uint[] _codesSwap = Array.Empty<uint>();
    private int[] _orderSwap = Array.Empty<int>();
    private Cell[] _cells = Array.Empty<Cell>();
    private byte[] _cellBin = Array.Empty<byte>();
    private readonly int[] _counts = new int[256];
    private int[] _walk = new int[64];
    private Range[] _work = new Range[64];
    private readonly int[] _binCount = new int[Bins];
    private readonly Vector3[] _binMin = new Vector3[Bins];
    private readonly Vector3[] _binMax = new Vector3[Bins];
    private readonly double[] _rightCost = new double[Bins];

    /// <summary>
    /// Rebuilds <paramref name="tree"/>; false when it was left as it was (an empty tree, one leaf, or a Jitter2
    /// whose tree is not laid out as expected).
    /// </summary>
    public bool Rebuild(DynamicTree tree)
    {
        if (_unavailable || tree.Root == NullNode)
            return false;
        try
        {
            return RebuildNodes(tree, ref NodesOf(tree), ref RootOf(tree));
        }
        catch (MissingFieldException)
        {
            _unavailable = true;
            return false;
        }
    }

    // Fully optimised from its first call: it runs once a load, too rarely for tiered compilation to reach it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RebuildNodes(DynamicTree tree, ref DynamicTree.Node[] nodeField, ref int root)
    {
        var nodes = nodeField;
        int leaves = Gather(nodes, root, tree.Proxies.Count, out var lo, out var hi);
        if (leaves < 0)
            return false;

        // One scale for all three axes, so that a cell is a cube and a flat level's ground is cut as a quadtree.
        var spread = hi - lo;
        float scale = 1023f / MathF.Max(MathF.Max(spread.X, spread.Y), MathF.Max(spread.Z, 1e-6f));
        for (int i = 0; i < leaves; i++)
        {
            var q = (_centres[i] - lo) * scale;
            _codes[i] = (Spread((uint)q.X) << 2) | (Spread((uint)q.Y) << 1) | Spread((uint)q.Z);
            _order[i] = i;
        }

        SortByCode(leaves);

        // Each cell's own subtree, fitted at once so that its box is known to the top.
        int made = 0, cells = 0;
        for (int start = 0; start < leaves;)
        {
            int end = start + 1;
            while (end < leaves && _codes[end] >> CellBits == _codes[start] >> CellBits)
                end++;
            int first = made;
            int cellRoot = Build(nodes, start, end, cells: false, ref made);
            Fit(nodes, first, made);
            ref readonly var box = ref nodes[cellRoot].ExpandedBox;
            _cells[cells++] = new Cell(box.Min, box.Max, cellRoot);
            start = end;
        }

        int topFirst = made;
        int newRoot = Build(nodes, 0, cells, cells: true, ref made);
        Fit(nodes, topFirst, made);
        nodes[newRoot].Parent = NullNode;
        root = newRoot;
        return true;
    }

    /// <summary>
    /// Every leaf's node and centre, and the inner nodes there are to hand out again; the number of leaves, or -1
    /// when the tree is not as expected: not one leaf for each proxy, or not one inner node fewer than leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Gather(DynamicTree.Node[] nodes, int root, int proxies, out Vector3 lo, out Vector3 hi)
    {
        Grow(proxies);
        var leavesOut = _leaves;
        var innerOut = _inner;
        var centres = _centres;
        var walk = _walk;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int leaves = 0, inner = 0;
        int walking = 0;
        walk[walking++] = root;
        while (walking > 0)
        {
            int n = walk[--walking];
            ref var node = ref nodes[n];
            if (node.Proxy != null)
            {
                if (leaves == leavesOut.Length)
                {
                    lo = min;
                    hi = max;
                    return -1;
                }

                ref readonly var box = ref node.ExpandedBox;
                var centre = (new Vector3(box.Min.X, box.Min.Y, box.Min.Z) + new Vector3(box.Max.X, box.Max.Y, box.Max.Z)) * 0.5f;
                min = Vector3.Min(min, centre);
                max = Vector3.Max(max, centre);
                leavesOut[leaves] = n;
                centres[leaves++] = centre;
                continue;
            }

            if (inner == innerOut.Length)
            {
                lo = min;
                hi = max;
                return -1;
            }

            innerOut[inner++] = n;
            if (walking + 2 > walk.Length)
            {
                Array.Resize(ref _walk, _walk.Length * 2);
                walk = _walk;
            }

            walk[walking++] = node.Left;
            walk[walking++] = node.Right;
        }

        lo = min;
        hi = max;
        return leaves >= 2 && leaves == proxies && inner == leaves - 1 ? leaves : -1;
    }

    /// <summary>
    /// Links [start, end) under inner nodes handed out from <paramref name="made"/>, cut in two again and again, and
    /// returns their root: the sorted leaves of one cell, cut where their codes' highest differing bit flips, or
    /// (<paramref name="cells"/>) the cells, split by the surface-area heuristic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Build(DynamicTree.Node[] nodes, int start, int end, bool cells, ref int made)
    {
        int top = NullNode;
        int working = 0;
        _work[working++] = new Range(start, end, NullNode, false);
        while (working > 0)
        {
            var (s, e, parent, left) = _work[--working];
            int n;
            if (e - s == 1)
            {
                n = cells ? _cells[s].Node : _leaves[_order[s]];
            }
            else
            {
                n = Hand(ref made);
                int mid = cells ? Split(s, e) : Cut(s, e);
                if (working + 2 > _work.Length)
                    Array.Resize(ref _work, _work.Length * 2);
                _work[working++] = new Range(mid, e, n, false);
                _work[working++] = new Range(s, mid, n, true);
            }

            Link(nodes, n, parent, left, ref top);
        }

        return top;
    }

    // Inner nodes are handed out in the order they are made, so that within a build children always come after
    // their parent and the boxes can be fitted bottom up in the reverse order.
    private int Hand(ref int made) => _inner[made++];

    private static void Link(DynamicTree.Node[] nodes, int n, int parent, bool left, ref int root)
    {
        nodes[n].Parent = parent;
        if (parent == NullNode)
            root = n;
        else if (left)
            nodes[parent].Left = n;
        else
            nodes[parent].Right = n;
    }

    /// <summary>Fits the boxes, counts and heights of the inner nodes handed out in [first, end), children before parents.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fit(DynamicTree.Node[] nodes, int first, int end)
    {
        var made = _inner;
        for (int i = end - 1; i >= first; i--)
        {
            ref var node = ref nodes[made[i]];
            ref readonly var a = ref nodes[node.Left];
            ref readonly var b = ref nodes[node.Right];
            TreeBox.CreateMerged(a.ExpandedBox, b.ExpandedBox, out node.ExpandedBox);
            node.LeafCount = a.LeafCount + b.LeafCount;
            node.Height = 1 + Math.Max(a.Height, b.Height);
            node.Proxy = null;
            node.ForceUpdate = false;
        }
    }

    /// <summary>Where [start, end) of the sorted leaves is cut in two: at the highest bit their codes differ in, or halfway when they do not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Cut(int start, int end)
    {
        uint first = _codes[start], last = _codes[end - 1];
        if (first == last)
            return start + (end - start) / 2;
        uint bit = 1u << (31 - BitOperations.LeadingZeroCount(first ^ last));
        // The first leaf with that bit set: everything before it has the bit clear.
        int a = start, b = end - 1;
        while (a < b)
        {
            int m = (a + b) >>> 1;
            if ((_codes[m] & bit) != 0)
                b = m;
            else
                a = m + 1;
        }

        return a;
    }

    /// <summary>
    /// Reorders the cells in [start, end) so that those before the returned index go left: along the axis where
    /// their centres spread most, at the bin boundary with the least surface area times cells on the two sides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Split(int start, int end)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = start; i < end; i++)
        {
            lo = Vector3.Min(lo, _cells[i].Centre);
            hi = Vector3.Max(hi, _cells[i].Centre);
        }

        var spread = hi - lo;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        float min = Axis(lo, axis), extent = Axis(spread, axis);
        if (!(extent > 1e-6f))
            return start + (end - start) / 2; // all at one point: any halving will do
        if (end - start <= FewCells)
            return SplitFew(start, end, axis);

        float scale = Bins / extent;
        Array.Clear(_binCount);
        Array.Fill(_binMin, new Vector3(float.MaxValue));
        Array.Fill(_binMax, new Vector3(float.MinValue));
        for (int i = start; i < end; i++)
        {
            ref readonly var cell = ref _cells[i];
            int b = Bin(cell.Centre, axis, min, scale);
            _cellBin[i] = (byte)b;
            _binCount[b]++;
            _binMin[b] = Vector3.Min(_binMin[b], cell.Min);
            _binMax[b] = Vector3.Max(_binMax[b], cell.Max);
        }

        // The cost of every split from the right, then the best one sweeping from the left.
        var rMin = new Vector3(float.MaxValue);
        var rMax = new Vector3(float.MinValue);
        int rCount = 0;
        for (int b = Bins - 1; b > 0; b--)
        {
            rCount += _binCount[b];
            if (_binCount[b] > 0)
            {
                rMin = Vector3.Min(rMin, _binMin[b]);
                rMax = Vector3.Max(rMax, _binMax[b]);
            }

            _rightCost[b] = rCount == 0 ? 0 : Area(rMin, rMax) * rCount;
        }

        var lMin = new Vector3(float.MaxValue);
        var lMax = new Vector3(float.MinValue);
        int lCount = 0, best = 0;
        double bestCost = double.MaxValue;
        for (int b = 0; b < Bins - 1; b++)
        {
            lCount += _binCount[b];
            if (_binCount[b] > 0)
            {
                lMin = Vector3.Min(lMin, _binMin[b]);
                lMax = Vector3.Max(lMax, _binMax[b]);
            }

            if (lCount == 0 || lCount == end - start)
                continue;
            double cost = Area(lMin, lMax) * lCount + _rightCost[b + 1];
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b;
            }
        }

        // The first and last bins hold a cell each at least, so both sides of any boundary have some.
        int mid = start;
        for (int i = start; i < end; i++)
        {
            if (_cellBin[i] > best)
                continue;
            (_cells[i], _cells[mid]) = (_cells[mid], _cells[i]);
            (_cellBin[i], _cellBin[mid]) = (_cellBin[mid], _cellBin[i]);
            mid++;
        }

        return mid;
    }

    /// <summary>
    /// <see cref="Split"/> for a handful of cells, which most ranges near the bottom are: sorted along the axis and
    /// cut at the best of every boundary, rather than binned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SplitFew(int start, int end, int axis)
    {
        for (int i = start + 1; i < end; i++)
        {
            var cell = _cells[i];
            float key = Axis(cell.Centre, axis);
            int j = i - 1;
            for (; j >= start && Axis(_cells[j].Centre, axis) > key; j--)
                _cells[j + 1] = _cells[j];
            _cells[j + 1] = cell;
        }

        Span<double> right = stackalloc double[FewCells];
        var rMin = new Vector3(float.MaxValue);
        var rMax = new Vector3(float.MinValue);
        for (int i = end - 1; i > start; i--)
        {
            rMin = Vector3.Min(rMin, _cells[i].Min);
            rMax = Vector3.Max(rMax, _cells[i].Max);
            right[i - start] = Area(rMin, rMax) * (end - i);
        }

        var lMin = new Vector3(float.MaxValue);
        var lMax = new Vector3(float.MinValue);
        int mid = start + 1;
        double bestCost = double.MaxValue;
        for (int i = start; i < end - 1; i++)
        {
            lMin = Vector3.Min(lMin, _cells[i].Min);
            lMax = Vector3.Max(lMax, _cells[i].Max);
            double cost = Area(lMin, lMax) * (i - start + 1) + right[i + 1 - start];
            if (cost < bestCost)
            {
                bestCost = cost;
                mid = i + 1;
            }
        }

        return mid;
    }

    private static int Bin(Vector3 centre, int axis, float min, float scale) =>
        Math.Clamp((int)((Axis(centre, axis) - min) * scale), 0, Bins - 1);

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static double Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2.0 * ((double)d.X * d.Y + (double)d.Y * d.Z + (double)d.Z * d.X);
    }

    /// <summary>Sorts the first <paramref name="count"/> codes, carrying the leaves' order along: four passes of a byte each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SortByCode(int count)
    {
        var codes = _codes;
        var order = _order;
        var codesTo = _codesSwap;
        var orderTo = _orderSwap;
        for (int shift = 0; shift < 32; shift += 8)
        {
            Array.Clear(_counts);
            for (int i = 0; i < count; i++)
                _counts[(codes[i] >> shift) & 0xFF]++;
            int sum = 0;
            for (int d = 0; d < 256; d++)
                (sum, _counts[d]) = (sum + _counts[d], sum);
            for (int i = 0; i < count; i++)
            {
                int at = _counts[(codes[i] >> shift) & 0xFF]++;
                codesTo[at] = codes[i];
                orderTo[at] = order[i];
            }

            (codes, codesTo) = (codesTo, codes);
            (order, orderTo) = (orderTo, order);
        }

        // Four passes, an even number: the sorted codes and order are back in the arrays they started in.
    }

    /// <summary>The low 10 bits of <paramref name="v"/> spread out to every third bit.</summary>
    private static uint Spread(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    private void Grow(int proxies)
    {
        if (_leaves.Length >= proxies)
            return;
        // With room to spare: levels differ by a few dozen shapes, and one a little larger than the last should
        // not make all of these again.
        proxies += proxies / 4;
        _leaves = new int[proxies];
        _centres = new Vector3[proxies];
        _inner = new int[proxies];
        _codes = new uint[proxies];
        _order = new int[proxies];
        _codesSwap = new uint[proxies];
        _orderSwap = new int[proxies];
        _cells = new Cell[proxies];
        _cellBin = new byte[proxies];
    }

    /// <summary>A cell's subtree: its root node and box.</summary>
    private readonly struct Cell(Vector3 min, Vector3 max, int node)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
        public readonly Vector3 Centre = (min + max) * 0.5f;
        public readonly int Node = node;
    }

    /// <summary>Leaves or cells [Start, End) still to be built, and the node they hang from.</summary>
    private readonly record struct Range(int Start, int End, int Parent, bool Left);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    internal static extern ref DynamicTree.Node[] NodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "root")]
    internal static extern ref int RootOf(DynamicTree tree);
}
