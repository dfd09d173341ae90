using System.Runtime.CompilerServices;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>The layout's element buffer writes over its old slots; what a shorter pass leaves behind must not keep widgets alive.</summary>
public class ElementBufferTests
{
    [Fact]
    public void A_shorter_pass_lets_go_of_the_widgets_past_its_end()
    {
        var buffer = new ElementBuffer(2); // small, so that the first pass also grows it
        var gone = Fill(buffer, 40);
        var kept = Copy(buffer, 3);
        buffer.Begin();
        buffer.AddRange(kept); // a pass that keeps only the first three
        buffer.End();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(3, buffer.Count);
        Assert.Equal(3, gone.Count(w => w.TryGetTarget(out _)));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(gone[i].TryGetTarget(out var w) && w == buffer[i].Widget));
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[3]);
    }

    // The widgets are made here, so that nothing but the buffer holds them once this returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<Component>> Fill(ElementBuffer buffer, int count)
    {
        var refs = new List<WeakReference<Component>>();
        buffer.Begin();
        for (int i = 0; i < count; i++)
        {
            var widget = new ImageWidget();
            refs.Add(new WeakReference<Component>(widget));
            buffer.Add(new UiElement { Widget = widget });
        }

        buffer.End();
        return refs;
    }

    private static UiElement[] Copy(ElementBuffer buffer, int count) => buffer.AsSpan()[..count].ToArray();
}
