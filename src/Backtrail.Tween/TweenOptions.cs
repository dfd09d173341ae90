namespace Backtrail.Tween;

/// <summary>How a tween runs: <c>new TweenOptions()</c> is an ease-out over real time without snapping.</summary>
public readonly record struct TweenOptions
{
    public TweenOptions()
    {
    }

    public Ease Ease { get; init; } = Ease.OutQuad;

    /// <summary>Rounds every value handed out to the nearest whole number (the target itself is not rounded at the end).</summary>
    public bool Snapping { get; init; }

    /// <summary>
    /// False (the default) runs on real time, so menus keep moving while the game is paused or frozen; true runs
    /// on scaled game time and stands still while the time scale is 0.
    /// </summary>
    public bool UseScaledTime { get; init; }

    /// <summary>Called once when the tween reaches its target; not called when it is cancelled.</summary>
    public Action? Completed { get; init; }
}
