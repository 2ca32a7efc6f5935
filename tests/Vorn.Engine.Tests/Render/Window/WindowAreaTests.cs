using System.Numerics;

namespace Vorn.Engine.Tests.Render.Window;

public sealed class WindowAreaTests
{
    [Theory]
    // window units, framebuffer pixels, pointer in the window, where it lands on the screen
    [InlineData(540, 960, 540, 960, 0, 0, 0, 960)]            // top-left corner is the screen's top row
    [InlineData(540, 960, 540, 960, 540, 960, 540, 0)]        // bottom-right corner
    [InlineData(540, 960, 1080, 1920, 270, 480, 540, 960)]    // high-DPI: window points are 2 pixels each
    [InlineData(640, 400, 960, 600, 100, 100, 150, 450)]      // 1.5 × scale
    [InlineData(540, 753, 540, 753, 270, 753, 270, 0)]        // a window shrunk to fit the desktop: its real bottom is the screen's bottom
    public void A_pointer_position_in_window_units_is_the_same_place_in_screen_pixels(
        int w, int h, int pw, int ph, float x, float y, float sx, float sy)
    {
        var area = new WindowArea(w, h, pw, ph);
        Assert.Equal(new Vector2(sx, sy), area.ToScreen(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(540, 960, 0, 0, false)]
    [InlineData(540, 960, 540, 960, true)]
    public void A_minimised_window_reports_no_area(int w, int h, int pw, int ph, bool known)
        => Assert.Equal(known, new WindowArea(w, h, pw, ph).IsKnown);
}
