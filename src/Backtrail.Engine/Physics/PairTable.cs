using System.Reflection;
using Jitter2.Collision;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Keeps Jitter2's table of candidate pairs small. The tree holds the pairs it may have to test in an open-addressed
/// table that never has fewer than 16,384 slots, and every step reads every slot to find the few pairs in use: a
/// level keeps 0 to 140 pairs there (statics never pair with statics), so that read was a sixth of a headless frame.
/// The table is rehashed into <see cref="Slots"/> slots when the world is made; should the pairs outgrow half of it,
/// Jitter2 grows it as it always does, and it is brought back once they fall to a quarter of it again. Which slot a pair sits
/// in is decided by a hash that is seeded afresh in every process, so the simulation cannot depend on the table's
/// size. If a later Jitter2 names its table otherwise, the table is left as Jitter2 made it.
/// </summary>
internal sealed class PairTable
{
    /// <summary>
    /// Slots the table is kept at (a power of two): 4 KB, room for 256 pairs before Jitter2 grows it, where the most
    /// that any authored level keeps at once is under 140 (`quick pairs`). Half the slots of 1,024 took 4 % off Jitter2's
    /// step in headless play; a table the pairs outgrow costs far more, growing and shrinking again.
    /// </summary>
    public const int Slots = 512;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    private PairTable(DynamicTree tree, Action<int>? resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>Shrinks the table of <paramref name="tree"/> now and keeps it small from then on.</summary>
    public static PairTable Keep(DynamicTree tree)
    {
        Action<int>? resize = null;
        if (ResizeMethod != null && PairsField!.GetValue(tree) is { } pairs)
            resize = ResizeMethod.CreateDelegate<Action<int>>(pairs);
        var table = new PairTable(tree, resize);
        table.Trim();
        return table;
    }

    /// <summary>True when the table can be kept small in this Jitter2.</summary>
    public bool Works => _resize != null;

    /// <summary>Brings the table back to <see cref="Slots"/> slots when Jitter2 grew it and the pairs fit again. Between steps only.</summary>
    public void Trim()
    {
        var (size, count) = _tree.HashSetInfo;
        if (_resize != null && size > Slots && count * 4 <= Slots)
            _resize(Slots);
    }
}
