namespace SugarLab.SettingsServer;

/// <summary>The store platforms the server keeps settings for: the game's own enumerator names, each the storage key.</summary>
public static class MediationNames
{
    public static readonly string[] Platform = Enum.GetNames<VantorStudio.Platform>();

    /// <summary>The ad-scene names, in the order of their indices, as the game names them.</summary>
    public static readonly string[] SceneName = Enum.GetNames<VantorStudio.SceneName>();

    /// <summary>
    /// Maps a platform as a client sends it ("google", "Apple") to its canonical name, which is the
    /// storage key. Letter case is forgiven as the game forgives it in the settings JSON.
    /// </summary>
    public static bool TryNormalizePlatform(string? value, out string canonical)
    {
        foreach (var name in Platform)
        {
            if (!string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) continue;
            canonical = name;
            return true;
        }
        canonical = "";
        return false;
    }
}
