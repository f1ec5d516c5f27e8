using Bowhold.Backend.Rendering;

namespace Bowhold.Backend.Tests;

public class RawReplayTests
{
    [Theory]
    [InlineData(0.25f, 0.5f, 1024, 2048, 0.125f, 0.25f)]   // inside the atlas: where it was
    [InlineData(0.5f, 0.9f, 2048, 1024, 0.2f, 1f)]         // would run past the far edge: moved back, as many texels
    [InlineData(0.9f, 0.5f, 2048, 1024, 1f, 0.2f)]         // read backwards (mirrored, or rows bottom up): still backwards
    [InlineData(1f, 0.75f, 2048, 1024, 1f, 0.5f)]          // a render texture's rows at its top end
    [InlineData(0.25f, 1f, 2048, 1024, 0f, 1.5f)]          // wider than the atlas: from its near edge
    [InlineData(0f, 0f, 0, 1024, 0f, 0f)]                  // a shape: one texel
    public void A_raw_quad_reads_as_many_texels_of_the_atlas_inside_it_where_it_can(float a0, float a1, int own, int atlas, float e0, float e1)
    {
        var (r0, r1) = QuadBatch.RawSpan(a0, a1, own, atlas);
        Assert.Equal(e0, r0, 4);
        Assert.Equal(e1, r1, 4);
        Assert.Equal(MathF.Abs(a1 - a0) * own, MathF.Abs(r1 - r0) * atlas, 2);
    }
}
