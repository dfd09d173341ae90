using Backtrail.Engine.Desktop.Rendering;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>The frame's choice between batching the small movers and drawing them one by one.</summary>
public class BatchChoiceTests
{
    [Theory]
    [InlineData(0, 0, false)] // nothing to draw: no batch to fill
    [InlineData(27, 10_072, false)] // a real level's vehicle and props: a few meshes of a few hundred vertices
    [InlineData(16, 2_946, false)] // the first level's, of fewer vertices
    [InlineData(988, 68_172, true)] // a crowd of small shapes: draw calls dominate
    [InlineData(40, 960, true)] // boxes only
    public void Batches_only_when_draw_calls_would_cost_more_than_moving_the_vertices(int movers, int vertices, bool batched)
    {
        Assert.Equal(batched, WorldRenderer.BatchPays(movers, vertices));
    }
}
