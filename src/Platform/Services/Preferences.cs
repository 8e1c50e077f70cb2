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

    /// <summary>
    /// Sets a value as <see cref="SetInt"/> does, for a value that changes often (a running count): a file-backed
    /// store copies its values at once and writes them out on a thread of its own, so the caller's frame does no
    /// file work. A later <see cref="Save"/> or <see cref="SetInt"/> still wins over a write still pending.
    /// </summary>
    void SetIntInBackground(string key, int value) => SetInt(key, value);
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
    public virtual void SetIntInBackground(string key, int value) => SetInt(key, value);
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

    // Background writes: the values are copied under _copyLock on the caller's thread into _copy (reused, so the
    // copy allocates nothing once it is big enough), and the writer thread writes the latest copy. Every write, in
    // the background or not, takes _fileLock and a version, so an older copy never overwrites a newer file.
    private readonly object _copyLock = new();
    private readonly object _fileLock = new();
    private (string Key, int Value)[] _copy = new (string, int)[32];
    private int _copyCount;
    private long _copyVersion, _version, _writtenVersion;
    private Thread? _writer;
    private const int WriterPause = 50;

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
        long version;
        lock (_copyLock) version = ++_version;
        lock (_fileLock)
        {
            Write(Values.Select(p => (p.Key, p.Value)));
            Interlocked.Exchange(ref _writtenVersion, version);
        }
    }

    public override void SetIntInBackground(string key, int value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        base.SetInt(key, value);
        lock (_copyLock)
        {
            if (_copy.Length < Values.Count) _copy = new (string, int)[Values.Count * 2];
            var n = 0;
            foreach (var (k, v) in Values) _copy[n++] = (k, v);
            _copyCount = n;
            Interlocked.Exchange(ref _copyVersion, ++_version);
        }
        if (_writer == null)
        {
            _writer = new Thread(WriteInBackground) { IsBackground = true, Name = "Preferences writer", Priority = ThreadPriority.BelowNormal };
            _writer.Start();
        }
    }

    private void WriteInBackground()
    {
        var mine = new (string Key, int Value)[32];
        while (true)
        {
            // It looks for a new copy a few times a second rather than being woken: waking a thread is a system call
            // in the caller's frame, and a count written a moment later loses nothing.
            Thread.Sleep(WriterPause);
            if (Interlocked.Read(ref _copyVersion) <= Interlocked.Read(ref _writtenVersion)) continue;
            int count;
            long version;
            lock (_copyLock)
            {
                if (mine.Length < _copyCount) mine = new (string, int)[_copy.Length];
                Array.Copy(_copy, mine, _copyCount);
                (count, version) = (_copyCount, _copyVersion);
            }
            lock (_fileLock)
            {
                if (version <= _writtenVersion) continue;
                Write(mine.Take(count));
                Interlocked.Exchange(ref _writtenVersion, version);
            }
        }
    }

    // Through a temporary file that replaces the old one, so a crash never leaves a half-written file.
    private void Write(IEnumerable<(string Key, int Value)> values)
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in values) obj[k] = v;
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
