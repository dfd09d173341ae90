using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

// The shadow pass: soft blobs under moving renderers, laid on the ground grid.
internal sealed unsafe partial class WorldRenderer
{
    private void DrawShadows()
    {
        var dynamic = _registry.Dynamic;
        bool any = false;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            if (!r.CastsShadow)
                continue;
            var data = r.DrawnMesh;
            if (data == null)
                continue;
            if (!any)
            {
                any = true;
                BeginQuads();
            }

            var (localCenter, localRadius) = BoundsOf(data);
            var m = r.MeshToWorld;
            var centre = Vector3.Transform(localCenter, m);
            float radius = localRadius * MaxScale(m) * 0.85f;
            float ground = _ground.HeightAt(centre.X, centre.Z) ?? (centre.Y - radius);
            float above = centre.Y - ground;
            if (above < -radius || above > 25f)
                continue;
            float alpha = Math.Clamp(0.55f * (1f - above / 25f), 0f, 0.55f);
            float y = ground + 0.04f;
            // Stretch along the object's heading so a car's shadow is longer than wide.
            var f = r.SceneObject.Forward;
            f.Y = 0;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var side = new Vector3(f.Z, 0, -f.X);
            var along = f * radius;
            var across = side * (radius * 0.7f);
            var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(alpha * 255));
            Rlgl.Color4ub(shade.R, shade.G, shade.B, shade.A);
            Corner(centre.X, y, centre.Z, ground, -along - across, 0, 0, shade);
            Corner(centre.X, y, centre.Z, ground, -along + across, 0, 1, shade);
            Corner(centre.X, y, centre.Z, ground, along + across, 1, 1, shade);
            Corner(centre.X, y, centre.Z, ground, along - across, 1, 0, shade);
        }

        if (any)
            EndQuads();
    }

    /// <summary>One corner of a shadow, laid on the ground under it so that the blob follows slopes.</summary>
    private void Corner(float x, float y, float z, float groundAtCentre, Vector3 d, float u, float v, Color shade)
    {
        float cx = x + d.X, cz = z + d.Z;
        float h = _ground.HeightAt(cx, cz) is { } g && MathF.Abs(g - groundAtCentre) < 3f ? g + (y - groundAtCentre) : y;
        QuadVertex(new Vector3(-cx, h, cz), u, v, shade);
    }

    /// <summary>Soft-textured quads without depth writes follow: shadows and particles.</summary>
    private void BeginQuads()
    {
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(RL_QUADS);
        Recorder?.DepthWrites(false);
        Recorder?.BeginQuads(_soft);
    }

    /// <summary>A corner of a quad in (mirrored) OpenGL space; the colour is set once per quad by the caller.</summary>
    private void QuadVertex(Vector3 gl, float u, float v, Color color)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(gl.X, gl.Y, gl.Z);
        Recorder?.Vertex(gl, u, v, color);
    }

    private void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Recorder?.EndQuads();
    }
}
