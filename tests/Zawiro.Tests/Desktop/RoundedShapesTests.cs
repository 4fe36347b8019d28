/*
 * Checks the RGBA patches that RoundedShapes.Rasterize makes, filled when ring is 0 and hollow
 * otherwise, by reading the alpha at chosen pixels.
 */
using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class RoundedShapesTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: at side 26, pixel (12, 0) has its
    /// alpha at 4 * 12 + 3 = 51.
    /// </summary>
    private static byte Alpha(byte[] rgba, int side, int x, int y) => rgba[4 * (y * side + x) + 3];

    [Fact]
    public void A_corner_patch_is_solid_inside_clear_outside_and_softened_along_its_curve()
    {
        const int corner = 12, side = 2 * corner + 2;
        var fill = RoundedShapes.Rasterize(side, corner, ring: 0);

        Assert.Equal(255, Alpha(fill, side, corner, corner));
        Assert.Equal(255, Alpha(fill, side, corner, 0));
        Assert.Equal(0, Alpha(fill, side, 0, 0));
        // Byte 4 * i is red, which must stay 255 even in fully clear pixels.
        Assert.All(Enumerable.Range(0, side * side), i => Assert.Equal(255, fill[4 * i]));
        // Without multisampling the edge is only smooth if the curve has partly covered pixels.
        var partial = Enumerable.Range(0, corner).Count(i => Alpha(fill, side, i, i) is > 20 and < 235);
        Assert.InRange(partial, 1, 3);
    }

    [Fact]
    public void A_ring_patch_is_open_in_the_middle_and_solid_along_its_sides()
    {
        const int corner = 10, ring = 4, side = 2 * corner + 2;
        var rim = RoundedShapes.Rasterize(side, corner, ring);

        Assert.Equal(0, Alpha(rim, side, side / 2, side / 2));
        Assert.Equal(255, Alpha(rim, side, side / 2, 1));
        Assert.Equal(255, Alpha(rim, side, 1, side / 2));
        // With ring 4, row 5 already lies inside the opening.
        Assert.Equal(0, Alpha(rim, side, side / 2, ring + 1));
    }
}
