namespace Backtrail.Tween;

/// <summary>One running tween; pooled and reused, so outside code holds a <see cref="TweenHandle"/> instead.</summary>
internal sealed class Tween
{
    public int Generation;
    public bool Running;
    public TweenSystem? System;
    public object? Target;
    public float From;
    public float To;
    public float Duration;
    public float Elapsed;
    public Action<float>? Apply;
    public Action<object, float>? ApplyTo;
    public TweenOptions Options;

    public void Begin(TweenSystem system, object? target, float from, float to, float seconds,
        Action<float>? apply, Action<object, float>? applyTo, TweenOptions options)
    {
        System = system;
        Target = target;
        From = from;
        To = to;
        Duration = seconds;
        Elapsed = 0f;
        Apply = apply;
        ApplyTo = applyTo;
        Options = options;
        Running = true;
    }

    /// <summary>Back to the pool: a new generation, so old handles go stale, and no references kept alive.</summary>
    public void Release()
    {
        Generation++;
        Target = null;
        Apply = null;
        ApplyTo = null;
        Options = default;
        System = null;
    }
}
