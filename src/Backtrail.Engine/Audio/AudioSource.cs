using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Audio;

/// <summary>An audio source: plays a clip with volume, pitch and looping. The global volume multiplies it.</summary>
public class AudioSource : Component
{
    /// <summary>Name of the synthesised clip to play.</summary>
    public string Clip { get; set; } = "";

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayWhenEnabled { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Times <see cref="Play"/> was called; tests and hosts read it.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    protected override void WhenEnabled()
    {
        if (PlayWhenEnabled)
            Play();
    }

    protected override void WhenDisabled() => IsPlaying = false;
}
