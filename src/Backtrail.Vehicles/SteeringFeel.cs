namespace Backtrail.Vehicles;

/// <summary>
/// How the input adapter eases the steering read from the controls before it reaches the vehicle: a key gives
/// full lock at once, so the wheel is turned in over a moment rather than in one step, and less of the lock is
/// asked for the faster the vehicle goes. Rates are in steering units (full lock = 1) per second.
/// </summary>
public sealed class SteeringFeel
{
    /// <summary>How fast the steering turns in towards a larger demand.</summary>
    public float TurnInRate { get; set; } = 3.5f;

    /// <summary>How fast it comes back towards the centre (or through it, to the other side).</summary>
    public float ReturnRate { get; set; } = 7f;

    /// <summary>Share of the lock still asked for at <see cref="FullSpeed"/> and above; 1 keeps all of it.</summary>
    public float LockAtSpeed { get; set; } = 0.5f;

    /// <summary>Speed, in world units per second, from which only <see cref="LockAtSpeed"/> of the lock is asked.</summary>
    public float FullSpeed { get; set; } = 25f;

    /// <summary>
    /// The steering to apply this step: <paramref name="previous"/> moved towards <paramref name="demand"/> (scaled down
    /// by the vehicle's <paramref name="speed"/>) by at most the rate times <paramref name="dt"/> seconds.
    /// </summary>
    public float Next(float previous, float demand, float speed, float dt)
    {
        float fade = Math.Clamp(MathF.Abs(speed) / MathF.Max(FullSpeed, 1e-3f), 0f, 1f);
        float target = demand * (1f + (Math.Clamp(LockAtSpeed, 0f, 1f) - 1f) * fade);
        bool outward = MathF.Abs(target) > MathF.Abs(previous) && MathF.Sign(target) != -MathF.Sign(previous);
        float step = (outward ? TurnInRate : ReturnRate) * MathF.Max(dt, 0f);
        return Math.Clamp(previous + Math.Clamp(target - previous, -step, step), -1f, 1f);
    }
}
