namespace Backtrail.Engine.Tests.Scenes;

/// <summary>Finding an entry of a list by reference, with no equality comparer made for its type.</summary>
public class ListByReferenceTests
{
    // Equal to every other: a search through Equals would stop at the first entry.
    private sealed class Gate
    {
        public override bool Equals(object? obj) => obj is Gate;

        public override int GetHashCode() => 0;
    }

    // Types no other code searches a list of, so that no comparer for them exists before the measurement.
    private sealed class NeverComparedByIndexOfSame;

    private sealed class NeverComparedByIndexOf;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(-1, -1)]
    public void The_entry_itself_is_found_not_one_that_equals_it(int which, int expected)
    {
        var gates = Enumerable.Range(0, 5).Select(_ => new Gate()).ToList();
        var sought = which >= 0 ? gates[which] : new Gate();

        Assert.Equal(expected, gates.IndexOfSame(sought));
        Assert.Equal(which >= 0, gates.RemoveSame(sought));
        Assert.Equal(which >= 0 ? 4 : 5, gates.Count);
        Assert.DoesNotContain(gates, g => ReferenceEquals(g, sought));
    }

    [Fact]
    public void A_first_search_makes_no_comparer()
    {
        // Regression: the first gate passed in a process looked for itself with List.IndexOf, and made the scene
        // objects' equality comparer then (88 B in one frame of play).
        var comparedByIndexOf = new List<NeverComparedByIndexOf> { new(), new() };
        long byIndexOf = GC.GetAllocatedBytesForCurrentThread();
        int foundByIndexOf = comparedByIndexOf.IndexOf(comparedByIndexOf[1]);
        byIndexOf = GC.GetAllocatedBytesForCurrentThread() - byIndexOf;

        var compared = new List<NeverComparedByIndexOfSame> { new(), new() };
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int found = compared.IndexOfSame(compared[1]);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(1, foundByIndexOf);
        Assert.True(byIndexOf > 0, "the fixture shows the fault: the runtime's first comparer for a type allocates");
        Assert.Equal(1, found);
        Assert.True(bytes == 0, $"the first search by reference allocated {bytes} bytes");
    }
}
