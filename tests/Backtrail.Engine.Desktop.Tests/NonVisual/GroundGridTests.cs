using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Rendering;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>The blob shadows' ground heights: the highest still surface over each point, however the grid is filled.</summary>
public class GroundGridTests
{
    // A wide low plane and a narrower raised one over part of it (a road bank on terrain), tilted so that a
    // height shows where it was read. The grid is filled in bands of rows at once: the planes' triangles cross
    // the band borders, and every cell must still hold the higher surface.
    [Fact]
    public void Every_cell_holds_the_highest_surface_over_it()
    {
        var low = Matrix4x4.CreateScale(200, 1, 300) * Matrix4x4.CreateTranslation(0, 2, 0);
        var high = Matrix4x4.CreateScale(40, 1, 260) * Matrix4x4.CreateRotationX(0.05f) * Matrix4x4.CreateTranslation(10, 10, 0);
        var plane = MeshData.Plane(1, 1);
        var grid = new GroundGrid();
        grid.AddSurface(plane, low);
        grid.AddSurface(plane, high);
        grid.Build();

        int checkedHigh = 0;
        for (float z = -145; z <= 145; z += 7.3f)
            for (float x = -95; x <= 95; x += 6.1f)
            {
                // The raised plane tilts about X: its height at z is 10 - z * tan(0.05), and it covers |x - 10| up
                // to 20 and |z| up to 130 cos(0.05). A cell is read at its nearest grid point: the edges are left out.
                float dx = MathF.Abs(x - 10), dz = MathF.Abs(z);
                if (MathF.Abs(dx - 20) < 1.5f || MathF.Abs(dz - 129.8f) < 1.5f)
                    continue;
                bool onHigh = dx < 20 && dz < 129.8f;
                float expected = onHigh ? 10f - z * MathF.Tan(0.05f) : 2f;
                float? got = grid.HeightAt(x, z);
                Assert.True(got is { } h && MathF.Abs(h - expected) < 0.1f, $"at ({x:0.0}, {z:0.0}): {(onHigh ? "the raised" : "the low")} plane at {expected:0.00}, got {got}");
                if (onHigh)
                    checkedHigh++;
            }

        Assert.True(checkedHigh > 100, $"the raised plane was read at {checkedHigh} points only");
        Assert.Null(grid.HeightAt(0, 200));
    }
}
