using Backtrail.Engine.Audio;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Desktop.Audio;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>Gamepad values are cleaned up before the game sees them, and every named clip is synthesised.</summary>
public class InputAndSoundTests
{
    [Theory]
    [InlineData(0.1f, 0f)]       // resting drift is cut
    [InlineData(-0.18f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.59f, 0.5f)]    // rescaled from the dead zone's edge
    [InlineData(float.NaN, 0f)]
    public void Sticks_get_a_dead_zone(float raw, float expected) => Assert.Equal(expected, InputReader.Stick(raw), 2);

    [Theory]
    [InlineData(-1f, 0f)]        // triggers rest at -1
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.47f)]
    [InlineData(-0.95f, 0f)]
    public void Triggers_run_from_0_released_to_1_pressed(float raw, float expected) => Assert.Equal(expected, InputReader.Trigger(raw), 2);

    [Theory]
    [InlineData(-1, new int[0], -1)]
    [InlineData(-1, new[] { 2 }, 2)] // the first connected, whatever its number
    [InlineData(-1, new[] { 1, 3 }, 1)]
    [InlineData(3, new[] { 1, 3 }, 3)] // the pad in use is kept while it stays
    [InlineData(3, new[] { 1 }, 1)] // unplugged: the next one takes over
    [InlineData(0, new int[0], -1)]
    public void The_pad_read_is_the_first_connected_and_stays_while_connected(int current, int[] connected, int expected) =>
        Assert.Equal(expected, InputReader.PickPad(current, connected.Contains));

    [Fact]
    public void Every_clip_is_synthesised_audible_and_unclipped()
    {
        foreach (string name in AudioClips.All)
        {
            var samples = ClipSynth.Make(name);
            Assert.True(samples is { Length: > 1000 }, $"{name} has no samples");
            int peak = samples!.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 3000, 32767);
        }

        Assert.Null(ClipSynth.Make("no such clip"));
    }

    [Fact]
    public void The_engine_hum_loops_without_a_jump()
    {
        var hum = ClipSynth.Make(AudioClips.EngineHum)!;
        // The first sample continues the last one: the difference is no bigger than between neighbours.
        int join = Math.Abs(hum[0] - hum[^1]);
        int step = Enumerable.Range(1, hum.Length - 1).Max(i => Math.Abs(hum[i] - hum[i - 1]));
        Assert.True(join <= step * 2, $"the loop jumps by {join} where neighbours differ by at most {step}");
    }
}
