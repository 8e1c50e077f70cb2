using SugarLab.Platform.Desktop;

namespace SugarLab.Desktop.Tests;

/// <summary>The first window: exactly 16:9, never above 1280 x 720, and whole on the screen under a title bar.</summary>
public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1920, 1053, 1280, 720)] // a panel along the bottom
    [InlineData(1280, 720, 1184, 666)]
    [InlineData(1366, 768, 1280, 720)]
    [InlineData(1280, 1024, 1264, 711)]
    [InlineData(1024, 600, 976, 549)]
    [InlineData(800, 480, 768, 432)]
    [InlineData(100, 100, 320, 180)] // a display too small to say anything: the smallest useful window
    public void The_first_window_is_the_largest_16_by_9_that_fits_the_usable_area_with_room_for_its_frame(int usableW, int usableH, int w, int h)
    {
        var size = WindowFit.Size(usableW, usableH);
        Assert.Equal((w, h), size);
        Assert.Equal(size.Width * 9, size.Height * 16);
        if (usableW >= 400)
            Assert.True(size.Width + WindowFit.FrameWidth <= usableW && size.Height + WindowFit.FrameHeight <= usableH);
    }

    [Fact]
    public void The_window_and_its_frame_are_centred_in_the_usable_area()
    {
        // A 28-pixel panel along the top of a 1280 x 720 screen.
        var usable = new WindowFit.Area(0, 28, 1280, 692);
        var size = WindowFit.Size(usable.Width, usable.Height);
        var (x, y) = WindowFit.Position(usable, size);
        Assert.Equal(1280 - x - size.Width - WindowFit.FrameWidth, x);
        Assert.True(y >= 28 && y + size.Height + WindowFit.FrameHeight <= 720, $"{size} at ({x}, {y})");
    }
}
