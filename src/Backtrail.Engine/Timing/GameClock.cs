namespace Backtrail.Engine.Timing;

/// <summary>
/// Game time. Scaled time follows the global time scale (0 freezes it and the physics);
/// real time always runs. All values are seconds.
/// </summary>
public sealed class GameClock
{
    private float _scale = 1f;

    /// <summary>Fixed physics step in seconds of scaled time.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame duration that scaled time takes in one frame, in seconds.</summary>
    public float MaxFrameDuration { get; set; } = 0.1f;

    /// <summary>Global time scale, 0 or more. Negative values are taken as 0.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Scaled seconds since start. During a physics step, the time of that step.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start, regardless of the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled duration of the current frame in seconds; the fixed step while physics steps run.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Scaled duration of the current frame in seconds, the same inside a physics step (where
    /// <see cref="DeltaTime"/> is the fixed step): for frame-paced work that may be started from a trigger.
    /// </summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Real duration of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since start.</summary>
    public long StepCount { get; private set; }

    /// <summary>True while the engine is inside a physics step.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>
    /// How far scaled time has run past the last physics step, as a share (0..1) of the fixed step: the
    /// physics layer uses it to draw bodies between their last two steps.
    /// </summary>
    public float StepRemainder => FixedStep > 0 ? (float)Math.Clamp(_accumulator / FixedStep, 0.0, 1.0) : 0f;

    private double _frameTime;
    private float _frameDelta;
    private double _accumulator;

    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f) || !float.IsFinite(realSeconds))
            realSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        RealTime += realSeconds;
        float scaled = MathF.Min(realSeconds, MaxFrameDuration) * _scale;
        _frameDelta = scaled;
        DeltaTime = scaled;
        _frameTime += scaled;
        Time = _frameTime;
        _accumulator += scaled;
    }

    /// <summary>Takes one due physics step off the accumulator; false when none is due or the cap is reached.</summary>
    internal bool TryBeginStep(int stepsThisFrame)
    {
        // A tiny tolerance keeps 50 steps in a second of 60 frames despite float rounding.
        if (_accumulator + 1e-7 < FixedStep)
            return false;
        if (stepsThisFrame >= MaxStepsPerFrame)
        {
            _accumulator = 0;
            return false;
        }

        _accumulator -= FixedStep;
        StepCount++;
        InPhysicsStep = true;
        DeltaTime = FixedStep;
        Time = _frameTime - _accumulator;
        return true;
    }

    internal void EndStep()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
        Time = _frameTime;
    }
}
