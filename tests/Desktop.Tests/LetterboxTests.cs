using SugarLab.Platform.Desktop;

namespace SugarLab.Desktop.Tests;

/// <summary>The window-to-virtual-screen mapping the mouse goes through: bars on the right sides, y turned to point up.</summary>
public sealed class LetterboxTests
{
    [Theory]
    // window, expected box
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 720, 160, 0, 1280, 720)]   // too wide: bars left and right
    [InlineData(1280, 1000, 0, 140, 1280, 720)]  // too tall: bars top and bottom
    [InlineData(640, 720, 0, 180, 640, 360)]
    public void The_virtual_screen_is_as_large_as_fits_and_centred(int w, int h, int x, int y, int bw, int bh) =>
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.Fit(w, h));

    [Theory]
    // window size, window pixel (origin top left), virtual pixel (origin bottom left)
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 0)]
    [InlineData(1920, 1080, 960, 270, 640, 540)]
    [InlineData(1600, 720, 160, 720, 0, 0)]       // bottom-left corner of the picture, right of the left bar
    [InlineData(1600, 720, 80, 360, -80, 360)]    // in the left bar: outside the virtual screen
    [InlineData(1280, 1000, 640, 140, 640, 720)]  // top edge of the picture, under the top bar
    public void Window_pixels_map_to_the_virtual_screen_with_y_up(int w, int h, float wx, float wy, float vx, float vy)
    {
        var p = Letterbox.Fit(w, h).WindowToVirtual(wx, wy);
        Assert.Equal(vx, p.X, 3);
        Assert.Equal(vy, p.Y, 3);
    }
}
