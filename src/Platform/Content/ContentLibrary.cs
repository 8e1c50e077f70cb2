using System.Collections.Concurrent;
using System.Reflection;
using SugarLab.Platform.Services;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Content;

/// <summary>Component types a scene file may name, by exact class name.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry(params Assembly[] assemblies)
    {
        Add(typeof(Engine).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    public void Add(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                _types[t.Name] = t;
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<Type> All => _types.Values;
}

/// <summary>The sprites in content/sprites: names (paths without ".svg") and sizes in world units, read from the SVG.</summary>
public sealed class SpriteCatalog
{
    /// <summary>SVG units per world unit (the art kit's scale).</summary>
    public const float UnitsPerWorldUnit = 100f;

    private readonly string _dir;
    private readonly ConcurrentDictionary<string, System.Numerics.Vector2?> _sizes = new(StringComparer.Ordinal);

    public SpriteCatalog(string spritesDir) => _dir = spritesDir;

    public string Directory => _dir;

    /// <summary>The file of a sprite name, or null when the name could leave the sprite folder.</summary>
    public string? PathOf(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        return Path.Combine(_dir, name + ".svg");
    }

    public bool Exists(string name) => Lookup(name) != null;

    /// <summary>Size in world units; zero for an unknown sprite.</summary>
    public System.Numerics.Vector2 GetSize(string name) => Lookup(name) ?? System.Numerics.Vector2.Zero;

    // Pictures made while the game runs (a photo of a treat the child made), shown like any sprite by name.
    private readonly ConcurrentDictionary<string, (RasterImage Image, System.Numerics.Vector2 Size)> _pictures = new(StringComparer.Ordinal);

    /// <summary>The folder-like prefix of every picture made at run time, so it never hides a sprite of the content.</summary>
    public const string PicturePrefix = "picture:";

    /// <summary>
    /// Shows <paramref name="image"/> under <paramref name="name"/> (which must start with <see cref="PicturePrefix"/>)
    /// at <paramref name="worldSize"/>, until <see cref="RemovePicture"/>. Safe from any thread.
    /// </summary>
    public void SetPicture(string name, RasterImage image, System.Numerics.Vector2 worldSize)
    {
        if (!name.StartsWith(PicturePrefix, StringComparison.Ordinal))
            throw new ArgumentException($"a picture's name starts with '{PicturePrefix}': '{name}'", nameof(name));
        _pictures[name] = (image ?? throw new ArgumentNullException(nameof(image)), worldSize);
    }

    /// <summary>Forgets a picture made at run time (its pixels go with it); false when there was none.</summary>
    public bool RemovePicture(string name) => _pictures.TryRemove(name, out _);

    /// <summary>The pixels of a picture made at run time, or null.</summary>
    public RasterImage? Picture(string name) => _pictures.TryGetValue(name, out var p) ? p.Image : null;

    /// <summary>How many pictures made at run time are held.</summary>
    public int PictureCount => _pictures.Count;

    private System.Numerics.Vector2? Lookup(string name) =>
        _pictures.TryGetValue(name, out var picture) ? picture.Size : LookupFile(name);

    private System.Numerics.Vector2? LookupFile(string name) => _sizes.GetOrAdd(name, static (n, self) =>
    {
        var path = self.PathOf(n);
        if (path == null || !File.Exists(path)) return null;
        return SvgRasterizer.TryReadSize(path, out var w, out var h)
            ? new System.Numerics.Vector2(w / UnitsPerWorldUnit, h / UnitsPerWorldUnit)
            : null;
    }, this);

    /// <summary>Every sprite name under the folder.</summary>
    public IEnumerable<string> All() =>
        !System.IO.Directory.Exists(_dir) ? Array.Empty<string>() :
        System.IO.Directory.EnumerateFiles(_dir, "*.svg", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_dir, p)[..^4].Replace('\\', '/'));
}

/// <summary>Particle presets from content/particles/NAME.yaml, read once.</summary>
public sealed class ParticleLibrary
{
    private readonly string _dir;
    private readonly Log _log;
    private readonly ConcurrentDictionary<string, ParticlePreset?> _presets = new(StringComparer.Ordinal);

    public ParticleLibrary(string dir, Log log)
    {
        _dir = dir;
        _log = log;
    }

    public ParticlePreset? Get(string name) => _presets.GetOrAdd(name, n =>
    {
        if (n.Contains("..") || n.Contains('/') || n.Contains('\\')) return null;
        var path = Path.Combine(_dir, n + ".yaml");
        if (!File.Exists(path)) return null;
        try
        {
            var preset = ConfigReader.Read<ParticlePreset>(path);
            if (preset.FirstUnusableValue() is { } bad) throw new ContentException($"particle preset '{path}': {bad} cannot be used");
            preset.Name = n;
            return preset;
        }
        catch (ContentException e)
        {
            _log.Error(e.Message);
            return null;
        }
    });

    public IEnumerable<string> All() =>
        !Directory.Exists(_dir) ? Array.Empty<string>() : Directory.EnumerateFiles(_dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f));
}

