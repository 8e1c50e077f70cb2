using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VantorStudio;

/// <summary>A settings JSON that stops being readable part of the way; what was applied before stays.</summary>
public sealed class SettingsJsonException : Exception
{
    public SettingsJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// What a settings JSON says, read whole before any of it is applied: an answer is taken entirely or not at all.
/// Besides the values it keeps two lists: <see cref="Warnings"/>, which the game writes to its log, and
/// <see cref="Unnoticed"/>, what the game reads past without a word (a name that matches no enumerator and takes
/// the default, a number that names none, a key it does not know). The settings server's import refuses a file
/// with either, so that a person fixes the typo instead of a child's game quietly using a default.
/// </summary>
public sealed class ServerSettings
{
    private readonly List<(Action<AdIds, string?> Set, string? Value)> _ids = new();

    /// <summary>"hide_ads" when present: non-zero switches banners and interstitials off.</summary>
    public int? HideAds { get; internal set; }

    public AdShowMechanism? Mechanism { get; internal set; }

    /// <summary>The plans that replace the configured ones, or null to keep them.</summary>
    public Scene[]? Scenes { get; internal set; }

    public List<string> Warnings { get; } = new();
    public List<string> Unnoticed { get; } = new();

    /// <summary>Everything the import would hold against the document: the warnings and what goes unnoticed.</summary>
    public IEnumerable<string> Problems => Warnings.Concat(Unnoticed);

    internal void SetId(Action<AdIds, string?> set, string? value) => _ids.Add((set, value));

    /// <summary>Sets the identifiers the "ids" blocks name on <paramref name="ids"/>, in the reading order; the others stay.</summary>
    public void ApplyIdsTo(AdIds ids)
    {
        foreach (var (set, value) in _ids) set(ids, value);
    }
}

/// <summary>
/// What the app-data JSON describes: the facade's data members, in their declaration order. The mediation fills it
/// from its facade; the document's writer needs nothing else.
/// </summary>
public sealed record AppDescription(
    string? AppName,
    string? BundleIdentifier,
    string? AppleId,
    Platform Platform,
    AdShowMechanism AdShowMechanism,
    bool StopShowingAds,
    bool UseTestAds,
    Scene[]? Scenes,
    Settings? Settings,
    AdIds? AdIds);

/// <summary>
/// The one reader of the settings server's JSON, used by the game's mediation when the answer arrives and by the server's
/// import before it stores a file, so that what the import takes is what the game applies. It also writes the
/// facade's own description (the app-data JSON).
/// </summary>
public static class SettingsJson
{
    /// <summary>The largest settings document, in UTF-8 bytes, that is read; anything longer is refused unread.</summary>
    public const int MaxDocumentBytes = 256 * 1024;

    /// <summary>More scene plans than this is not a plan the game could use; refuse it rather than allocate it.</summary>
    public const int MaxScenes = 64;

    /// <summary>Longest network sequence accepted for one scene.</summary>
    public const int MaxSequence = 32;

    /// <summary>Nesting deeper than a settings document ever needs (it needs four) is refused before it is built.</summary>
    public const int MaxDepth = 16;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth };

    private static readonly string[] TopKeys = { "hide_ads", "ad_show_mechanism", "scenes", "ids" };

    private static readonly string[] SceneKeys =
    {
        "name", "banner_ad", "banner_ad_size", "banner_ad_position", "interstitial_sequence", "failover_interstitial",
        "rewarded_sequence", "failover_rewarded",
    };

