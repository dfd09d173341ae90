using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Makes a Jitter2 body that was taken out of its world into a new body of that world, exactly as
/// <c>World.CreateRigidBody</c> makes one, but without new objects. Jitter2 makes a body object and four
/// collections for it every time (600 to 700 B, and more as its set of contacts grows again), which a vehicle
/// switched off for a cut scene and back on paid in play. Every step of the creation is taken in the same order,
/// with the same id taken at the same moment and the same slot of the world's body memory, and every field comes
/// back to what a new body has, so the simulation goes on exactly as it would with a new body. A Jitter2 that
/// names any of these parts otherwise is detected once, and bodies are then made anew as before.
/// </summary>
internal static class BodyRevival
{
    private static readonly Action<PartitionedSet<Island>, Stack<Island>, JBody>? BodyAdded = IslandHelperCall("BodyAdded");

    /// <summary>True when this Jitter2 has every part a revival needs.</summary>
    public static bool Available { get; } = Probe();

    /// <summary>
    /// Revives <paramref name="body"/>, taken out of <paramref name="world"/> before, as a new body of it; false
    /// (and nothing done) when it cannot be: another world's body, one still in the world, or a Jitter2 without
    /// the parts. Main thread, between steps.
    /// </summary>
    public static bool TryRevive(World world, JBody body)
    {
        if (!Available || body.World != world || !body.Handle.IsZero || world.IsDisposed)
            return false;
        Revive(world, body);
        return true;
    }

    private static void Revive(World world, JBody body)
    {
        // World.CreateRigidBody: the body's memory first.
        HandleOf(body) = MemoryOf(world).Allocate(active: true, clear: true);

        // The body's field initialisers.
        RestitutionOf(body) = 0f;
        FrictionOf(body) = 0.2f;
        IslandOf(body) = null;
        QuietLinker.ShapesOf(body).Clear();
        ConnectionsOf(body).Clear();
        ContactsOf(body).Clear();
        ConstraintsOf(body).Clear();
        IslandMarkerOf(body) = 0;
        SleepTimeOf(body) = 0f;
        BeginCollideOf(body) = null;
        EndCollideOf(body) = null;
        LinearThresholdOf(body) = 0.1f;
        AngularThresholdOf(body) = 0.1f;
        DeactivationThresholdOf(body) = 1f;
        LinearDampingOf(body) = 0.998f;
        AngularDampingOf(body) = 0.995f;
        ForceOf(body) = JVector.Zero;
        TorqueOf(body) = JVector.Zero;
        GravityOf(body) = true;
        TagOf(body) = null;
        CcdOf(body) = false;

        // Its constructor: orientation, default mass and inertia, then its id.
        body.Data.Orientation = JQuaternion.Identity;
        InverseInertiaOf(body) = JSymmetricMatrix.Identity;
        InverseMassOf(body) = 1f;
        UpdateWorldInertia(body);
        PhysicsWorld.BodyIdOf(body) = World.RequestId();
        body.Data._lockFlag = 0;

        // The rest of World.CreateRigidBody.
        body.Data.IsActive = true;
        BodiesOf(world).Add(body, active: true);
        BodyAdded!(IslandsOf(world), IslandPoolOf(world), body);
        AddToActiveList(world, IslandOf(body)!);
    }

    private static bool Probe()
    {
        if (BodyAdded == null)
            return false;
        try
        {
            // Reads every field and method a revival touches, in a throwaway world.
            using var world = new World();
            var body = world.CreateRigidBody();
            _ = HandleOf(body);
            _ = RestitutionOf(body) + FrictionOf(body) + SleepTimeOf(body) + IslandMarkerOf(body) + LinearThresholdOf(body) + AngularThresholdOf(body)
                + DeactivationThresholdOf(body) + LinearDampingOf(body) + AngularDampingOf(body) + InverseMassOf(body);
            _ = (IslandOf(body), QuietLinker.ShapesOf(body), ConnectionsOf(body), ContactsOf(body), ConstraintsOf(body), BeginCollideOf(body), EndCollideOf(body));
            _ = (ForceOf(body), TorqueOf(body), InverseInertiaOf(body), GravityOf(body), TagOf(body), CcdOf(body), PhysicsWorld.BodyIdOf(body));
            _ = (MemoryOf(world), BodiesOf(world), IslandsOf(world), IslandPoolOf(world));
            world.Remove(body);
            Revive(world, body);
            return body.IsValid && IslandOf(body) != null;
        }
        catch (Exception e) when (e is MissingMemberException or InvalidProgramException)
        {
            return false;
        }
    }

    private static Action<PartitionedSet<Island>, Stack<Island>, JBody>? IslandHelperCall(string name)
    {
        var method = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(PartitionedSet<Island>), typeof(Stack<Island>), typeof(JBody)]);
        return method?.CreateDelegate<Action<PartitionedSet<Island>, Stack<Island>, JBody>>();
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handle")]
    private static extern ref JHandle<RigidBodyData> HandleOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")]
    private static extern ref float RestitutionOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")]
    private static extern ref float FrictionOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island? IslandOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")]
    private static extern ref int IslandMarkerOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTimeOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "BeginCollide")]
    private static extern ref Action<Arbiter>? BeginCollideOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "EndCollide")]
    private static extern ref Action<Arbiter>? EndCollideOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    private static extern ref float LinearThresholdOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    private static extern ref float AngularThresholdOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    private static extern ref float DeactivationThresholdOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")]
    private static extern ref float LinearDampingOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")]
    private static extern ref float AngularDampingOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")]
    private static extern ref JVector ForceOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")]
    private static extern ref JVector TorqueOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseInertia")]
    private static extern ref JSymmetricMatrix InverseInertiaOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inverseMass")]
    private static extern ref float InverseMassOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<AffectedByGravity>k__BackingField")]
    private static extern ref bool GravityOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Tag>k__BackingField")]
    private static extern ref object? TagOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    private static extern ref bool CcdOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateWorldInertia")]
    private static extern void UpdateWorldInertia(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> MemoryOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<JBody> BodiesOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> IslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    private static extern void AddToActiveList(World world, Island island);
}
