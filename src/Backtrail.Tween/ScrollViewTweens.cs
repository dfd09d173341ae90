using Backtrail.Engine.UI;

namespace Backtrail.Tween;

/// <summary>Tweens for the engine's user-interface widgets.</summary>
public static class ScrollViewTweens
{
    /// <summary>
    /// Moves the view's horizontal normalized position from where it is now to <paramref name="target"/> over
    /// <paramref name="seconds"/>, stopping any tween already moving this view so that two never fight. The view
    /// keeps its position within 0..1 itself, so a target beyond 1 reaches the right end early and stays there.
    /// Runs on real time unless the options say otherwise. The view must be on a live scene object.
    /// </summary>
    public static TweenHandle TweenHorizontalPosition(this ScrollView view, float target, float seconds, TweenOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        var tweens = TweenSystem.Of(view.Engine);
        tweens.KillTweensOf(view);
        return tweens.Float(view, view.HorizontalPosition, target, seconds, static (v, x) => v.HorizontalPosition = x, options);
    }
}
