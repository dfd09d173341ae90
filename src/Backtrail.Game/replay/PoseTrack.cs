using System.Numerics;

namespace Backtrail.Game.Replay;

/// <summary>
/// Where the vehicle was, sampled every <see cref="StepsPerSample"/> physics steps from the first step: what a
/// ghost is drawn from. Poses between samples are interpolated (position linearly, rotation spherically).
/// Recording never allocates until the buffer fills; it then doubles.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>Samples per second at the usual 0.02 s step: often enough for a smooth ghost, rarely enough to stay small.</summary>
    public const int DefaultStepsPerSample = 5;

    private float[] _values;

    public PoseTrack(int stepsPerSample = DefaultStepsPerSample, int capacity = 1200)
    {
        StepsPerSample = Math.Max(1, stepsPerSample);
        _values = new float[Math.Max(1, capacity) * 7];
    }

    /// <summary>Physics steps between two samples.</summary>
    public int StepsPerSample { get; }

    public int Count { get; private set; }

    public void Add(Vector3 position, Quaternion rotation)
    {
        if ((Count + 1) * 7 > _values.Length)
            Array.Resize(ref _values, _values.Length * 2);
        int at = Count * 7;
        _values[at] = position.X;
        _values[at + 1] = position.Y;
        _values[at + 2] = position.Z;
        _values[at + 3] = rotation.X;
        _values[at + 4] = rotation.Y;
        _values[at + 5] = rotation.Z;
        _values[at + 6] = rotation.W;
        Count++;
    }

    public Vector3 Position(int sample)
    {
        int at = Math.Clamp(sample, 0, Math.Max(0, Count - 1)) * 7;
        return new Vector3(_values[at], _values[at + 1], _values[at + 2]);
    }

    public Quaternion Rotation(int sample)
    {
        int at = Math.Clamp(sample, 0, Math.Max(0, Count - 1)) * 7;
        return new Quaternion(_values[at + 3], _values[at + 4], _values[at + 5], _values[at + 6]);
    }

    /// <summary>The pose <paramref name="steps"/> physics steps into the run, held at the last sample after it; false when the track is empty.</summary>
    public bool PoseAt(float steps, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Count == 0)
            return false;
        float at = Math.Max(0f, steps / StepsPerSample);
        int first = Math.Min((int)at, Count - 1);
        int second = Math.Min(first + 1, Count - 1);
        float t = Math.Clamp(at - first, 0f, 1f);
        position = Vector3.Lerp(Position(first), Position(second), t);
        rotation = Quaternion.Slerp(Rotation(first), Rotation(second), t);
        return true;
    }

    internal ReadOnlySpan<float> Values => _values.AsSpan(0, Count * 7);
}
