using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Room made in a new Jitter2 world's own tables before play. Jitter2 starts its lists, stacks, sets and bags
/// empty and doubles them as they fill, and keeps its arbiters (the shells of contacts) in a pool that starts
/// empty, so the first contacts of a world, the first coin taken out of its tree and the first islands sorted
/// for the solver each grew something in play. Only room changes: what each table holds, in which order, and
/// what it hands out stay the same, since a larger array or a pooled shell behaves exactly as a new one. Tables
/// a later Jitter2 names otherwise are left as they are.
/// </summary>
internal static class JitterRoom
{
    /// <summary>Room in each of the world's own collections: contacts, islands, solver lists, the arbiter tables' shards.</summary>
    internal const int Entries = 64;

    /// <summary>Free slots of the tree's node array: two a shape taken out (its leaf and the node above), kept until reused.</summary>
    internal const int FreeTreeNodes = 1024;

    /// <summary>Arbiter shells made ready for the world's first contacts.</summary>
    internal const int Arbiters = 64;

    /// <summary>Contacts a body can hold before its own set of them grows (a trolley on the ground has about ten).</summary>
    internal const int ContactsPerBody = 32;

    /// <summary>Other moving bodies a body can touch at once before its list of them grows (a rock slide's stones piled up).</summary>
    internal const int ConnectionsPerBody = 8;

    /// <summary>Shapes a body can hold before its list of them grows (a vehicle's chassis and parts).</summary>
    internal const int ShapesPerBody = 8;

    /// <summary>
    /// Islands (Jitter2's groups of touching bodies, one a body at least) ready in the world's pool, each with room
    /// for a few bodies: a body put in while none taken out before waits in the pool made one in play.
    /// </summary>
    internal const int Islands = 16;

    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;

    private static readonly FieldInfo[] WorldTables = GrowableFields(typeof(World));
    private static readonly FieldInfo[] TreeTables = GrowableFields(typeof(DynamicTree));
    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Own);
    private static readonly FieldInfo? ArbiterTable = typeof(World).GetField("arbiters", Own);
    private static readonly FieldInfo? FreeNodes = typeof(DynamicTree).GetField("freeNodes", Own);

    /// <summary>Makes room in <paramref name="world"/>'s tables and fills its arbiter pool. Once, as the world is made.</summary>
    public static void Make(World world)
    {
        foreach (var field in WorldTables)
            Grow(field.GetValue(world), field == IslandPoolField ? 512 : Entries);
        foreach (var field in TreeTables)
            Grow(field.GetValue(world.DynamicTree), field == FreeNodes ? FreeTreeNodes : Entries);

        // The table of arbiters by shape pair is cut into shards, each a dictionary of its own.
        if (ArbiterTable?.GetValue(world) is { } table
            && table.GetType().GetField("dictionaries", Own)?.GetValue(table) is IEnumerable shards)
            foreach (var shard in shards)
                Grow(shard, Entries);

        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
            for (int i = pool.Count; i < Arbiters; i++)
                pool.Push(new Arbiter());

        try
        {
            ref var islands = ref BodyRevival.IslandPoolOf(world);
            for (int i = islands.Count; i < Islands; i++)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(ShapesPerBody);
                islands.Push(island);
            }
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps its islands otherwise: they are made as it always made them.
        }
    }

    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Own);

    /// <summary>Room for <see cref="ContactsPerBody"/> contacts, <see cref="ConnectionsPerBody"/> touching bodies and <see cref="ShapesPerBody"/> shapes in <paramref name="body"/>'s own tables.</summary>
    public static void MakeForBody(Jitter2.Dynamics.RigidBody body)
    {
        try
        {
            BodyRevival.ContactsOf(body).EnsureCapacity(ContactsPerBody);
            BodyRevival.ConnectionsOf(body).EnsureCapacity(ConnectionsPerBody);
            QuietLinker.ShapesOf(body).EnsureCapacity(ShapesPerBody);
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps a body's contacts otherwise: the set grows as it always did.
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> BodiesOf(Island island);

    // The world's and the tree's fields that hold a table with an EnsureCapacity of its own (the standard
    // collections and Jitter2's bag, whose method is private).
    private static FieldInfo[] GrowableFields(Type owner) =>
        owner.GetFields(Own).Where(f => f.FieldType.IsClass && EnsureCapacityOf(f.FieldType) != null).ToArray();

    private static MethodInfo? EnsureCapacityOf(Type type) =>
        type.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);

    private static void Grow(object? table, int room)
    {
        if (table == null)
            return;
        EnsureCapacityOf(table.GetType())?.Invoke(table, [room]);
    }
}
