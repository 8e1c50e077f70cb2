using System.Text.Json;
using System.Text.Json.Nodes;

namespace SugarLab.Platform.Services;

/// <summary>Integer preferences persisted under string keys; an absent key reads 0.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes the preferences out (file-backed stores also save on every change).</summary>
    void Save();
}

/// <summary>Preferences held in memory only (tests, and the fallback when the data folder cannot be written).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public virtual void SetInt(string key, int value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public virtual void DeleteKey(string key) => Values.Remove(key);
    public virtual void Save() { }
}

/// <summary>
/// Preferences in a JSON file in the data folder. Every change is saved at once, through a temporary file that
/// replaces the old one, so a crash never leaves a half-written file. A file that cannot be read is logged and
/// the preferences start empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string _path;
    private readonly Log _log;

    public FilePreferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public override void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        base.SetInt(key, value);
        Save();
    }

    public override void DeleteKey(string key)
    {
        if (!Values.ContainsKey(key)) return;
        base.DeleteKey(key);
        Save();
    }

    public override void Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v;
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to '{_path}': {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // A document, not a node tree: a hand-edited or damaged file may name a key twice, and the last one wins
            // rather than the whole file being lost.
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) Values[p.Name] = i;
                else _log.Warning($"Preferences file '{_path}': key '{p.Name}' is not an integer and was ignored.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or ArgumentException)
        {
            Values.Clear();
            _log.Error($"Preferences file '{_path}' could not be read ({e.Message}); starting with defaults.");
        }
    }
}
