using Backtrail.Engine.Desktop.Tests.Visual;

namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>A table of tests that open a real window; they run when <see cref="WindowTests"/> says a window can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTests.SkipReason() is { } reason)
            Skip = reason;
    }
}
