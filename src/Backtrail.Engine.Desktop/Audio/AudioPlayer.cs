using Backtrail.Engine.Audio;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib: one voice per source (an alias of the shared clip),
/// with the source's volume times the global volume, its pitch, and looping by restart. Every call is
/// guarded on the audio device being ready; without one the game runs silent. Main thread.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private readonly GameEngine _engine;
    private readonly RenderRegistry _registry;
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private Sound _click;
    private Action<ButtonWidget>? _onClick;

    private sealed class Voice
    {
        public Sound Sound;
        public string Clip = "";
        public int PlayCount;
        public bool Started;
    }

    public AudioPlayer(GameEngine engine)
    {
        _engine = engine;
        _registry = RenderRegistry.Of(engine);
        if (!DeviceLikely())
            return;
        // raylib warns in several lines when the device will not open; the host says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
            return;
        foreach (string name in AudioClips.All)
        {
            var samples = ClipSynth.Make(name);
            if (samples != null)
                _clips[name] = Load(samples);
        }

        _click = _clips[AudioClips.Click];
        _onClick = _ => PlayClick();
        UiSystem.Of(engine).ButtonClicked += _onClick;
    }

    /// <summary>
    /// False when Linux plainly has nowhere to play sound (no sound card and no sound server), so that the audio
    /// libraries are not asked and do not fill the console with complaints. Elsewhere the device is just tried.
    /// </summary>
    internal static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            string cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : "";
            return cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>True while an audio device is open.</summary>
    public bool Ready { get; private set; }

    private static Sound Load(short[] samples)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: one sample each in mono
                SampleRate = ClipSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // LoadSoundFromWave copies the samples into the device's buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void PlayClick()
    {
        if (!Ready)
            return;
        Raylib.SetSoundVolume(_click, _engine.App.Mix(0.6f, music: false));
        Raylib.PlaySound(_click);
    }

    /// <summary>Brings the voices in line with the sources. Call once a frame.</summary>
    public void Update()
    {
        if (!Ready)
            return;
        var sources = _registry.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_clips.TryGetValue(s.Clip, out var clip))
                continue;
            if (!_voices.TryGetValue(s, out var voice))
            {
                voice = new Voice { Sound = Raylib.LoadSoundAlias(clip), Clip = s.Clip, PlayCount = s.PlayCount };
                _voices[s] = voice;
                voice.Started = false;
            }
            else if (voice.Clip != s.Clip)
            {
                Raylib.StopSound(voice.Sound);
                Raylib.UnloadSoundAlias(voice.Sound);
                voice.Sound = Raylib.LoadSoundAlias(clip);
                voice.Clip = s.Clip;
                voice.Started = false;
            }

            Raylib.SetSoundVolume(voice.Sound, _engine.App.Mix(s.Volume, s.IsMusic));
            Raylib.SetSoundPitch(voice.Sound, s.Pitch);
            bool playing = Raylib.IsSoundPlaying(voice.Sound);
            if (!s.IsPlaying)
            {
                if (playing)
                    Raylib.StopSound(voice.Sound);
                voice.Started = false;
                voice.PlayCount = s.PlayCount;
                continue;
            }

            if (voice.PlayCount != s.PlayCount || !voice.Started)
            {
                voice.PlayCount = s.PlayCount;
                voice.Started = true;
                Raylib.PlaySound(voice.Sound);
            }
            else if (!playing)
            {
                if (s.Loop)
                    Raylib.PlaySound(voice.Sound);
                else
                    s.MarkFinished();
            }
        }

        // Sources that went away stop sounding.
        {
            _gone.Clear();
            foreach (var (source, _) in _voices)
                if (!source.IsActiveAndEnabled)
                    _gone.Add(source);
            foreach (var source in _gone)
            {
                var v = _voices[source];
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.Remove(source);
            }
        }
    }

    public void Dispose()
    {
        if (_onClick != null)
            UiSystem.Of(_engine).ButtonClicked -= _onClick;
        if (!Ready)
            return;
        Ready = false;
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var s in _clips.Values)
            Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
