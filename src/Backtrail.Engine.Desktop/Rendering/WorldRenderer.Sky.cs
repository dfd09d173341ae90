using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

// The sky pass: the gradient behind the world.
internal sealed unsafe partial class WorldRenderer
{
    private void DrawSky(LightingSettings light, Vector3 fwd, float fov, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float halfFov = fov * 0.5f * (MathF.PI / 180f);
        float horizon = height * 0.5f + MathF.Tan(pitch) * (height * 0.5f) / MathF.Tan(halfFov);
        var top = ToColor(light.SkyTop);
        var low = ToColor(light.SkyHorizon);
        Clear(ToColor(light.FogColor));
        if (horizon > 0)
        {
            int h = (int)MathF.Min(horizon, height);
            // The top colour belongs high up in the sky; when the camera looks up, the screen top is partway.
            float skyDepth = height;
            float t = Math.Clamp(1f - horizon / skyDepth, 0f, 1f);
            var topShown = Lerp(top, low, t * 0.3f);
            Raylib.DrawRectangleGradientV(0, 0, width, Math.Max(1, h), topShown, low);
            Recorder?.GradientV(0, 0, width, Math.Max(1, h), topShown, low);
        }
    }
}
