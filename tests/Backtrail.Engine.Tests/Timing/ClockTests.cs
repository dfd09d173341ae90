/*
 * Checks which frame times a component reads in its physics step and in its frame update, at
 * several frame lengths and time scales. The nested Reader records both values at each callback
 * while the host runs twelve frames, and the test then compares the lists with the fixed step and
 * the scaled frame.
 */
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Timing;

public class ClockTests
{
    /// <summary>Notes both frame times as the physics step and the frame update see them.</summary>
    private sealed class Reader : Component
    {
        public readonly List<(float Delta, float Frame)> InStep = new();
        public readonly List<(float Delta, float Frame)> InFrame = new();

        protected override void EveryPhysicsStep() => InStep.Add((Time.DeltaTime, Time.FrameDeltaTime));

        protected override void EveryFrame() => InFrame.Add((Time.DeltaTime, Time.FrameDeltaTime));
    }

    [Theory]
    [InlineData(1f / 16f, 1f)]
    [InlineData(1f / 16f, 0.5f)]
    [InlineData(1f / 60f, 2f)]
    public void A_physics_step_sees_the_fixed_step_as_its_delta_and_the_scaled_frame_as_the_frame_time(float frame, float scale)
    {
        using var t = new TestEngine(frameSeconds: frame);
        var reader = t.Scene.CreateObject("reader").AddComponent<Reader>();
        // Set before any frame runs, so all readings share one scale.
        t.Engine.Time.Scale = scale;
        t.Host.RunFrames(12);

        float scaledFrame = frame * scale;
        // Assert.All passes on an empty list, so this proves that steps ran at all; the shortest
        // case still covers 12 × 1/16 × 0.5 = 0.375 s of scaled time.
        Assert.NotEmpty(reader.InStep);
        Assert.All(reader.InStep, s =>
        {
            Assert.Equal(t.Engine.Time.FixedStep, s.Delta);
            Assert.Equal(scaledFrame, s.Frame, 6);
        });
        Assert.All(reader.InFrame, f => Assert.True(f.Delta == f.Frame && MathF.Abs(f.Frame - scaledFrame) < 1e-6f, $"frame update saw {f}"));
    }
}
