using Quarrow.Desktop.Rendering;

namespace Quarrow.Desktop.Tests;

public sealed class RegionClearEdgeTests
{
    // A cleared middle of a nine-slice meets its drawn edge pieces: the cleared pixels are those a quad would take,
    // so a seam on a pixel centre (a plate's border of 13.5 pixels) leaves no pixel to neither.
    [Theory]
    [InlineData(52.5f, 52)]            // a left edge on a centre takes it
    [InlineData(52.50001f, 52)]        // as does one a rounding error past it (the rasteriser snaps to 1/256)
    [InlineData(52.49f, 52)]
    [InlineData(52.51f, 53)]
    [InlineData(0f, 0)]
    public void ALeftEdgeTakesTheColumnsFromTheFirstCentreAtOrPastIt(float x, int first) =>
        Assert.Equal(first, MonoGameRenderBackend.FirstCentreFrom(x));

    [Theory]
    [InlineData(427.5f, 428)]          // a top edge on a centre leaves it to the piece above (GL's y grows upwards)
    [InlineData(427.4999f, 428)]
    [InlineData(427.51f, 428)]
    [InlineData(427.49f, 427)]
    [InlineData(0f, 0)]
    public void ATopEdgeTakesTheRowsFromTheFirstCentreBelowIt(float y, int first) =>
        Assert.Equal(first, MonoGameRenderBackend.FirstCentreAfter(y));
}
