namespace SugarLab.SettingsServer;

/// <summary>
/// The key settings are stored under: a bundle identifier and a canonical platform name. One set of
/// rules for both the fetch and the import, so that what can be imported can also be fetched.
/// </summary>
public readonly record struct AppKey(string BundleId, string Platform)
{
    /// <summary>Bundle identifiers are reverse domain names; anything much longer is not one.</summary>
    public const int MaxBundleIdLength = 255;

    public static bool TryCreate(string? bundleId, string? platform, out AppKey key, out string problem)
    {
        key = default;
        if (string.IsNullOrEmpty(bundleId))
        {
            problem = "missing b_id";
            return false;
        }
        if (bundleId.Length > MaxBundleIdLength)
        {
            problem = $"b_id is longer than {MaxBundleIdLength} characters";
            return false;
        }
        if (string.IsNullOrEmpty(platform))
        {
            problem = "missing platform";
            return false;
        }
        if (!MediationNames.TryNormalizePlatform(platform, out var canonical))
        {
            problem = $"unknown platform; expected one of {string.Join(", ", MediationNames.Platform)}";
            return false;
        }
        key = new AppKey(bundleId, canonical);
        problem = "";
        return true;
    }
}
