using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>The world reaches OpenGL mirrored in X; an object's matrix in mirrored space must move mirrored points to the mirror of where it moves ours.</summary>
public class MirrorTests
{
    [Fact]
    public void A_mirrored_model_matrix_agrees_with_mirroring_after_the_move()
    {
        var m = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(4, -5, 6);
        var glModel = WorldRenderer.MirrorModel(m);

        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 2), Vector3.Zero })
        {
            var expected = WorldRenderer.Mirror(Vector3.Transform(p, m));
            var actual = Vector3.Transform(WorldRenderer.Mirror(p), glModel);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: expected {expected}, got {actual}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]      // straight ahead
    [InlineData(0f, 0f, -5f, false)]    // behind
    [InlineData(0f, 0f, -1.5f, true)]   // behind, but big enough to reach in front of the near plane
    [InlineData(20f, 0f, 10f, false)]   // far to the right of a 60 degree view
    [InlineData(0f, 0f, 2000f, false)]  // beyond the far plane
    public void The_view_volume_keeps_what_may_show_and_drops_the_rest(float x, float y, float z, bool seen)
    {
        var f = new Frustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 60f, 16f / 9f, 0.3f, 1000f);
        Assert.Equal(seen, f.Sees(new Vector3(x, y, z), 2f));
    }
}
