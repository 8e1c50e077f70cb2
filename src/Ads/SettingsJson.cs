/*
 * Turns the server's settings JSON into changes on a VantorAds facade, and turns a facade into an
 * indented JSON description. Apply parses the whole text first, then reads the top-level keys in
 * turn and writes each result to the facade at once, so a SettingsJsonException part of the way
 * leaves the earlier changes in place. A bad "hide_ads" or a misshapen "scenes" ends the reading,
 * faults among the identifiers only reach the warn callback, and unreadable enumerators quietly
 * become fallbacks. The static fields hold fixed options and a lookup table, so nothing carries
 * over between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VantorStudio;

/// <summary>A settings JSON that stops being readable part of the way; what was applied before stays.</summary>
public sealed class SettingsJsonException : Exception
{
    /// <summary>
    /// The inner exception is set only when the text fails to parse; the failures found while
    /// reading values carry a message alone.
    /// </summary>
    public SettingsJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads the settings server's JSON onto the facade key by key, in a fixed order, and writes the facade's own
/// description (the app-data JSON).
/// </summary>
internal static class SettingsJson
{
    /// <summary>More scene plans than this is not a plan the game could use; refuse it rather than allocate it.</summary>
    public const int MaxScenes = 64;

    /// <summary>Longest network sequence accepted for one scene.</summary>
    public const int MaxSequence = 32;

    /// <summary>
    /// The deepest layout read here is four levels (root, "scenes", a plan, a sequence), so 16
    /// leaves room for unknown nested keys. Deeper text fails in the parser and surfaces as "not
    /// JSON".
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    /// <summary>Applies the settings JSON in order: "hide_ads", "ad_show_mechanism", "scenes", "ids". Throws where the reading ends.</summary>
    public static void Apply(VantorAds ads, string text, Action<string> warn)
    {
        JsonDocument doc;
        // Parsing finishes before the facade is touched, so malformed text changes nothing. Empty
        // text, which ServerCommunicator.Report returns for a failed fetch, also ends here with
        // the exception.
        try
        {
            doc = JsonDocument.Parse(text, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsJsonException($"the text is not JSON ({e.Message})", e);
        }
        // The elements are views into the document's memory, so all reading must happen inside
        // this block; what reaches the facade is copied out as strings, numbers and enumerators.
        using (doc)
        {
            var root = doc.RootElement;
            // Looking up a property on a non-object element throws InvalidOperationException, so
            // the kind is checked before the first lookup.
            if (root.ValueKind != JsonValueKind.Object) throw new SettingsJsonException($"the JSON is a {Kind(root)}, not an object");

            if (Present(root, "hide_ads", out var hide))
            {
                // Any non-zero number hides the ads: 1, "1" and -1 give true, 0 gives false. A
                // JSON true is not a number and throws, so none of the later keys is applied.
                ads.stopShowingAds = ReadInteger(hide, "hide_ads") != 0;
            }
            // An absent or null key keeps the facade's present mechanism, but a present value that
            // cannot be read sets Priority.
            if (Present(root, "ad_show_mechanism", out var mechanism))
                ads.adShowMechanism = ReadEnum(mechanism, AdShowMechanism.Priority);
            if (Present(root, "scenes", out var scenes))
                ReadScenes(ads, scenes, warn);
            if (Present(root, "ids", out var ids))
            {
                // The identifiers come last, so a throw in "scenes" leaves them untouched. A wrong
                // kind only warns here, as nothing remains to be read after it.
                if (ids.ValueKind == JsonValueKind.Object) ReadIds(ids, ads.adIds, warn);
                else warn($"\"ids\" is a {Kind(ids)}, not an object; the identifiers stay as configured");
            }
        }
    }

    /// <summary>
    /// Replaces the plans, one record per element in order. When an element stops the reading, the plans read
    /// before it stay (the table ends there) and the faulty one and those after it are not applied.
    /// </summary>
    private static void ReadScenes(VantorAds ads, JsonElement scenes, Action<string> warn)
    {
        // These checks run before the try block, so a wrong kind or too many plans leaves the old
        // table whole. An empty array passes them and replaces the table with an empty one.
        if (scenes.ValueKind != JsonValueKind.Array) throw new SettingsJsonException($"\"scenes\" is a {Kind(scenes)}, not an array");
        var count = scenes.GetArrayLength();
        if (count > MaxScenes) throw new SettingsJsonException($"\"scenes\" has {count} plans, more than {MaxScenes}");
        var result = new List<Scene>(count);
        try
        {
            foreach (var element in scenes.EnumerateArray())
            {
                // A non-object element still produces a plan, so later plans keep their positions
                // in the table. The count of finished plans is also the index of the element being
                // read.
                if (element.ValueKind != JsonValueKind.Object)
                    warn($"\"scenes\"[{result.Count}] is a {Kind(element)}, not an object; that plan takes every default");
                result.Add(ReadScene(element, result.Count));
            }
        }
        finally
        {
            // Runs on success and on failure alike. If the third of four plans has an oversized
            // sequence, the table becomes the first two plans and the exception then carries on to
            // the caller, so "ids" is not read.
            ads.scenes = result.ToArray();
        }
    }

    /// <summary>
    /// Builds one plan from defaults and whatever keys are readable. The index serves only the
    /// error messages; a throw from a sequence discards the half-built plan, because the caller
    /// adds it only after the return.
    /// </summary>
    private static Scene ReadScene(JsonElement e, int index)
    {
        var isObject = e.ValueKind == JsonValueKind.Object;
        JsonElement v;
        bool Has(string key, out JsonElement value)
        {
            // The out value must be assigned even when isObject is false and the lookup is
            // skipped. That short circuit is what lets a non-object element fall through to the
            // defaults without a throw.
            value = default;
            return isObject && Present(e, key, out value);
        }
        var scene = new Scene
        {
            name = Has("name", out v) ? ReadEnum(v, SceneName.MainMenu) : SceneName.MainMenu,
            bannerAd = Has("banner_ad", out v) ? ReadEnum(v, BannerAdNetwork.Admob) : BannerAdNetwork.Admob,
            bannerAdSize = Has("banner_ad_size", out v) ? ReadEnum(v, BannerAdSize.StandardBanner) : BannerAdSize.StandardBanner,
            bannerAdPosition = Has("banner_ad_position", out v) ? ReadEnum(v, BannerAdPosition.Top) : BannerAdPosition.Top,
        };
        scene.interstitialAdSequence = ReadSequence(e, isObject, "interstitial_sequence", index, InterstitialAdNetwork.Admob);
        // Unlike the sequences, a null failover counts as absent and takes the default.
        scene.failOverInterstitialAd = Has("failover_interstitial", out v) ? ReadEnum(v, InterstitialAdNetwork.Admob) : InterstitialAdNetwork.Admob;
        scene.rewardedVideoAdSequence = ReadSequence(e, isObject, "rewarded_sequence", index, RewardedVideoAdNetwork.Admob);
        scene.failOverRewardedAd = Has("failover_rewarded", out v) ? ReadEnum(v, RewardedVideoAdNetwork.Admob) : RewardedVideoAdNetwork.Admob;
        return scene;
    }

    /// <summary>A sequence: absent gives an empty one; present, it must be an array (JSON null is no array).</summary>
    private static T[] ReadSequence<T>(JsonElement scene, bool isObject, string key, int index, T fallback) where T : struct, Enum
    {
        // Present is avoided on purpose here: it would report null as absent, whereas null has to
        // reach the array check below and throw.
        if (!isObject || !scene.TryGetProperty(key, out var seq)) return Array.Empty<T>();
        if (seq.ValueKind != JsonValueKind.Array) throw new SettingsJsonException($"\"scenes\"[{index}].\"{key}\" is a {Kind(seq)}, not an array");
        var count = seq.GetArrayLength();
        if (count > MaxSequence) throw new SettingsJsonException($"\"scenes\"[{index}].\"{key}\" has {count} entries, more than {MaxSequence}");
        var result = new T[count];
        var i = 0;
        // An unreadable entry is replaced by the fallback, not dropped, so length and order match
        // the JSON: ["admob", "nope", null] gives three Admob entries.
        foreach (var entry in seq.EnumerateArray()) result[i++] = ReadEnum(entry, fallback);
        return result;
    }

    /// <summary>
    /// Maps each server block and key to the AdIds member it sets. The lookup is case-sensitive, so
    /// "admob" would not match "Admob". admobPublisherId has no row, so the settings JSON cannot
    /// change it although Write reports it. A new identifier needs a row here and a line in Write.
    /// </summary>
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

    private static void ReadIds(JsonElement ids, AdIds target, Action<string> warn)
    {
        foreach (var (block, keys) in IdBlocks)
        {
            // An absent or null block leaves its identifiers alone, whereas a block that is
            // present replaces all of those listed for it.
            if (!Present(ids, block, out var b)) continue;
            if (b.ValueKind != JsonValueKind.Object)
            {
                warn($"\"ids\".\"{block}\" is a {Kind(b)}, not an object; its identifiers stay as configured");
                continue;
            }
            foreach (var (key, set) in keys)
            {
                // Null stands unless a usable value is found, and it is assigned all the same.
                // With "Admob": {"app_id": "x"}, the app id becomes "x" and the banner,
                // interstitial and rewarded ids become null.
                string? value = null;
                if (b.TryGetProperty(key, out var v))
                {
                    // Numbers are taken as written in the JSON, so a long numeric identifier loses
                    // no digits to rounding.
                    value = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Number => v.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => null,
                    };
                    // Only an object or array gets this warning; a missing key or an explicit null
                    // clears the identifier silently.
                    if (value == null && v.ValueKind != JsonValueKind.Null)
                        warn($"\"ids\".\"{block}\".\"{key}\" is a {Kind(v)}, not an identifier; it is cleared");
                }
                set(target, value);
            }
        }
    }

    /// <summary>A key that exists with a value other than JSON null.</summary>
    private static bool Present(JsonElement obj, string key, out JsonElement value) =>
        obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>"hide_ads": a whole number, as a JSON number or a text; anything else ends the reading.</summary>
    private static int ReadInteger(JsonElement v, string key)
    {
        // The kind test must come first, since TryGetInt32 throws on a non-number. Fractions such
        // as 1.5 and values outside the 32-bit range give false and end in the exception below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString()?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        throw new SettingsJsonException($"\"{key}\" is {Describe(v)}, not a whole number");
    }

    /// <summary>An enumerator by name in any letter case, or by its decimal number; anything else gives the fallback.</summary>
    internal static T ReadEnum<T>(JsonElement v, T fallback) where T : struct, Enum
    {
        // A number goes on as its raw text, so 2 is read as the number 2, while 2.0 matches no
        // name or whole number and gives the fallback.
        var text = v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
        return ParseEnum(text, fallback);
    }

    internal static T ParseEnum<T>(string? text, T fallback) where T : struct, Enum
    {
        if (text == null) return fallback;
        text = text.Trim();
        // Matched by hand: the framework's parser also takes "Admob, Unity" and combines them as flags.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        // The number is not checked against the declared enumerators: 99 becomes an unnamed value
        // of 99, which Name and WriteEnumValue later show as a number. Text beyond the 32-bit
        // range fails to parse and gives the fallback.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            return (T)Enum.ToObject(typeof(T), number);
        return fallback;
    }

    /// <summary>
    /// These words are only for messages.
    /// </summary>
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
        // Raw text of up to 40 characters, quotes included, is quoted in the message, as in: text
        // "yes". Longer values are named by kind alone, which keeps the message short.
        var raw = e.GetRawText();
        return raw.Length <= 40 ? $"{Kind(e)} {raw}" : $"a {Kind(e)}";
    }

    // ---- the app-data JSON ------------------------------------------------------------------------

    /// <summary>The facade's data members in declaration order, enumerations by name, indented.</summary>
    public static string Write(VantorAds ads)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so its block must close before the stream is read; disposing it
        // flushes the remaining text. Null strings are written as JSON null.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("appName", ads.appName);
            w.WriteString("bundleIdentifier", ads.bundleIdentifier);
            w.WriteString("appleId", ads.appleId);
            WriteEnum(w, "platform", ads.platform);
            WriteEnum(w, "adShowMechanism", ads.adShowMechanism);
            w.WriteBoolean("stopShowingAds", ads.stopShowingAds);
            w.WriteBoolean("useTestAds", ads.useTestAds);
            w.WriteStartArray("scenes");
            foreach (var s in ads.scenes ?? Array.Empty<Scene>())
            {
                // A null plan is written as null so that the plans after it keep their indexes.
                if (s == null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                // Keys here follow the member names, while Apply looks for the server's names
                // ("bannerAd" against "banner_ad"), so this output is not a settings document for
                // Apply.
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
            // A facade without settings is described with the defaults of a new Settings; the
            // facade itself is not changed.
            var st = ads.settings ?? new Settings();
            w.WriteStartObject("settings");
            w.WriteBoolean("retryAfterFailingToLoadAd", st.retryAfterFailingToLoadAd);
            w.WriteNumber("maxRetryCount", st.maxRetryCount);
            w.WriteNumber("retryInterval", st.retryInterval);
            w.WriteEndObject();
            var ids = ads.adIds ?? new AdIds();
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
        // A null sequence is written as an empty array, so the key always holds an array.
        foreach (var v in values ?? Array.Empty<T>()) WriteEnumValue(w, v);
        w.WriteEndArray();
    }

    private static void WriteEnumValue<T>(Utf8JsonWriter w, T value) where T : struct, Enum
    {
        // An unnamed value is written as a JSON number instead of digits in a string; ReadEnum
        // accepts either form.
        if (Enum.IsDefined(value)) w.WriteStringValue(value.ToString());
        else w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
    }

    /// <summary>An enumerator's name, or its number when it has none (as the log texts want it).</summary>
    public static string Name<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
