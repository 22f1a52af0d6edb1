/*
 * Pins where a hit's size changes the burst index: 0.9, 0.5 and 0.25 themselves still belong to
 * the lower index.
 */
namespace Game.Tests.Hud;

public class FractureSizeTests
{
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.9f, 0)]
    [InlineData(0.89f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.49f, 2)]
    [InlineData(0.25f, 2)]
    [InlineData(0.24f, 3)]
    [InlineData(0f, 3)]
    public void A_hit_plays_the_burst_of_its_size(float size, int burst) =>
        Assert.Equal(burst, EffectManager.FractureIndex(size));
}
