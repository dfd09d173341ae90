using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Game.Level;

namespace Backtrail.Game.World;

/// <summary>
/// The light of a level whose file has a <c>sky</c>: a sun on the level's own object, so it takes over while
/// that level is shown (the light enabled last is the scene's sun). What the file leaves out keeps the daylight
/// of the gameplay scenes.
/// </summary>
public static class LevelSky
{
    /// <summary>Direction the daylight of the gameplay scenes travels.</summary>
    public static readonly Vector3 DaylightDirection = new(-0.35f, -1f, 0.45f);

    /// <summary>Fog density of the gameplay scenes' daylight.</summary>
    public const float DaylightFog = 0.006f;

    /// <summary>The gameplay scenes' daylight, as a fresh light.</summary>
    public static SunLight Daylight() => new() { Direction = DaylightDirection, FogDensity = DaylightFog };

    /// <summary>A light with the file's values over the daylight.</summary>
    public static SunLight Light(SkyData sky)
    {
        var light = Daylight();
        light.SkyTop = Palette.FromText(sky.Top, light.SkyTop);
        light.SkyHorizon = Palette.FromText(sky.Horizon, light.SkyHorizon);
        light.Color = Palette.FromText(sky.Sun, light.Color);
        light.Ambient = Palette.FromText(sky.Ambient, light.Ambient);
        light.FogColor = Palette.FromText(sky.Fog, light.FogColor);
        if (sky.FogDensity is float fog)
            light.FogDensity = fog;
        if (sky.SunHeading != null || sky.SunElevation != null)
        {
            // Where the sun stands when the file gives only one of the two: the daylight's own heading or height.
            var toSun = -Vector3.Normalize(DaylightDirection);
            float heading = sky.SunHeading ?? MathF.Atan2(toSun.X, toSun.Z) * 180f / MathF.PI;
            float elevation = sky.SunElevation ?? MathF.Asin(toSun.Y) * 180f / MathF.PI;
            float h = heading * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
            light.Direction = -new Vector3(MathF.Sin(h) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e));
        }

        return light;
    }
}
