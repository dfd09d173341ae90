using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

// The sky pass: the gradient behind the world.
internal sealed unsafe partial class WorldRenderer
{
    private void DrawSky(LightingSettings light, Vector3 fwd, float fov, int width, int height)
    {
        Clear(ToColor(light.FogColor));
        var (band, top, low) = SkyBand(light, fwd, fov, height);
        if (band > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, band, top, low);
            Recorder?.GradientV(0, 0, width, band, top, low);
        }
    }

    /// <summary>
    /// The gradient from the top of a window <paramref name="height"/> pixels high down to the horizon, for a
    /// camera looking along <paramref name="fwd"/> with a vertical field of view of <paramref name="fov"/> degrees:
    /// its height in pixels (0 when the horizon is above the window) and its top and bottom colours.
    /// </summary>
    internal static (int Height, Color Top, Color Low) SkyBand(in LightingSettings light, Vector3 fwd, float fov, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float halfFov = fov * 0.5f * (MathF.PI / 180f);
        float horizon = height * 0.5f + MathF.Tan(pitch) * (height * 0.5f) / MathF.Tan(halfFov);
        var top = ToColor(light.SkyTop);
        var low = ToColor(light.SkyHorizon);
        if (horizon <= 0)
            return (0, top, low);
        // The top colour belongs high up in the sky; when the camera looks up, the screen top is partway.
        float skyDepth = height;
        float t = Math.Clamp(1f - horizon / skyDepth, 0f, 1f);
        return (Math.Max(1, (int)MathF.Min(horizon, height)), Lerp(top, low, t * 0.3f), low);
    }
}
