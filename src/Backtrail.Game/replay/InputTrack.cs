using System.Buffers;
using System.Buffers.Binary;

namespace Backtrail.Game.Replay;

/// <summary>The four vehicle inputs of one physics step, as the simulation took them.</summary>
public readonly record struct StepInputs(float Steering, float Throttle, float Brake, float Handbrake);

/// <summary>
/// A run's vehicle inputs, one entry per physics step, kept compactly: each step is a flag byte saying which of
/// the four inputs changed since the step before (and whether the vehicle was reset after it), followed by the
/// changed values as exact 32-bit floats (stored as their bits' difference from the step before). Held inputs (a key kept down, a pedal let go) cost one byte a step.
/// Appending never allocates until the buffer fills; it then doubles.
/// </summary>
public sealed class InputTrack : IDisposable
{
    private const byte ResetFlag = 1 << 4;
    private const byte KnownFlags = 0x1F;

    private byte[] _bytes;
    private int _length;
    private int _lastFlag = -1;
    private StepInputs _previous;

    /// <param name="capacity">Starting size of the buffer in bytes; a level's run rarely needs more than the default.</param>
    public InputTrack(int capacity = 64 * 1024)
    {
        _bytes = ArrayPool<byte>.Shared.Rent(Math.Max(16, capacity));
    }

    /// <summary>Steps recorded.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes the steps take.</summary>
    public int Length => _length;

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Append(StepInputs inputs)
    {
        Reserve(17);
        int flagAt = _length++;
        byte flag = 0;
        flag |= Put(0, inputs.Steering, _previous.Steering);
        flag |= Put(1, inputs.Throttle, _previous.Throttle);
        flag |= Put(2, inputs.Brake, _previous.Brake);
        flag |= Put(3, inputs.Handbrake, _previous.Handbrake);
        _bytes[flagAt] = flag;
        _lastFlag = flagAt;
        _previous = inputs;
        Count++;
    }

    /// <summary>Marks that the vehicle was put back on its wheels after the last recorded step.</summary>
    public void MarkResetAfterLast()
    {
        if (_lastFlag >= 0)
            _bytes[_lastFlag] |= ResetFlag;
    }

    /// <summary>Every step, decoded for playback. Returns null with <paramref name="error"/> when the bytes do not hold <paramref name="count"/> steps.</summary>
    public static (StepInputs[] Steps, bool[] ResetAfter)? Decode(ReadOnlySpan<byte> bytes, int count, out string error)
    {
        error = "";
        var steps = new StepInputs[count];
        var resets = new bool[count];
        Span<float> values = stackalloc float[4];
        values.Clear();
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at >= bytes.Length)
            {
                error = $"the inputs end after {i} of {count} steps";
                return null;
            }

            byte flag = bytes[at++];
            if ((flag & ~KnownFlags) != 0)
            {
                error = $"step {i} has unknown flags {flag:x2}";
                return null;
            }

            for (int channel = 0; channel < 4; channel++)
            {
                if ((flag & (1 << channel)) == 0)
                    continue;
                if (at + 4 > bytes.Length)
                {
                    error = $"step {i} is cut short";
                    return null;
                }

                int bits = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4)) ^ BitConverter.SingleToInt32Bits(values[channel]);
                values[channel] = BitConverter.Int32BitsToSingle(bits);
                at += 4;
            }

            steps[i] = new StepInputs(values[0], values[1], values[2], values[3]);
            resets[i] = (flag & ResetFlag) != 0;
        }

        if (at != bytes.Length)
        {
            error = $"{bytes.Length - at} bytes follow the last step";
            return null;
        }

        return (steps, resets);
    }

    public void Dispose()
    {
        var bytes = _bytes;
        _bytes = Array.Empty<byte>();
        _length = 0;
        if (bytes.Length > 0)
            ArrayPool<byte>.Shared.Return(bytes);
    }

    private byte Put(int channel, float value, float previous)
    {
        // Compared bit for bit: a playback must hand the simulation exactly the value it took.
        int bits = BitConverter.SingleToInt32Bits(value) ^ BitConverter.SingleToInt32Bits(previous);
        if (bits == 0)
            return 0;
        // Kept as the difference in bits from the step before: nearby values share their high bytes, which
        // then come out as zeros that the file's compression packs tightly.
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length, 4), bits);
        _length += 4;
        return (byte)(1 << channel);
    }

    private void Reserve(int more)
    {
        if (_length + more <= _bytes.Length)
            return;
        var bigger = ArrayPool<byte>.Shared.Rent(_bytes.Length * 2);
        _bytes.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_bytes);
        _bytes = bigger;
    }
}
