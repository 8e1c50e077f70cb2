using SugarLab.Platform;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Where the 1280 x 720 virtual screen sits inside a window of any size: as large as fits, centred, with bars
/// on the sides that are left over. Also maps window pixels (origin top left) to virtual-screen pixels
/// (origin bottom left, as the engine's pointer wants them).
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The largest 16:9 rectangle centred in a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = Math.Min(windowWidth / Camera.VirtualWidth, windowHeight / Camera.VirtualHeight);
        var w = Math.Max(1, (int)MathF.Round(Camera.VirtualWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(Camera.VirtualHeight * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Virtual pixels per window pixel along each axis is the inverse of this.</summary>
    public float Scale => Width / Camera.VirtualWidth;

    /// <summary>A window pixel to the virtual screen, origin bottom left. Points in the bars map outside [0, 1280] x [0, 720].</summary>
    public System.Numerics.Vector2 WindowToVirtual(float windowX, float windowY)
    {
        var x = (windowX - X) * Camera.VirtualWidth / Width;
        var yFromTop = (windowY - Y) * Camera.VirtualHeight / Height;
        return new System.Numerics.Vector2(x, Camera.VirtualHeight - yFromTop);
    }
}
