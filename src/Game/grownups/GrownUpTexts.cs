using System.Globalization;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Game;

/// <summary>
/// The grown-up texts (the privacy card, the gate's instruction, the settings panel, the link notice) in the
/// family's language: one flat YAML file per language in content/lang, "key: text". A key missing from a language
/// reads in English; a language with no file reads all in English.
/// </summary>
public sealed class GrownUpTexts
{
    /// <summary>The language every other falls back to.</summary>
    public const string Fallback = "en";

    private readonly Dictionary<string, string> _english;
    private readonly Dictionary<string, string> _chosen;

    private GrownUpTexts(string language, Dictionary<string, string> english, Dictionary<string, string> chosen)
    {
        Language = language;
        _english = english;
        _chosen = chosen;
    }

    /// <summary>The language the texts are in ("en" when the one asked for has no file).</summary>
    public string Language { get; }

    /// <summary>Every key the English file holds: the keys each language must have.</summary>
    public IEnumerable<string> Keys => _english.Keys;

    public string? Get(string key) => _chosen.TryGetValue(key, out var t) ? t : _english.TryGetValue(key, out var e) ? e : null;

    /// <summary>The text of a key, or the key itself where nobody knows it (a content error, shown rather than blank).</summary>
    public string this[string key] => Get(key) ?? key;

    /// <summary>The folder of the language files.</summary>
    public static string Folder(ContentLibrary content) => Path.Combine(content.Root, "lang");

    /// <summary>The languages that have a file.</summary>
    public static IReadOnlyList<string> Available(ContentLibrary content)
    {
        var dir = Folder(content);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Loads a language (a code such as "de" or "pt-BR"; only its language part counts), with English under it.</summary>
    public static GrownUpTexts Load(ContentLibrary content, Log log, string? language)
    {
        var english = Read(content, log, Fallback) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        var code = Normalise(language) ?? Fallback;
        if (code == Fallback) return new GrownUpTexts(Fallback, english, english);
        var chosen = Read(content, log, code);
        if (chosen == null)
        {
            log.Info($"No grown-up texts in '{code}': they are shown in English.");
            return new GrownUpTexts(Fallback, english, english);
        }
        return new GrownUpTexts(code, english, chosen);
    }

    /// <summary>Reads one language file; null when there is none. A damaged file is logged and reads as empty.</summary>
    public static Dictionary<string, string>? Read(ContentLibrary content, Log log, string code)
    {
        var path = Path.Combine(Folder(content), code + ".yaml");
        if (!File.Exists(path)) return null;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var stream = YamlGuard.Load(File.ReadAllText(path));
            if (stream.Documents.Count == 0) return texts;
            if (stream.Documents[0].RootNode is not YamlMappingNode map) throw new FormatException("the file is not a mapping of keys to texts");
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: { Length: > 0 } key } && v is YamlScalarNode { Value: { } text }) texts[key] = text;
                else log.Warning($"Language file '{path}': an entry is not 'key: text' and was skipped.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException or FormatException)
        {
            log.Error($"Language file '{path}' could not be read ({e.Message}); its texts are shown in English.");
            texts.Clear();
        }
        return texts;
    }

    /// <summary>"de_AT.UTF-8@euro", "pt-BR", "FR" to "de", "pt", "fr"; null for nothing, "C" or "POSIX".</summary>
    public static string? Normalise(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.Trim();
        var cut = s.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) s = s[..cut];
        s = s.ToLowerInvariant();
        if (s is "c" or "posix" || s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetterLower)) return null;
        return s;
    }

    /// <summary>
    /// The family's language: the flag when given; on Linux the first of LC_ALL, LC_MESSAGES and LANG that is set
    /// (as the C library reads them); elsewhere the system's interface culture. English when none says.
    /// </summary>
    public static string Choose(string? flag, Func<string, string?> environment, bool linux, CultureInfo uiCulture)
    {
        if (Normalise(flag) is { } fromFlag) return fromFlag;
        if (linux)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(name);
                if (string.IsNullOrEmpty(value)) continue;
                // The first one set decides, even when it says "C": that is the plain, untranslated locale.
                return Normalise(value) ?? Fallback;
            }
            return Fallback;
        }
        return Normalise(uiCulture.TwoLetterISOLanguageName) ?? Fallback;
    }

    /// <summary>The language this machine asks for, with the flag over it.</summary>
    public static string ChooseForThisMachine(string? flag) =>
        Choose(flag, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), CultureInfo.CurrentUICulture);
}
