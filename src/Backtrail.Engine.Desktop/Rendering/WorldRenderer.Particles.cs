/*
 * Draws particles after the shadows, through the same quad helpers, with the frustum and mirrored
 * camera axes that DrawView sets beforehand; DrawView also turns depth writes back on afterwards.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

// The particle pass: camera-facing quads of every live particle system.
internal sealed unsafe partial class WorldRenderer
{
    private void DrawParticles()
    {
        var systems = _registry.Particles;
        bool begun = false;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            int n = ps.ParticleCount;
            if (n == 0)
                continue;
            // Opened at the first system with particles, so a view without any issues no quad
            // calls.
            if (!begun)
            {
                begun = true;
                BeginQuads();
            }

            var toWorld = ps.SceneObject.LocalToWorld;
            for (int i = 0; i < n; i++)
            {
                ps.GetParticle(i, toWorld, out var p, out float size, out var color);
                // Tested before mirroring, since the frustum is in world space. The full size
                // serves as radius and covers the corners: at size 2 they lie about 1.41 from the
                // centre.
                if (!_frustum.Sees(p, size))
                    continue;
                var g = Mirror(p);
                // The camera axes are already mirrored, so these offsets are added to the mirrored
                // centre.
                var r = _camRightGl * (size * 0.5f);
                var u = _camUpGl * (size * 0.5f);
                var tint = ToColor(color);
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                QuadVertex(g - r - u, 0, 1, tint);
                QuadVertex(g + r - u, 1, 1, tint);
                QuadVertex(g + r + u, 1, 0, tint);
                QuadVertex(g - r + u, 0, 0, tint);
            }
        }

        if (begun)
            EndQuads();
    }
}
