using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Tween;

/// <summary>
/// Runs float tweens once a frame, before the components' frame updates, on the engine's main thread. Each
/// tween moves a value from where it starts to a target over a duration and hands every step to its apply
/// callback. A tween on a target component stops by itself once that component is destroyed. Tweens live in
/// a pool, so a steady frame makes no garbage. One per engine: see <see cref="Of"/>.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Tween> _active = new(16);
    private readonly Stack<Tween> _free = new();

    private TweenSystem(GameEngine engine) => _engine = engine;

    /// <summary>The tween system of <paramref name="engine"/>, created and added to its frame on first use.</summary>
    public static TweenSystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Services.Get<TweenSystem>();
        if (s == null)
        {
            s = new TweenSystem(engine);
            engine.Services.Set(s);
            engine.AddSystem(s);
        }

        return s;
    }

    /// <summary>Number of tweens still running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (t.Running)
                    n++;
            return n;
        }
    }

    /// <summary>
    /// Starts a tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>,
    /// calling <paramref name="apply"/> once a frame with the value; without options it eases out on real time. A
    /// duration of 0 or less applies the target and completes inside this call. A value or duration that is not a
    /// finite number starts nothing and logs a warning.
    /// </summary>
    public TweenHandle Float(float from, float to, float seconds, Action<float> apply, TweenOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Start(null, from, to, seconds, apply, null, options ?? new TweenOptions());
    }

    /// <summary>
    /// Starts a tween on <paramref name="target"/>: <paramref name="apply"/> receives the target and the value, so
    /// a static lambda makes no garbage. Tweens started this way can be stopped with <see cref="KillTweensOf"/>,
    /// and stop by themselves once a target component is destroyed.
    /// </summary>
    public TweenHandle Float<T>(T target, float from, float to, float seconds, Action<T, float> apply, TweenOptions? options = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(apply);
        return Start(target, from, to, seconds, null, ApplyCache<T>.Wrap(apply), options ?? new TweenOptions());
    }

    /// <summary>Stops every running tween on <paramref name="target"/> without completing it. Returns how many stopped.</summary>
    public int KillTweensOf(object target)
    {
        int n = 0;
        foreach (var t in _active)
        {
            if (t.Running && ReferenceEquals(t.Target, target))
            {
                t.Running = false;
                n++;
            }
        }

        return n;
    }

    /// <summary>Stops every running tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var t in _active)
            t.Running = false;
    }

    private TweenHandle Start(object? target, float from, float to, float seconds, Action<float>? apply, Action<object, float>? applyTo, TweenOptions options)
    {
        if (!float.IsFinite(from) || !float.IsFinite(to) || !float.IsFinite(seconds))
        {
            _engine.Log.Warning($"tween not started: from {from}, to {to} over {seconds} s must all be finite numbers");
            return default;
        }

        var tween = _free.Count > 0 ? _free.Pop() : new Tween();
        tween.Begin(this, target, from, to, seconds, apply, applyTo, options);
        _active.Add(tween);
        var handle = new TweenHandle(tween, tween.Generation);
        if (seconds <= 0f)
            Advance(tween, 0f);
        return handle;
    }

    /// <summary>Advances every running tween by this frame's time. Called by the engine once a frame.</summary>
    public void RunFrame()
    {
        float unscaled = _engine.Time.UnscaledDeltaTime;
        float scaled = _engine.Time.DeltaTime;
        // Tweens started by a callback during this pass begin next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Running)
                Advance(t, t.Options.UseScaledTime ? scaled : unscaled);
        }

        Recycle();
    }

    private void Advance(Tween t, float dt)
    {
        if (t.Target is Component { IsDestroyed: true })
        {
            t.Running = false;
            return;
        }

        t.Elapsed += dt;
        bool done = t.Duration <= 0f || t.Elapsed >= t.Duration;
        float value;
        if (done)
        {
            value = t.To;
        }
        else
        {
            value = t.From + (t.To - t.From) * Easing.Evaluate(t.Options.Ease, t.Elapsed / t.Duration);
            if (t.Options.Snapping)
                value = MathF.Round(value);
        }

        try
        {
            if (t.ApplyTo != null)
                t.ApplyTo(t.Target!, value);
            else
                t.Apply?.Invoke(value);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"tween stopped: applying its value failed: {e.GetType().Name}: {e.Message}", e);
            t.Running = false;
            return;
        }

        if (!done)
            return;
        t.Running = false;
        var completed = t.Options.Completed;
        if (completed == null)
            return;
        try
        {
            completed();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"tween completion failed: {e.GetType().Name}: {e.Message}", e);
        }
    }

    private void Recycle()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (t.Running)
                continue;
            _active.RemoveAt(i);
            t.Release();
            _free.Push(t);
        }
    }

    /// <summary>Jumps a running tween to its target and completes it.</summary>
    internal void Complete(Tween t)
    {
        t.Duration = 0f;
        Advance(t, 0f);
    }

    // One wrapper per apply delegate instance, so a static lambda passed again and again wraps once.
    private static class ApplyCache<T>
        where T : class
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Action<T, float>, Action<object, float>> Wrapped = new();

        public static Action<object, float> Wrap(Action<T, float> apply) =>
            Wrapped.GetValue(apply, static a => (o, v) => a((T)o, v));
    }
}
