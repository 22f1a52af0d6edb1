using DigEngine;
using Game.Tests.Economy;

namespace Game.Tests.Hud;

public class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960, 1f)]      // the reference phone
    [InlineData(1080, 1920, 2f)]
    [InlineData(1080, 2400, 2f)]    // a taller phone: the width decides, the cards still fit
    [InlineData(1280, 720, 0.9f)]   // a wide window: 800 reference pixels of height fit
    [InlineData(1920, 1080, 1.35f)]
    public void The_hud_layout_fits_the_screen(int width, int height, float scale)
    {
        using var game = new TempGame();
        var canvas = new SceneObject("hud").AddComponent<Canvas>();
        float m = CanvasFit.MatchFor(width, height, 540, 960, 800);
        canvas.MatchWidthOrHeight = m;
        Assert.Equal(scale, canvas.ComputeScale(width, height), 3);
        Assert.True(540 * scale <= width + 0.5f);
    }
}
