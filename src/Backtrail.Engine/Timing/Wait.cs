namespace Backtrail.Engine.Timing;

/// <summary>What a delayed routine waits for before its next step.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame's routine pass.</summary>
    NextFrame,

    /// <summary>A number of seconds of scaled game time.</summary>
    ScaledSeconds,

    /// <summary>A number of seconds of real time, which runs on while the time scale is 0.</summary>
    RealSeconds,
}

/// <summary>
/// A wait yielded by a delayed routine. A struct so that waiting allocates nothing;
/// <c>yield return default</c> waits one frame.
/// </summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    /// <summary>Waits until the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
