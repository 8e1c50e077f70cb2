namespace SugarLab.Game;

/// <summary>
/// Where the menu banner goes: a strip along the bottom of the screen, shown on the main menu and kept over the
/// level selection. Nothing a child presses may lie under it, so those scenes keep their buttons above
/// <see cref="TopWorldY"/>.
/// </summary>
public static class BannerLayout
{
    /// <summary>The tallest bottom banner the networks show (50 px) and a margin, in 1280x720 screen pixels.</summary>
    public const float StripPixels = 60f;

    /// <summary>The world height of the strip's top edge (the visible world is 720 px over y from -5 to 5).</summary>
    public const float TopWorldY = -5f + StripPixels * 10f / 720f;

    /// <summary>The scenes over which the banner can show.</summary>
    public static readonly IReadOnlyList<string> Scenes = new[] { "Main_Menu", "Selection_Scene" };
}