/// <summary>Reads a YAML file into a record of plain fields (configuration, presets).</summary>
public static class ConfigReader
{
    public static T Read<T>(string path) where T : new()
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"'{path}' could not be read: {e.Message}", e); }
        return Parse<T>(text, path);
    }

    /// <summary>Deeper nesting than any configuration needs; refused before the tree is built, so it never reaches the stack's limit.</summary>
    public const int MaxDepth = YamlGuard.MaxDepth;

    /// <summary>Reads YAML text into a record. Every way the text can be wrong ends in a <see cref="ContentException"/> saying where.</summary>
    public static T Parse<T>(string yaml, string where) where T : new()
    {
        try
        {
            var stream = YamlGuard.Load(yaml);
            if (stream.Documents.Count == 0) return new T();
            return (T)ValueBinder.Convert(stream.Documents[0].RootNode, typeof(T), $"'{where}'")!;
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException($"'{where}': not valid YAML at line {e.Start.Line}: {e.Message}", e);
        }
        catch (Exception e) when (e is not ContentException and not OutOfMemoryException)
        {
            // The YAML library and the binder have faults of their own for some broken texts (an event of the wrong
            // kind, an alias in an odd place): still the file's fault, and told as such.
            throw new ContentException($"'{where}': not readable as configuration ({e.GetType().Name}: {e.Message})", e);
        }
    }
}

/// <summary>
/// Everything under content/: the build list, scene files (parsed and checked once, then cached), sprites,
/// sounds, particle presets and configuration.
/// </summary>
public sealed class ContentLibrary
{
    private readonly ConcurrentDictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Log _log;
    private List<string>? _buildList;

    public ContentLibrary(string root, Log log, ComponentRegistry components)
    {
        Root = Path.GetFullPath(root);
        _log = log;
        Components = components;
        Sprites = new SpriteCatalog(Path.Combine(Root, "sprites"));
        Sounds = new SoundLibrary(Path.Combine(Root, "sounds"), log, SoundLevels.Game);
        Particles = new ParticleLibrary(Path.Combine(Root, "particles"), log);
    }

    public string Root { get; }
    public string ScenesDir => Path.Combine(Root, "scenes");
    public string ConfigDir => Path.Combine(Root, "config");
    public ComponentRegistry Components { get; }
    public SpriteCatalog Sprites { get; }
    public SoundLibrary Sounds { get; }
    public ParticleLibrary Particles { get; }

    /// <summary>Scene names by build index (0 the scene the game opens on).</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= ReadBuildList();

    private List<string> ReadBuildList()
    {
        var path = Path.Combine(ScenesDir, "build.yaml");
        try
        {
            return ConfigReader.Read<BuildFile>(path).Scenes;
        }
        catch (ContentException e)
        {
            _log.Error($"Build list: {e.Message}");
            return new List<string>();
        }
    }

    private sealed class BuildFile
    {
        public List<string> Scenes { get; set; } = new();
    }

    public bool SceneExists(string name) =>
        IsPlainName(name) && File.Exists(Path.Combine(ScenesDir, name + ".yaml"));

    /// <summary>The checked scene. Throws <see cref="ContentException"/> naming the file and the object.</summary>
    public SceneDefinition LoadScene(string name)
    {
        if (_scenes.TryGetValue(name, out var cached)) return cached;
        if (!IsPlainName(name)) throw new ContentException($"'{name}' is not a scene name");
        var path = Path.Combine(ScenesDir, name + ".yaml");
        if (!File.Exists(path)) throw new ContentException($"no scene '{name}' (no file {Path.GetRelativePath(Root, path)})");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"scene file '{path}' could not be read: {e.Message}", e); }
        var def = SceneDefinition.Parse(name, Path.GetRelativePath(Path.GetDirectoryName(Root)!, path), text, this);
        _scenes[name] = def;
        return def;
    }

    /// <summary>Reads content/config/NAME.yaml into a record; a missing or bad file is logged and gives defaults.</summary>
    public T ReadConfig<T>(string name) where T : new()
    {
        var path = Path.Combine(ConfigDir, name + ".yaml");
        if (!File.Exists(path))
        {
            _log.Warning($"Configuration '{name}' not found at '{path}'; using defaults.");
            return new T();
        }
        try
        {
            return ConfigReader.Read<T>(path);
        }
        catch (ContentException e)
        {
            _log.Error($"Configuration '{name}': {e.Message}; using defaults.");
            return new T();
        }
    }

    /// <summary>Finds the content folder: beside the executable, or in a parent folder (a source checkout).</summary>
    public static string? FindRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "build.yaml"))) return candidate;
        }
        return null;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !name.Contains("..");
}
