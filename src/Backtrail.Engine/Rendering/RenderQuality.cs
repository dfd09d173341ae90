namespace Backtrail.Engine.Rendering;

/// <summary>The player's quality presets, cheapest first.</summary>
public enum QualityPreset
{
    Low,
    Medium,
    High,
}

/// <summary>
/// How much the renderer and the level builder draw: how far (metres), whether blob shadows show, the share
/// of scattered props kept (0..1), and 4x multisampling (the window takes it when it opens). Hosts and scene
/// builders read it from <see cref="RenderRegistry.Quality"/>; the defaults are the medium preset. Main thread.
/// </summary>
public sealed record RenderQuality(float DrawDistance, bool Shadows, float PropDensity, bool Multisample)
{
    /// <summary>The settings of a preset. Medium is the game's look before presets existed; high adds multisampling.</summary>
    public static RenderQuality For(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => new RenderQuality(220f, Shadows: false, PropDensity: 0.4f, Multisample: false),
        QualityPreset.High => new RenderQuality(1500f, Shadows: true, PropDensity: 1f, Multisample: true),
        _ => new RenderQuality(1500f, Shadows: true, PropDensity: 1f, Multisample: false),
    };

    /// <summary>
    /// Whether the <paramref name="index"/>-th prop of a scatter (counted from 0) is kept at this density: an even
    /// spread, so that a thinned forest stays a forest and the kept props stand where they stand at full density.
    /// </summary>
    public bool Keeps(int index)
    {
        float d = Math.Clamp(PropDensity, 0f, 1f);
        return MathF.Floor((index + 1) * d) > MathF.Floor(index * d);
    }
}