    /// <summary>
    /// Reads a settings JSON whole. Throws <see cref="SettingsJsonException"/>, saying where, when the document is one
    /// the game cannot take: too long, not JSON or nested too deep, not an object, a "hide_ads" that is not a 32-bit
    /// whole number, a "scenes" that is not an array (or holds more than <see cref="MaxScenes"/> plans), or a sequence
    /// that is present but not an array (JSON null included) or longer than <see cref="MaxSequence"/>.
    /// </summary>
    /// <summary>The index of the first surrogate that is not part of a pair, or null when the text is well-formed UTF-16.</summary>
    internal static int? LoneSurrogateAt(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return i;
        }
        return null;
    }

    public static ServerSettings Read(string text)
    {
        text ??= "";
        // JSON is read as UTF-8, and half a surrogate pair has no UTF-8 form: it is text gone wrong, refused as such
        // here rather than as the transcoder's ArgumentException.
        if (LoneSurrogateAt(text) is { } at)
            throw new SettingsJsonException($"the text is not readable: it holds half a surrogate pair (U+{(int)text[at]:X4} at character {at})");
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > MaxDocumentBytes) throw new SettingsJsonException($"the document is {bytes} bytes, more than {MaxDocumentBytes}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsJsonException($"the text is not JSON ({e.Message})", e);
        }
        using (doc)
        {
            try
            {
                return ReadDocument(doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // Raised when a string's escapes spell half a surrogate pair ("\ud800" alone): the kinds are checked
                // before every other read, so nothing else raises it here.
                throw new SettingsJsonException($"the text is not readable: {e.Message}", e);
            }
        }
    }

    private static ServerSettings ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsJsonException($"the JSON is a {Kind(root)}, not an object");
        var read = new ServerSettings();
        UnknownKeys(root, TopKeys, "", read);

        if (Present(root, "hide_ads", out var hide)) read.HideAds = ReadInteger(hide, "hide_ads");
        if (Present(root, "ad_show_mechanism", out var mechanism))
            read.Mechanism = ReadEnum(mechanism, AdShowMechanism.Priority, "\"ad_show_mechanism\"", read);
        if (Present(root, "scenes", out var scenes)) read.Scenes = ReadScenes(scenes, read);
        if (Present(root, "ids", out var ids))
        {
            if (ids.ValueKind == JsonValueKind.Object) ReadIds(ids, read);
            else read.Warnings.Add($"\"ids\" is a {Kind(ids)}, not an object; the identifiers stay as configured");
        }
        return read;
    }

    /// <summary>The plans, one record per element in order.</summary>
    private static Scene[] ReadScenes(JsonElement scenes, ServerSettings read)
    {
        if (scenes.ValueKind != JsonValueKind.Array) throw new SettingsJsonException($"\"scenes\" is a {Kind(scenes)}, not an array");
        var count = scenes.GetArrayLength();
        if (count > MaxScenes) throw new SettingsJsonException($"\"scenes\" has {count} plans, more than {MaxScenes}");
        var result = new Scene[count];
        var index = 0;
        foreach (var element in scenes.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
                read.Warnings.Add($"\"scenes\"[{index}] is a {Kind(element)}, not an object; that plan takes every default");
            else UnknownKeys(element, SceneKeys, $"\"scenes\"[{index}].", read);
            result[index] = ReadScene(element, index, read);
            index++;
        }
        return result;
    }

    private static Scene ReadScene(JsonElement e, int index, ServerSettings read)
    {
        var isObject = e.ValueKind == JsonValueKind.Object;
        T Value<T>(string key, T fallback) where T : struct, Enum =>
            isObject && Present(e, key, out var v) ? ReadEnum(v, fallback, $"\"scenes\"[{index}].\"{key}\"", read) : fallback;
        return new Scene
        {
            name = Value("name", SceneName.MainMenu),
            bannerAd = Value("banner_ad", BannerAdNetwork.Admob),
            bannerAdSize = Value("banner_ad_size", BannerAdSize.StandardBanner),
            bannerAdPosition = Value("banner_ad_position", BannerAdPosition.Top),
            interstitialAdSequence = ReadSequence(e, isObject, "interstitial_sequence", index, InterstitialAdNetwork.Admob, read),
            failOverInterstitialAd = Value("failover_interstitial", InterstitialAdNetwork.Admob),
            rewardedVideoAdSequence = ReadSequence(e, isObject, "rewarded_sequence", index, RewardedVideoAdNetwork.Admob, read),
            failOverRewardedAd = Value("failover_rewarded", RewardedVideoAdNetwork.Admob),
        };
    }

    /// <summary>A sequence: absent gives an empty one; present, it must be an array (JSON null is no array).</summary>
    private static T[] ReadSequence<T>(JsonElement scene, bool isObject, string key, int index, T fallback, ServerSettings read) where T : struct, Enum
    {
        if (!isObject || !scene.TryGetProperty(key, out var seq)) return Array.Empty<T>();
        var where = $"\"scenes\"[{index}].\"{key}\"";
        if (seq.ValueKind != JsonValueKind.Array) throw new SettingsJsonException($"{where} is a {Kind(seq)}, not an array");
        var count = seq.GetArrayLength();
        if (count > MaxSequence) throw new SettingsJsonException($"{where} has {count} entries, more than {MaxSequence}");
        var result = new T[count];
        var i = 0;
        foreach (var entry in seq.EnumerateArray())
        {
            result[i] = ReadEnum(entry, fallback, $"{where}[{i}]", read);
            i++;
        }
        return result;
    }

    private static readonly (string Block, (string Key, Action<AdIds, string?> Set)[] Keys)[] IdBlocks =
    {
        ("Admob", new (string, Action<AdIds, string?>)[]
        {
            ("app_id", static (ids, v) => ids.admobAppId = v),
            ("ad_unit_banner", static (ids, v) => ids.admobBannerId = v),
            ("ad_unit_interstitial", static (ids, v) => ids.admobInterstitialId = v),
            ("ad_unit_rewarded", static (ids, v) => ids.admobRewardedVideoId = v),
        }),
        ("Unity", new (string, Action<AdIds, string?>)[]
        {
            ("app_id", static (ids, v) => ids.unityAdsGameId = v),
            ("ad_unit_interstitial", static (ids, v) => ids.unityAdsInterstitialPlacementId = v),
            ("ad_unit_rewarded", static (ids, v) => ids.unityAdsRewardedPlacementId = v),
        }),
        ("Applovin", new (string, Action<AdIds, string?>)[]
        {
            ("sdk_key", static (ids, v) => ids.applovinSdkKey = v),
        }),
        ("Facebook", new (string, Action<AdIds, string?>)[]
        {
            ("app_id", static (ids, v) => ids.facebookAppId = v),
            ("ad_unit_banner", static (ids, v) => ids.facebookBannerId = v),
            ("ad_unit_interstitial", static (ids, v) => ids.facebookInterstitialId = v),
            ("ad_unit_rewarded", static (ids, v) => ids.facebookRewardedVideoId = v),
        }),
        ("Chartboost", new (string, Action<AdIds, string?>)[]
        {
            ("app_id", static (ids, v) => ids.chartboostAppId = v),
            ("app_signature", static (ids, v) => ids.chartboostAppSignature = v),
        }),
    };

    private static readonly string[] IdBlockNames = IdBlocks.Select(b => b.Block).ToArray();

    private static void ReadIds(JsonElement ids, ServerSettings read)
    {
        UnknownKeys(ids, IdBlockNames, "\"ids\".", read);
        foreach (var (block, keys) in IdBlocks)
        {
            if (!Present(ids, block, out var b)) continue;
            if (b.ValueKind != JsonValueKind.Object)
            {
                read.Warnings.Add($"\"ids\".\"{block}\" is a {Kind(b)}, not an object; its identifiers stay as configured");
                continue;
            }
            UnknownKeys(b, keys.Select(k => k.Key).ToArray(), $"\"ids\".\"{block}\".", read);
            foreach (var (key, set) in keys)
            {
                string? value = null;
                if (b.TryGetProperty(key, out var v))
                {
                    value = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Number => v.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => null,
                    };
                    if (value == null && v.ValueKind != JsonValueKind.Null)
                        read.Warnings.Add($"\"ids\".\"{block}\".\"{key}\" is a {Kind(v)}, not an identifier; it is cleared");
                    else if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        read.Unnoticed.Add($"\"ids\".\"{block}\".\"{key}\" is a true/false value; it is taken as the text \"{value}\"");
                }
                read.SetId(set, value);
            }
        }
    }

    /// <summary>Keys the game does not read: almost always a typo of one it does.</summary>
    private static void UnknownKeys(JsonElement obj, string[] known, string where, ServerSettings read)
    {
        foreach (var property in obj.EnumerateObject())
            if (Array.IndexOf(known, property.Name) < 0)
                read.Unnoticed.Add($"{where}\"{property.Name}\" is not a key the game reads (it knows {string.Join(", ", known)})");
    }

    /// <summary>A key that exists with a value other than JSON null.</summary>
    private static bool Present(JsonElement obj, string key, out JsonElement value) =>
        obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>"hide_ads": a 32-bit whole number, as a JSON number or a text; anything else ends the reading.</summary>
    private static int ReadInteger(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString()?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        throw new SettingsJsonException($"\"{key}\" is {Describe(v)}, not a whole number from {int.MinValue} to {int.MaxValue}");
    }

    /// <summary>An enumerator by name in any letter case, or by its decimal number; anything else gives the fallback.</summary>
    private static T ReadEnum<T>(JsonElement v, T fallback, string where, ServerSettings read) where T : struct, Enum
    {
        var text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
        var value = ParseEnum(text, fallback, out var named);
        if (!named)
            read.Unnoticed.Add($"{where} is {Describe(v)}, which names no {typeof(T).Name} ({string.Join(", ", Enum.GetNames<T>())}); " +
                (Enum.IsDefined(value) ? $"the game takes {Name(value)}" : $"the game keeps the bare number {Name(value)}"));
        return value;
    }

    internal static T ParseEnum<T>(string? text, T fallback) where T : struct, Enum => ParseEnum(text, fallback, out _);

    /// <summary><paramref name="named"/> is false when the text names no enumerator (the fallback, or a number that names none, is returned).</summary>
    private static T ParseEnum<T>(string? text, T fallback, out bool named) where T : struct, Enum
    {
        named = false;
        if (text == null) return fallback;
        text = text.Trim();
        // Matched by hand: the framework's parser also takes "Admob, Unity" and combines them as flags.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                named = true;
                return Enum.Parse<T>(name);
            }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            var value = (T)Enum.ToObject(typeof(T), number);
            named = Enum.IsDefined(value);
            return value;
        }
        return fallback;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false value",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? $"{Kind(e)} {raw}" : $"a {Kind(e)}";
    }

    // ---- the app-data JSON ------------------------------------------------------------------------

    /// <summary>The facade's data members in declaration order, enumerations by name, indented.</summary>
    public static string Write(AppDescription ads)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("appName", ads.AppName);
            w.WriteString("bundleIdentifier", ads.BundleIdentifier);
            w.WriteString("appleId", ads.AppleId);
            WriteEnum(w, "platform", ads.Platform);
            WriteEnum(w, "adShowMechanism", ads.AdShowMechanism);
            w.WriteBoolean("stopShowingAds", ads.StopShowingAds);
            w.WriteBoolean("useTestAds", ads.UseTestAds);
            w.WriteStartArray("scenes");
            foreach (var s in ads.Scenes ?? Array.Empty<Scene>())
            {
                if (s == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                WriteEnum(w, "name", s.name);
                WriteEnum(w, "bannerAd", s.bannerAd);
                WriteEnum(w, "bannerAdSize", s.bannerAdSize);
                WriteEnum(w, "bannerAdPosition", s.bannerAdPosition);
                WriteEnums(w, "interstitialAdSequence", s.interstitialAdSequence);
                WriteEnum(w, "failOverInterstitialAd", s.failOverInterstitialAd);
                WriteEnums(w, "rewardedVideoAdSequence", s.rewardedVideoAdSequence);
                WriteEnum(w, "failOverRewardedAd", s.failOverRewardedAd);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            var st = ads.Settings ?? new Settings();
            w.WriteStartObject("settings");
            w.WriteBoolean("retryAfterFailingToLoadAd", st.retryAfterFailingToLoadAd);
            w.WriteNumber("maxRetryCount", st.maxRetryCount);
            w.WriteNumber("retryInterval", st.retryInterval);
            w.WriteEndObject();
            var ids = ads.AdIds ?? new AdIds();
            w.WriteStartObject("adIds");
            w.WriteString("admobPublisherId", ids.admobPublisherId);
            w.WriteString("admobAppId", ids.admobAppId);
            w.WriteString("admobBannerId", ids.admobBannerId);
            w.WriteString("admobInterstitialId", ids.admobInterstitialId);
            w.WriteString("admobRewardedVideoId", ids.admobRewardedVideoId);
            w.WriteString("unityAdsGameId", ids.unityAdsGameId);
            w.WriteString("unityAdsInterstitialPlacementId", ids.unityAdsInterstitialPlacementId);
            w.WriteString("unityAdsRewardedPlacementId", ids.unityAdsRewardedPlacementId);
            w.WriteString("chartboostAppId", ids.chartboostAppId);
            w.WriteString("chartboostAppSignature", ids.chartboostAppSignature);
            w.WriteString("applovinSdkKey", ids.applovinSdkKey);
            w.WriteString("facebookAppId", ids.facebookAppId);
            w.WriteString("facebookBannerId", ids.facebookBannerId);
            w.WriteString("facebookInterstitialId", ids.facebookInterstitialId);
            w.WriteString("facebookRewardedVideoId", ids.facebookRewardedVideoId);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteEnum<T>(Utf8JsonWriter w, string key, T value) where T : struct, Enum
    {
        w.WritePropertyName(key);
        WriteEnumValue(w, value);
    }

    private static void WriteEnums<T>(Utf8JsonWriter w, string key, T[]? values) where T : struct, Enum
    {
        w.WriteStartArray(key);
        foreach (var v in values ?? Array.Empty<T>()) WriteEnumValue(w, v);
        w.WriteEndArray();
    }

    private static void WriteEnumValue<T>(Utf8JsonWriter w, T value) where T : struct, Enum
    {
        if (Enum.IsDefined(value)) w.WriteStringValue(value.ToString());
        else w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
    }

    /// <summary>An enumerator's name, or its number when it has none (as the log texts want it).</summary>
    public static string Name<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
