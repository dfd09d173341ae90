using Backtrail.Engine.Audio;

namespace Backtrail.Engine.Desktop.Audio;

/// <summary>The game's sounds, synthesised in code as 16-bit mono samples: no sound files.</summary>
internal static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Samples of the named clip (see <see cref="AudioClips"/>), or null for an unknown name.</summary>
    public static short[]? Make(string name) => name switch
    {
        AudioClips.EngineHum => EngineHum(),
        AudioClips.Coin => Coin(),
        AudioClips.Checkpoint => Chime(),
        AudioClips.Explosion => Explosion(),
        AudioClips.Click => Click(),
        AudioClips.MenuLoop => MenuLoop(),
        _ => null,
    };

    private static short[] Render(float seconds, Func<float, float> sample)
    {
        int n = (int)(seconds * SampleRate);
        var data = new short[n];
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(sample(i / (float)SampleRate), -1f, 1f);
            data[i] = (short)(v * 32000f);
        }

        return data;
    }

    private static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    /// <summary>A low rumble of a few harmonics; a whole number of cycles so that it loops without a click. Pitch follows the source's pitch.</summary>
    private static short[] EngineHum()
    {
        const float f = 55f;
        float seconds = 40 / f;
        return Render(seconds, t =>
        {
            float v = 0.45f * Sine(f, t) + 0.25f * Sine(2 * f, t) + 0.15f * Sine(3 * f, t) + 0.08f * Sine(5 * f, t);
            // A little throb at the firing rate.
            v *= 0.8f + 0.2f * Sine(4 * f / 4, t);
            return v * 0.6f;
        });
    }

    private static short[] Coin() => Render(0.28f, t =>
    {
        float hz = t < 0.07f ? 988f : 1319f;
        float env = MathF.Exp(-t * 12f);
        return 0.5f * env * (Sine(hz, t) + 0.3f * Sine(2 * hz, t));
    });

    private static short[] Chime() => Render(0.9f, t =>
    {
        float env = MathF.Exp(-t * 4f);
        float v = Sine(784f, t) + 0.7f * Sine(1175f, t) * (t > 0.12f ? 1 : 0) + 0.5f * Sine(1568f, t) * (t > 0.24f ? 1 : 0);
        return 0.3f * env * v;
    });

    private static short[] Explosion()
    {
        uint seed = 12345;
        float low = 0;
        return Render(1.4f, t =>
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            float noise = (seed >> 8) / 8388608f - 1f;
            // A falling low-pass over noise, and a thump.
            float k = 0.02f + 0.2f * MathF.Exp(-t * 3f);
            low += (noise - low) * k;
            float thump = Sine(45f + 30f * MathF.Exp(-t * 8f), t) * MathF.Exp(-t * 5f);
            return (low * 2.5f + 0.6f * thump) * MathF.Exp(-t * 2.2f);
        });
    }

    private static short[] Click() => Render(0.05f, t => 0.6f * Sine(1800f, t) * MathF.Exp(-t * 90f));

    /// <summary>Four bars of a calm arpeggio with a soft bass, 8 seconds, looping.</summary>
    private static short[] MenuLoop()
    {
        float[] notes = { 261.63f, 329.63f, 392f, 523.25f, 220f, 261.63f, 329.63f, 440f, 174.61f, 220f, 261.63f, 349.23f, 196f, 246.94f, 293.66f, 392f };
        float[] bass = { 130.81f, 110f, 87.31f, 98f };
        const float step = 0.5f;
        return Render(notes.Length * step, t =>
        {
            int i = Math.Min(notes.Length - 1, (int)(t / step));
            float local = t - i * step;
            float env = MathF.Exp(-local * 5f) * MathF.Min(1f, local * 200f);
            float lead = Sine(notes[i], t) + 0.25f * Sine(notes[i] * 2, t);
            int bar = Math.Min(bass.Length - 1, (int)(t / (step * 4)));
            float b = Sine(bass[bar], t) * 0.35f;
            // Fade the ends a touch so the loop joins without a click.
            float edge = MathF.Min(1f, MathF.Min(t, notes.Length * step - t) * 50f);
            return 0.22f * (lead * env + b) * edge;
        });
    }
}
