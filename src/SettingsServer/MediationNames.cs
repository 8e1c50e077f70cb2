using System.Text.Json;

namespace SugarLab.SettingsServer;

/// <summary>
/// The enumerator names the game's mediation library understands, each list indexed by the
/// enumerator's number. The server only needs names, not the library's types, so it keeps its own
/// copy rather than taking a dependency on the game.
/// </summary>
public static class MediationNames
{
    public static readonly string[] Platform = ["Google", "Apple"];
    public static readonly string[] AdShowMechanism = ["Priority", "RoundRobin"];
    public static readonly string[] SceneName =
    [
        "MainMenu", "LevelSelection", "Level1", "Level2", "Level3", "Level4", "IceCream3",
        "PlayerSelection", "Gameplay", "Loading", "ExtraScene1", "ExtraScene2", "ExtraScene3",
    ];
    public static readonly string[] BannerAdNetwork = ["None", "Admob", "Applovin", "Facebook"];
    public static readonly string[] BannerAdSize = ["StandardBanner", "LargeBanner", "SmartBanner"];
    public static readonly string[] BannerAdPosition = ["Top", "TopLeft", "TopRight", "Bottom", "BottomLeft", "BottomRight"];
    public static readonly string[] InterstitialAdNetwork = ["None", "Admob", "Unity", "Chartboost", "Applovin", "Facebook"];
    public static readonly string[] RewardedVideoAdNetwork = InterstitialAdNetwork;

    /// <summary>
    /// Maps a platform as a client sends it ("google", "Apple") to its canonical name, which is the
    /// storage key. Letter case is forgiven as the game forgives it in the settings JSON.
    /// </summary>
    public static bool TryNormalizePlatform(string? value, out string canonical)
    {
        canonical = Platform.FirstOrDefault(name => string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) ?? "";
        return canonical.Length > 0;
    }

    /// <summary>
    /// True where the game would read the value as one of the named enumerators: a name in any letter
    /// case, or the enumerator's decimal number (as a JSON number or as text).
    /// </summary>
    public static bool IsEnumerator(string[] names, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetInt32(out var n) && n >= 0 && n < names.Length;
            case JsonValueKind.String:
                var text = value.GetString()!;
                if (int.TryParse(text, System.Globalization.NumberStyles.None, null, out var number))
                    return number < names.Length;
                return names.Any(name => string.Equals(name, text, StringComparison.OrdinalIgnoreCase));
            default:
                return false;
        }
    }
}
