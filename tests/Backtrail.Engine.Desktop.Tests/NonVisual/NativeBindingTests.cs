using Backtrail.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>Raylib's functions bound ahead: the first call of one in play makes no garbage.</summary>
public class NativeBindingTests
{
    [Fact]
    public void A_function_first_called_after_the_binding_allocates_nothing()
    {
        // Regression: each raylib function's first call of a process allocated about 40 B (the first cut scene's
        // focus ring, the complete panel's picture). No test here calls ColorBrightness, which needs no window.
        Assert.True(NativeBinding.BindAll() > 500, "raylib's functions were bound");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var brighter = Raylib.ColorBrightness(new Color(100, 100, 100, 255), 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(brighter.R > 100, "the function ran");
        Assert.True(allocated == 0, $"the first call allocated {allocated} bytes");
    }
}
