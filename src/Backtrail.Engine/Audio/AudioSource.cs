using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Audio;

/// <summary>Names of the clips the host synthesises.</summary>
public static class AudioClips
{
    /// <summary>A looping engine hum; its pitch follows the source's <see cref="AudioSource.Pitch"/>.</summary>
    public const string EngineHum = "engine";
    public const string Coin = "coin";
    public const string Checkpoint = "checkpoint";
    public const string Explosion = "explosion";
    public const string Click = "click";

    /// <summary>A gentle looping tune for the menus.</summary>
    public const string MenuLoop = "menu";

    public static readonly string[] All = { EngineHum, Coin, Checkpoint, Explosion, Click, MenuLoop };
}

/// <summary>
/// An audio source: plays a clip with volume, pitch and looping. The global volume (App.Volume) multiplies
/// it. The state lives here; the desktop host makes the sound, and headless runs stay silent.
/// </summary>
public class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _registered;

    /// <summary>Name of the synthesised clip to play (see <see cref="AudioClips"/>); an unknown name plays nothing.</summary>
    public string Clip { get; set; } = "";

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch factor, kept within 0.1..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 4f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>True for music: the player's music volume applies to it instead of the effects volume.</summary>
    public bool IsMusic { get; set; }

    public bool PlayWhenEnabled { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Times <see cref="Play"/> was called; tests and hosts read it (a host restarts the sound when it moves).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Called by the host when a clip that does not loop has finished.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected override void WhenEnabled()
    {
        if (!_registered)
        {
            _registered = true;
            RenderRegistry.Of(Engine).AudioSources.Add(this);
        }

        if (PlayWhenEnabled)
            Play();
    }

    protected override void WhenDisabled()
    {
        IsPlaying = false;
        if (_registered)
        {
            _registered = false;
            RenderRegistry.Of(Engine).AudioSources.RemoveSame(this);
        }
    }
}
