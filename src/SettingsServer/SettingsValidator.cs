using System.Globalization;
using System.Text.Json;

namespace SugarLab.SettingsServer;

/// <summary>
/// Checks a settings document before it is imported. The game stops reading the settings at the
/// first wrongly typed value and then sets up no ad network at all, and it silently falls back to
/// defaults on a misspelt name, so both kinds of mistake are caught here, where a person can fix them,
/// instead of on a child's device. Unknown keys are refused too: they are almost always typos.
/// </summary>
public static class SettingsValidator
{
    private static readonly Dictionary<string, string[]> SceneEnumKeys = new()
    {
        ["name"] = MediationNames.SceneName,
        ["banner_ad"] = MediationNames.BannerAdNetwork,
        ["banner_ad_size"] = MediationNames.BannerAdSize,
        ["banner_ad_position"] = MediationNames.BannerAdPosition,
        ["failover_interstitial"] = MediationNames.InterstitialAdNetwork,
        ["failover_rewarded"] = MediationNames.RewardedVideoAdNetwork,
    };

    private static readonly Dictionary<string, string[]> SceneSequenceKeys = new()
    {
        ["interstitial_sequence"] = MediationNames.InterstitialAdNetwork,
        ["rewarded_sequence"] = MediationNames.RewardedVideoAdNetwork,
    };

    private static readonly Dictionary<string, string[]> IdBlocks = new()
    {
        ["Admob"] = ["app_id", "ad_unit_banner", "ad_unit_interstitial", "ad_unit_rewarded"],
        ["Unity"] = ["app_id", "ad_unit_interstitial", "ad_unit_rewarded"],
        ["Applovin"] = ["sdk_key"],
        ["Facebook"] = ["app_id", "ad_unit_banner", "ad_unit_interstitial", "ad_unit_rewarded"],
        ["Chartboost"] = ["app_id", "app_signature"],
    };

    /// <summary>Parses and checks the text; returns the problems found, empty when the document is good.</summary>
    public static IReadOnlyList<string> Validate(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Validate(doc.RootElement);
        }
        catch (JsonException e)
        {
            return [$"not valid JSON: {e.Message}"];
        }
    }

    public static IReadOnlyList<string> Validate(JsonElement root)
    {
        var problems = new List<string>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the settings must be one JSON object");
            return problems;
        }

        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "hide_ads":
                    if (value.ValueKind != JsonValueKind.Null && !IsInteger(value))
                        problems.Add("hide_ads must be an integer, as a number or as text");
                    break;
                case "ad_show_mechanism":
                    CheckEnumerator(problems, "ad_show_mechanism", MediationNames.AdShowMechanism, value);
                    break;
                case "scenes":
                    CheckScenes(problems, value);
                    break;
                case "ids":
                    CheckIds(problems, value);
                    break;
                default:
                    problems.Add($"unknown key \"{property.Name}\"");
                    break;
            }
        }
        return problems;
    }

    private static void CheckScenes(List<string> problems, JsonElement scenes)
    {
        if (scenes.ValueKind == JsonValueKind.Null)
            return;
        if (scenes.ValueKind != JsonValueKind.Array)
        {
            problems.Add("scenes must be an array");
            return;
        }

        var index = 0;
        foreach (var scene in scenes.EnumerateArray())
        {
            var where = $"scenes[{index++}]";
            if (scene.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{where} must be an object");
                continue;
            }
            foreach (var property in scene.EnumerateObject())
            {
                var key = $"{where}.{property.Name}";
                if (SceneEnumKeys.TryGetValue(property.Name, out var names))
                {
                    CheckEnumerator(problems, key, names, property.Value);
                }
                else if (SceneSequenceKeys.TryGetValue(property.Name, out names))
                {
                    // Unlike the single values, a null sequence is an error for the game, not "absent".
                    if (property.Value.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add($"{key} must be an array");
                        continue;
                    }
                    var position = 0;
                    foreach (var entry in property.Value.EnumerateArray())
                        CheckEnumerator(problems, $"{key}[{position++}]", names, entry);
                }
                else
                {
                    problems.Add($"unknown key \"{key}\"");
                }
            }
        }
    }

    private static void CheckIds(List<string> problems, JsonElement ids)
    {
        if (ids.ValueKind == JsonValueKind.Null)
            return;
        if (ids.ValueKind != JsonValueKind.Object)
        {
            problems.Add("ids must be an object");
            return;
        }

        foreach (var block in ids.EnumerateObject())
        {
            if (!IdBlocks.TryGetValue(block.Name, out var keys))
            {
                problems.Add($"unknown ad network block \"ids.{block.Name}\"");
                continue;
            }
            if (block.Value.ValueKind == JsonValueKind.Null)
                continue;
            if (block.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"ids.{block.Name} must be an object");
                continue;
            }
            foreach (var id in block.Value.EnumerateObject())
            {
                var key = $"ids.{block.Name}.{id.Name}";
                if (!keys.Contains(id.Name))
                    problems.Add($"unknown key \"{key}\"");
                else if (id.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.Null))
                    problems.Add($"{key} must be text, a number or null");
            }
        }
    }

    private static void CheckEnumerator(List<string> problems, string key, string[] names, JsonElement value)
    {
        // A null single value counts as absent and takes the game's default, which is fine.
        if (value.ValueKind != JsonValueKind.Null && !MediationNames.IsEnumerator(names, value))
            problems.Add($"{key} must be one of {string.Join(", ", names)}");
    }

    private static bool IsInteger(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.TryGetInt64(out _),
        JsonValueKind.String => long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        _ => false,
    };
}
