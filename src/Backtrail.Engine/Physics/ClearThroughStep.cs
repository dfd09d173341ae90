using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Tells, before Jitter2 spends its collision tests on a pair of shapes, that the two stay apart through the whole
/// coming step, so that nothing can come of the pair. A vehicle's chassis rides on its suspension rays well above the
/// ground, yet its box, swept for continuous collision, overlaps a few triangles' boxes every step: each such pair cost
/// Jitter2 a penetration test and a swept test of the step, and neither ever found a contact; a towed trolley's box sits
/// within reach of the vehicle's, and their swept test, both turning, was the dearest of all. The answer is only ever
/// "clear" when Jitter2's own tests would find no contact: the gap must exceed what the shapes can travel towards each
/// other in the step (their velocities, and their spins times their radii about their centres of mass) by
/// <see cref="Slack"/>. Against a ground triangle the gap is measured along the triangle's normal, a separating axis,
/// from the other shape's support map (one or two support queries); between two other shapes it is Jitter2's own
/// distance between them.
/// </summary>
internal static class ClearThroughStep
{
    /// <summary>Room left beyond the step's travel, in world units: far above the rounding of either side's tests (Jitter2's swept test calls 0.0001 a touch).</summary>
    public const float Slack = 0.01f;

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/>, one of them on a body swept for continuous collision,
    /// stay more than <see cref="Slack"/> apart over <paramref name="seconds"/> as their bodies move now; false whenever
    /// that cannot be shown or is not worth showing.
    /// </summary>
    public static bool Apart(RigidBodyShape a, RigidBodyShape b, float seconds)
    {
        // Jitter2 passes over a pair without a dynamic body, or with both asleep, at once by itself. And only a pair with a
        // body swept for continuous collision is worth the test: leaving it out also saves its swept test, where a
        // penetration test that finds nothing costs about what this one does (a towed trolley's box on the ground
        // triangles under it, tested and touching nearly every step, would only pay twice).
        if (a.RigidBody is not { } first || b.RigidBody is not { } second
            || (first.MotionType != MotionType.Dynamic && second.MotionType != MotionType.Dynamic) || (!first.IsActive && !second.IsActive)
            || (!first.EnableCcd && !second.EnableCcd))
            return false;
        if (a is TriangleShape ta)
            return OfTriangle(ta, b, seconds);
        if (b is TriangleShape tb)
            return OfTriangle(tb, a, seconds);
        ref var da = ref first.Data;
        ref var db = ref second.Data;
        // Overlapping, or no answer: Jitter2 decides.
        if (!NarrowPhase.Distance(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out float distance))
            return false;
        float towards = (db.Velocity - da.Velocity).Length();
        if (!(distance > towards * seconds + Slack))
            return false;
        float spinA = da.AngularVelocity.Length(), spinB = db.AngularVelocity.Length();
        if (spinA > 0)
            towards += spinA * Radius(a);
        if (spinB > 0)
            towards += spinB * Radius(b);
        return distance > towards * seconds + Slack;
    }

    /// <summary>
    /// True when <paramref name="triangle"/> is a triangle of a static body, <paramref name="other"/> is no triangle,
    /// and that other shape stays more than <see cref="Slack"/> clear of the triangle's plane over
    /// <paramref name="seconds"/> of its current motion. False whenever that cannot be shown.
    /// </summary>
    private static bool OfTriangle(TriangleShape triangle, RigidBodyShape other, float seconds)
    {
        if (other is TriangleShape || triangle.RigidBody is not { MotionType: MotionType.Static } || other.RigidBody is not { } body)
            return false;

        // The mesh keeps each triangle's unit normal; a triangle too small to have one gives no number, and no answer.
        ref readonly var corners = ref triangle.Mesh.Indices[triangle.Index];
        ref var ground = ref triangle.RigidBody.Data;
        JVector.Transform(corners.Normal, ground.Orientation, out var normal);
        JVector.Transform(triangle.Mesh.Vertices[corners.IndexA], ground.Orientation, out var onPlane);
        onPlane += ground.Position;

        ref var data = ref body.Data;
        float gap, alongNormal = JVector.Dot(data.Velocity, normal), towards;
        float lowest = Height(other, ref data, -normal, onPlane, normal);
        if (lowest > 0)
        {
            gap = lowest;
            towards = MathF.Max(0, -alongNormal);
        }
        else
        {
            float highest = Height(other, ref data, normal, onPlane, normal);
            if (!(highest < 0))
                return false; // across the plane, or not a number anywhere: Jitter2 decides
            gap = -highest;
            towards = MathF.Max(0, alongNormal);
        }

        if (!(gap > towards * seconds + Slack))
            return false;
        float spin = data.AngularVelocity.Length();
        return spin == 0 || gap > (towards + spin * Radius(other)) * seconds + Slack;
    }

    /// <summary>The height above the plane through <paramref name="onPlane"/> of the shape's farthest point along <paramref name="direction"/>.</summary>
    private static float Height(RigidBodyShape shape, ref RigidBodyData data, in JVector direction, in JVector onPlane, in JVector normal)
    {
        JVector.ConjugatedTransform(direction, data.Orientation, out var local);
        shape.SupportMap(local, out var support);
        JVector.Transform(support, data.Orientation, out var world);
        world += data.Position;
        return JVector.Dot(world - onPlane, normal);
    }

    /// <summary>A radius about the body's centre of mass that holds the whole shape: the farthest corner of its box in the body's frame.</summary>
    private static float Radius(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }
}
