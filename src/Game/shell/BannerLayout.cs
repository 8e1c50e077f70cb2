namespace SugarLab.Game;

/// <summary>
/// Where the menu banner goes: a strip along the bottom of the screen, shown on the main menu and kept up over every
/// scene after it (the mediation hides it nowhere). No button may lie under it, so every scene after the splash and
/// its loading scene keeps its buttons above <see cref="TopWorldY"/>; the menus, which the banner was made for, keep
/// everything a child presses above it. Nor may a picture a level scene shows come to rest under it (the wall and
/// the table top behind everything aside): a child cannot see, or reach, the candies a tray holds under the strip.
/// </summary>
public static class BannerLayout
{
    /// <summary>The tallest bottom banner the networks show (50 px) and a margin, in 1280x720 screen pixels.</summary>
    public const float StripPixels = 60f;

    /// <summary>The world height of the strip's top edge (the visible world is 720 px over y from -5 to 5).</summary>
    public const float TopWorldY = -5f + StripPixels * 10f / 720f;

    /// <summary>The menus the banner is shown for.</summary>
    public static readonly IReadOnlyList<string> Scenes = new[] { "Main_Menu", "Selection_Scene" };

    /// <summary>Build indices before the menu (the splash and its loading scene) come before any banner.</summary>
    public const int FirstIndexWithBanner = 2;
}
