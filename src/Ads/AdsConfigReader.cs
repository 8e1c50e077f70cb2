using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace VantorStudio;

/// <summary>
/// Reads content/config/ads.yaml. A key the configuration does not have (a misspelt "linkBase") is warned about with
/// its line and left out, and the rest of the file is used: one typo must not throw away the plans and the server's
/// address. Anything else wrong with the file still means the defaults, with one error saying why.
/// </summary>
public static class AdsConfigReader
{
    public const string Name = "ads";

    /// <summary>
    /// Set by the executable's --ads test: the simulated networks' test cards are shown whatever the configuration
    /// says (a release is built with them off), for a developer and the mediation test screen.
    /// </summary>
    public static bool TestAdsAsked { get; set; }

    public static AdsConfig Read(ContentLibrary content, Log log)
    {
        var config = ReadFile(content, log);
        if (TestAdsAsked && !config.useTestAds)
        {
            config.useTestAds = true;
            log.Info("Test advertisements are on (--ads test): the simulated networks show their test cards.");
        }
        return config;
    }

    private static AdsConfig ReadFile(ContentLibrary content, Log log)
    {
        var path = Path.Combine(content.ConfigDir, Name + ".yaml");
        if (!File.Exists(path))
        {
            log.Warning($"Configuration '{Name}' not found at '{path}'; using defaults.");
            return new AdsConfig();
        }
        try
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"'{path}' could not be read: {e.Message}", e); }
            var config = Parse(text, path, out var unknown);
            foreach (var key in unknown)
                log.Warning($"Configuration '{Name}': {key}; the key is ignored and the rest of the file is used.");
            return config;
        }
        catch (ContentException e)
        {
            log.Error($"Configuration '{Name}': {e.Message}; using defaults.");
            return new AdsConfig();
        }
    }

    /// <summary>Reads the text, leaving out unknown keys at any depth; <paramref name="unknown"/> names each with its line.</summary>
    /// <exception cref="ContentException">The text is not YAML, or a known key holds a value of the wrong kind.</exception>
    public static AdsConfig Parse(string yaml, string where, out List<string> unknown)
    {
        unknown = [];
        try
        {
            var stream = YamlGuard.Load(yaml);
            if (stream.Documents.Count == 0) return new AdsConfig();
            var root = stream.Documents[0].RootNode;
            LeaveOutUnknownKeys(root, typeof(AdsConfig), unknown);
            return (AdsConfig)ValueBinder.Convert(root, typeof(AdsConfig), $"'{where}'")!;
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException($"'{where}': not valid YAML at line {e.Start.Line}: {e.Message}", e);
        }
        catch (Exception e) when (e is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException($"'{where}': not readable as configuration ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static void LeaveOutUnknownKeys(YamlNode node, Type type, List<string> unknown)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (node is YamlSequenceNode sequence)
        {
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
                : null;
            if (element is null) return;
            foreach (var item in sequence.Children) LeaveOutUnknownKeys(item, element, unknown);
            return;
        }
        // Only a record's keys name fields; a map of any other kind is the binder's to read or refuse.
        if (node is not YamlMappingNode map || type == typeof(string) || type.IsPrimitive || type.IsEnum
            || typeof(System.Collections.IDictionary).IsAssignableFrom(type)) return;
        foreach (var (key, value) in map.Children.ToList())
        {
            // A key that is not plain text is left for the binder, which says what is wrong with it.
            if (key is not YamlScalarNode { Value: { } name }) continue;
            var member = ValueBinder.FindMember(type, name);
            if (member is null)
            {
                unknown.Add($"{type.Name} has no field '{name}' (line {key.Start.Line})");
                map.Children.Remove(key);
                continue;
            }
            LeaveOutUnknownKeys(value, ValueBinder.MemberType(member), unknown);
        }
    }
}
