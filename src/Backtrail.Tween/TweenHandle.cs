namespace Backtrail.Tween;

/// <summary>A handle on a started tween. It stays safe to use after the tween ended and its slot was reused.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween, int generation)
    {
        _tween = tween;
        _generation = generation;
    }

    /// <summary>True while the tween is still moving its value.</summary>
    public bool IsActive => _tween != null && _tween.Generation == _generation && _tween.Running;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> its value jumps to the target first and its completion
    /// callback runs. Does nothing once the tween has ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        var t = _tween!;
        if (complete && t.System != null)
            t.System.Complete(t);
        else
            t.Running = false;
    }
}
