using System.Runtime.CompilerServices;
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
            bool left = Enters(nodes[node.Left].ExpandedBox, origin, direction, out float leftEnter) && !(leftEnter > lambda);
            bool right = Enters(nodes[node.Right].ExpandedBox, origin, direction, out float rightEnter) && !(rightEnter > lambda);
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

    /// <summary>Whether the ray meets <paramref name="box"/> at or beyond its origin, and where it enters (0 from inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters(in TreeBox box, in JVector origin, in JVector direction, out float enter)
    {
        enter = 0f;
        float exit = float.MaxValue;
        return Slab(origin.X, direction.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    // One axis of the box test. The same operations in the same order as Jitter2's, so that the entry distances,
    // and with them the order the children are searched in, agree to the last bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float start, float dir, float min, float max, ref float enter, ref float exit)
    {
        if (dir * dir < 1e-24f)
            return start >= min && start <= max; // along the slab: inside it or never
        float near = (min - start) / dir;
        float far = (max - start) / dir;
        if (near > far)
            (near, far) = (far, near);
        if (near > exit || far < enter)
            return false;
        if (near > enter)
            enter = near;
        if (far < exit)
            exit = far;
        return true;
    }
}
