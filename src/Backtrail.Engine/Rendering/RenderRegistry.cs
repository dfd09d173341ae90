using Backtrail.Engine.Audio;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Rendering;

/// <summary>
/// What the host draws and plays: the live mesh renderers, cameras, lights, particle systems, canvases and
/// audio sources of an engine, kept up to date as components are enabled and disabled so that a host never
/// searches the scene in a frame. One per engine, in <see cref="GameEngine.Services"/>. Main thread.
/// </summary>
public sealed class RenderRegistry
{
    private long _enableSequence;

    /// <summary>The registry of <paramref name="engine"/>, created on first use.</summary>
    public static RenderRegistry Of(GameEngine engine)
    {
        var r = engine.Services.Get<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry();
            engine.Services.Set(r);
        }

        return r;
    }

    /// <summary>Live renderers that move (drawn from their object's pose each frame).</summary>
    /// <summary>How much to draw; the player's quality preset sets it.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.For(QualityPreset.Medium);

    public List<MeshRenderer> Dynamic { get; } = new(256);

    /// <summary>Live static renderers (merged by the host).</summary>
    public List<MeshRenderer> Static { get; } = new(1024);

    public List<Camera> Cameras { get; } = new(8);

    public List<SunLight> Lights { get; } = new(2);

    public List<ParticleSystem> Particles { get; } = new(64);

    public List<Canvas> Canvases { get; } = new(8);

    public List<AudioSource> AudioSources { get; } = new(32);

    /// <summary>Moves whenever the set of static renderers or one of them changes; hosts rebuild their merged meshes then.</summary>
    public int StaticVersion { get; private set; }

    internal long NextEnableSequence() => ++_enableSequence;

    internal void StaticChanged() => StaticVersion++;

    /// <summary>The camera that draws: the live one with the highest depth, ties going to the one enabled last; null when none.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.Inset == null && (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableSequence > best.EnableSequence)))
                    best = c;
            return best;
        }
    }

    /// <summary>The sun of the scene: the live light enabled last, or null for the default lighting.</summary>
    public SunLight? Sun => Lights.Count == 0 ? null : Lights[^1];
}
