using Backtrail.Game.Replay;

namespace Backtrail.Game.Tests.Replay;

/// <summary>The step inputs come back exactly as the simulation took them, however they change, and damaged bytes are an error, never a throw.</summary>
public class InputTrackTests
{
    public static TheoryData<string, float[]> Sequences() => new()
    {
        // Values as one channel takes them step by step; the other channels hold or mirror them.
        { "held keys", new[] { 0f, 1f, 1f, 1f, 1f, -1f, -1f, 0f } },
        { "a ramp", new[] { 0f, 0.1f, 0.2f, 0.30000001f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f } },
        { "noisy stick", new[] { 0.013f, -0.0071f, 0.51234567f, 0.51234572f, -0.99999994f, 1e-38f } },
        // Bit-exact: negative zero and a denormal differ from zero, and a NaN from the controller is kept as written.
        { "odd values", new[] { -0f, 0f, float.Epsilon, float.NaN, float.MaxValue, -float.MaxValue, 0f } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_step_decodes_to_the_bits_it_was_recorded_with(string name, float[] values)
    {
        using var track = new InputTrack(capacity: 16); // small, so the buffer grows on the way
        var expected = new List<StepInputs>();
        for (int i = 0; i < values.Length; i++)
        {
            var step = new StepInputs(values[i], values[values.Length - 1 - i], i % 3 == 0 ? values[i] : 0f, 0.5f);
            expected.Add(step);
            track.Append(step);
            if (i % 4 == 1)
                track.MarkResetAfterLast();
        }

        var decoded = InputTrack.Decode(track.Bytes, track.Count, out string error);

        Assert.True(decoded != null, $"{name}: {error}");
        var (steps, resets) = decoded!.Value;
        for (int i = 0; i < values.Length; i++)
        {
            Assert.True(Bits(steps[i]) == Bits(expected[i]), $"{name}, step {i}: {steps[i]} came back for {expected[i]}");
            Assert.True(resets[i] == (i % 4 == 1), $"{name}, step {i}: reset flag");
        }
    }

    [Fact]
    public void Held_inputs_cost_one_byte_a_step()
    {
        using var track = new InputTrack();
        for (int i = 0; i < 1000; i++)
            track.Append(new StepInputs(i < 500 ? -1f : 1f, 1f, 0f, 0f));

        // The first step carries steering and throttle, the change of hands at step 500 the steering.
        Assert.Equal(1000 + 3 * 4, track.Length);
    }

    [Fact]
    public void Recording_steps_allocates_nothing_until_the_buffers_fill()
    {
        // Regression guard: the recorder runs every physics step of play.
        using var track = new InputTrack();
        var poses = new PoseTrack();
        track.Append(new StepInputs(0.1f, 1f, 0f, 0f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            track.Append(new StepInputs(MathF.Sin(i * 0.02f), 1f, i % 7 == 0 ? 1f : 0f, 0f));
            if (i % PoseTrack.DefaultStepsPerSample == 0)
                poses.Add(new System.Numerics.Vector3(i, 0, i), System.Numerics.Quaternion.Identity);
            if (i % 500 == 0)
                track.MarkResetAfterLast();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3001, track.Count);
    }

    public static TheoryData<string, int, string> Damages() => new()
    {
        { "cut", -3, "cut short" },
        { "missing step", -5, "the inputs end after" },
        { "extra bytes", 2, "bytes follow the last step" },
        { "unknown flag", 0, "unknown flags" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_bytes_are_reported_not_thrown(string name, int change, string fault)
    {
        using var track = new InputTrack();
        track.Append(new StepInputs(0.25f, 1f, 0f, 0f));
        track.Append(new StepInputs(0.5f, 1f, 0f, 0f));
        byte[] bytes = track.Bytes.ToArray();
        bytes = name switch
        {
            "extra bytes" => bytes.Concat(new byte[change]).ToArray(),
            "unknown flag" => bytes.Select((b, i) => i == 0 ? (byte)(b | 0x80) : b).ToArray(),
            _ => bytes[..(bytes.Length + change)],
        };

        var decoded = InputTrack.Decode(bytes, track.Count, out string error);

        Assert.Null(decoded);
        Assert.Contains(fault, error);
    }

    private static (int, int, int, int) Bits(StepInputs s) =>
        (BitConverter.SingleToInt32Bits(s.Steering), BitConverter.SingleToInt32Bits(s.Throttle), BitConverter.SingleToInt32Bits(s.Brake), BitConverter.SingleToInt32Bits(s.Handbrake));
}
