/*
 * Holds one test that passes whenever the project builds and runs.
 */
namespace Quarrow.Game.Tests;
public class PlaceholderTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
