using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// A ray through Jitter2's tree of bounding boxes, for the engine's own queries: a vehicle casts four a step, and
/// they were about two fifths of a level's physics step. It goes through the tree exactly as Jitter2's ray query
/// does (the nearer child first, a child passed by once it starts beyond the nearest hit so far, a later hit taken
/// only when strictly nearer, the box test with the same arithmetic), so it finds the same shape, ties included,
/// but with the box test inlined and its stack on the call's own frame. Reads the tree's public nodes only.
/// </summary>
internal static class TreeRay
{
    private const int NullNode = -1;

    // Enough for any tree Jitter2 keeps balanced; a deeper one is left to Jitter2's own query.
    private const int StackDepth = 128;

    /// <summary>
    /// The nearest shape <paramref name="pre"/> lets through that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> hits within <paramref name="maxLambda"/> (in units of the direction), with its
    /// normal and distance, as <see cref="DynamicTree.RayCast(JVector, JVector, float, DynamicTree.RayCastFilterPre?, DynamicTree.RayCastFilterPost?, out IDynamicTreeProxy?, out JVector, out float)"/> finds it.
    /// </summary>
    public static bool Cast(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda, DynamicTree.RayCastFilterPre pre,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = maxLambda;
        int root = tree.Root;
        if (root == NullNode)
            return false;
        var nodes = tree.Nodes;
        var ray = new Ray(origin, direction);
        Span<int> stack = stackalloc int[StackDepth];
        int top = 0;
        stack[top++] = root;
        bool found = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                var candidate = node.Proxy!;
                if (candidate is IRayCastable castable && pre(candidate)
                    && castable.RayCast(origin, direction, out var n, out float l) && l < lambda)
                {
                    proxy = candidate;
                    normal = n;
                    lambda = l;
                    found = true;
                }

                continue;
            }

            if (top + 2 > StackDepth)
                return tree.RayCast(origin, direction, maxLambda, pre, null, out proxy, out normal, out lambda);
            bool left = ray.Enters(nodes[node.Left].ExpandedBox, out float leftEnter) && !(leftEnter > lambda);
            bool right = ray.Enters(nodes[node.Right].ExpandedBox, out float rightEnter) && !(rightEnter > lambda);
            if (left && right)
            {
                // The nearer one on top, to be searched first.
                if (leftEnter < rightEnter)
                {
                    stack[top++] = node.Right;
                    stack[top++] = node.Left;
                }
                else
                {
                    stack[top++] = node.Left;
                    stack[top++] = node.Right;
                }
            }
            else if (left)
            {
                stack[top++] = node.Left;
            }
            else if (right)
            {
                stack[top++] = node.Right;
            }
        }

        return found;
    }

    /// <summary>
    /// The box test of a ray, its three axes side by side. Jitter2 tests the axes one after another, each entry and
    /// exit distance worked out as (side - start) / direction and the running entry and exit narrowed by it, failing
    /// as soon as an entry lies beyond the exit so far or an exit before the entry so far; an axis the ray runs
    /// along (direction squared under 1e-24) only asks whether the start lies between its sides. That fails exactly
    /// when the largest entry (and 0) lies beyond the smallest exit, whatever the order, so the three divisions of
    /// each side are done at once, with the same operations on the same values: the same boxes are met, and the
    /// entry distances that order the children agree to the last bit.
    /// </summary>
    internal readonly struct Ray
    {
        private readonly Vector128<float> _start;
        private readonly Vector128<float> _direction;
        private readonly Vector128<float> _across; // all bits set on the axes the ray crosses, clear on those it runs along and on the fourth lane
        private readonly Vector128<float> _along;  // all bits set on the axes the ray runs along

        public Ray(in JVector origin, in JVector direction)
        {
            _start = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
            _direction = Vector128.Create(direction.X, direction.Y, direction.Z, 1f);
            var axes = Vector128.Create(-1, -1, -1, 0).AsSingle();
            var along = Vector128.LessThan(_direction * _direction, Vector128.Create(1e-24f));
            _along = along & axes;
            _across = Vector128.AndNot(axes, along);
        }

        /// <summary>Whether the ray meets <paramref name="box"/> at or beyond its origin, and where it enters (0 from inside).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enters(in TreeBox box, out float enter)
        {
            var min = box.VectorMin;
            var max = box.VectorMax;
            // An axis the ray runs along: the start must lie between the sides.
            var outside = (Vector128.LessThan(_start, min) | Vector128.GreaterThan(_start, max)) & _along;
            var toMin = (min - _start) / _direction;
            var toMax = (max - _start) / _direction;
            // The other axes' entries and exits; the axes run along neither narrow nor widen them.
            var near = Vector128.ConditionalSelect(_across, Vector128.Min(toMin, toMax), Vector128.Create(float.NegativeInfinity));
            var far = Vector128.ConditionalSelect(_across, Vector128.Max(toMin, toMax), Vector128.Create(float.PositiveInfinity));
            near = Vector128.Max(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
            near = Vector128.Max(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
            far = Vector128.Min(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
            far = Vector128.Min(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
            enter = MathF.Max(0f, near.ToScalar());
            float exit = MathF.Min(float.MaxValue, far.ToScalar());
            return outside == Vector128<float>.Zero && !(enter > exit);
        }
    }
}
