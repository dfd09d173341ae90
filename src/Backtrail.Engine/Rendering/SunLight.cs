using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Rendering;

/// <summary>
/// The scene's lighting: a directional sun, ambient light, distance fog and the sky gradient. The live light
/// enabled last is used; without one the host draws with <see cref="Defaults"/>.
/// </summary>
public class SunLight : Component
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    private float _fogDensity = 0.004f;

    /// <summary>Lighting used when a scene has no sun.</summary>
    public static readonly LightingSettings Defaults = new();

    /// <summary>Direction the sunlight travels, in world space (pointing down into the scene); normalised.</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z) ? Vector3.Normalize(value) : _direction;
    }

    public Color4 Color { get; set; } = new(1f, 0.96f, 0.88f);

    public Color4 Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);

    public Color4 FogColor { get; set; } = new(0.72f, 0.80f, 0.88f);

    /// <summary>Exp-squared fog density per world unit; 0 turns fog off. Kept at 0 or more.</summary>
    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Sky colour at the top of the screen.</summary>
    public Color4 SkyTop { get; set; } = new(0.30f, 0.52f, 0.85f);

    /// <summary>Sky colour at the horizon (blends into the fog).</summary>
    public Color4 SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.92f);

    /// <summary>The values as one settings record.</summary>
    public LightingSettings Settings => new()
    {
        Direction = Direction,
        Color = Color,
        Ambient = Ambient,
        FogColor = FogColor,
        FogDensity = FogDensity,
        SkyTop = SkyTop,
        SkyHorizon = SkyHorizon,
    };

    protected override void WhenEnabled() => RenderRegistry.Of(Engine).Lights.Add(this);

    protected override void WhenDisabled() => RenderRegistry.Of(Engine).Lights.RemoveSame(this);
}

/// <summary>Lighting values handed to the host.</summary>
public readonly record struct LightingSettings
{
    public LightingSettings()
    {
    }

    public Vector3 Direction { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    public Color4 Color { get; init; } = new(1f, 0.96f, 0.88f);

    public Color4 Ambient { get; init; } = new(0.42f, 0.46f, 0.55f);

    public Color4 FogColor { get; init; } = new(0.72f, 0.80f, 0.88f);

    public float FogDensity { get; init; } = 0.004f;

    public Color4 SkyTop { get; init; } = new(0.30f, 0.52f, 0.85f);

    public Color4 SkyHorizon { get; init; } = new(0.75f, 0.84f, 0.92f);
}
