using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using SkiaSharp;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Game;

/// <summary>
/// The pictures of the treats a child has made: one is taken when a treat is served, before its first bite, and
/// kept as a PNG in the data folder's "treats" folder (the newest <see cref="Keep"/>), for the treat shelf and for
/// a grown-up to save. A picture is drawn from the scene's own objects (the treat, its plate and what lies under
/// them), so the hint hand, the cursor, the banner and any ad are never in it; it draws the same with no window.
/// <para>
/// The game thread only copies what the picture shows (names and places); drawing, encoding and writing happen on
/// a worker, one picture after the other. Nothing here ever stops play: a picture that cannot be made or written
/// is logged and forgotten.
/// </para>
/// </summary>
public sealed partial class TreatPictures
{
    /// <summary>Pictures kept on the shelf; the oldest goes first.</summary>
    public const int Keep = 24;

    /// <summary>The folder under the data folder.</summary>
    public const string FolderName = "treats";

    /// <summary>The folder in the system's pictures folder that "Save the pictures" fills.</summary>
    public const string SaveFolderName = "Sugar Lab";

    /// <summary>A picture's longest side, in pixels.</summary>
    public const int MaxSide = 480;

    // A picture is drawn a little finer than the 1280 x 720 window shows the treat.
    private const float PixelsPerUnit = 96f;
    // Room around the treat and its plate, as a share of their size.
    private const float Margin = 0.08f;
    // Pictures whose sides are larger than this are not ours, and are not decoded.
    private const int LargestReadable = 2048;

    private static readonly ConditionalWeakTable<Engine, TreatPictures> Pictures = new();

    private readonly Engine _engine;
    private readonly object _lock = new();
    private Task _writing = Task.CompletedTask;

    private TreatPictures(Engine engine) => _engine = engine;

    /// <summary>The pictures of this engine's game.</summary>
    public static TreatPictures Of(Engine engine) => Pictures.GetValue(engine, e => new TreatPictures(e));

    /// <summary>The folder the pictures are kept in.</summary>
    public string Folder => Path.Combine(_engine.Services.DataPath, FolderName);

    /// <summary>The wall clock that names the pictures (a test sets its own).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>The system's pictures folder, where "Save the pictures" copies them (a test sets its own).</summary>
    public Func<string?> SystemPicturesFolder { get; set; } = FindSystemPicturesFolder;

    /// <summary>Every picture being drawn or written so far, finished (tests and the shelf wait on it).</summary>
    public Task Pending
    {
        get { lock (_lock) return _writing; }
    }

    // ---- taking ----------------------------------------------------------------------------------

    /// <summary>
    /// Takes the picture of the treat now being served in this scene: the sprites of the bite masks' group (the
    /// treat and everything on it) and the plate, with what lies under them. <paramref name="level"/> goes into
    /// the file's name. False when the scene shows no treat.
    /// </summary>
    public bool TakeServed(string biteGroup, string level)
    {
        if (ServedSnapshot(biteGroup) is not { } snapshot)
        {
            _engine.Log.Warning($"Treat shelf: scene '{_engine.Scenes.ActiveSceneName}' shows no treat to take a picture of.");
            return false;
        }
        var name = FileName(Clock(), level);
        var folder = Folder;
        var sprites = _engine.Content.Sprites;
        var log = _engine.Log;
        lock (_lock)
            _writing = _writing.ContinueWith(_ => Write(snapshot, sprites, log, folder, name), TaskScheduler.Default);
        return true;
    }

    /// <summary>What the served treat's picture shows, or null when no sprite of the group is showing.</summary>
    internal SceneSnapshot? ServedSnapshot(string biteGroup)
    {
        if (!TreatRegion(biteGroup, out var region, out var topOrder)) return null;
        // What is drawn over the treat (buttons, panels, the hint's hand) is not part of it.
        return SceneSnapshot.Take(_engine, region, s => s.SortingOrder <= topOrder);
    }

    private bool TreatRegion(string group, out Bounds region, out int topOrder)
    {
        region = default;
        topOrder = int.MinValue;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in _engine.Rendering.Renderers)
        {
            if (r is not SpriteRenderer { IsVisible: true, Sprite: not null } s || !string.Equals(s.MaskGroup, group, StringComparison.Ordinal)) continue;
            Grow(s.Bounds, ref min, ref max);
            topOrder = Math.Max(topOrder, s.SortingOrder);
        }
        if (topOrder == int.MinValue) return false;
        if (_engine.Find("plate")?.GetComponent<SpriteRenderer>() is { IsVisible: true, Sprite: not null } plate)
            Grow(plate.Bounds, ref min, ref max);
        var size = max - min;
        var pad = MathF.Max(size.X, size.Y) * Margin;
        min -= new Vector2(pad);
        max += new Vector2(pad);
        region = new Bounds(new Vector3((min + max) / 2f, 0f), new Vector3(max - min, 0f));
        return true;
    }

    private static void Grow(Bounds b, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Y));
        max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Y));
    }

    private static void Write(SceneSnapshot snapshot, SpriteCatalog sprites, Log log, string folder, string name)
    {
        try
        {
            var png = snapshot.RenderPng(sprites, log, PixelsPerUnit, MaxSide);
            if (png == null) return;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n + ".png");
            // Written beside and moved into place, so the shelf never reads half a picture.
            var part = path + ".part";
            File.WriteAllBytes(part, png);
            File.Move(part, path, overwrite: true);
            log.Info($"Treat shelf: kept a picture of the treat ({Path.GetFileName(path)}).");
            Prune(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // A full disk or a locked folder costs the picture, never the game.
            log.Warning($"Treat shelf: the picture of the treat could not be kept: {e.Message}");
            TryDelete(Path.Combine(folder, name + ".part"));
        }
    }

    /// <summary>"20270104-221503-120-LastScene.png": the time first, so the names sort oldest to newest.</summary>
    public static string FileName(DateTime time, string level)
    {
        var safe = SafeName().Replace(level, "");
        if (safe.Length == 0) safe = "treat";
        return time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + safe + ".png";
    }

    [GeneratedRegex("[^A-Za-z0-9_]")]
    private static partial Regex SafeName();

    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-[A-Za-z0-9_]+(-\d+)?\.png$")]
    private static partial Regex OurName();

    /// <summary>True for a name this game gives its pictures.</summary>
    public static bool IsPictureName(string fileName) => OurName().IsMatch(fileName);

    // Only our own pictures are ever removed; anything else in the folder is left as it is.
    private static void Prune(string folder, Log log)
    {
        var ours = Directory.EnumerateFiles(folder, "*.png").Select(Path.GetFileName).Where(n => n != null && IsPictureName(n))
            .OrderByDescending(n => n, StringComparer.Ordinal).Skip(Keep).ToList();
        foreach (var old in ours)
            if (TryDelete(Path.Combine(folder, old!))) log.Info($"Treat shelf: made room; the oldest picture ({old}) went.");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>
    /// The files of the newest pictures, newest first, at most <paramref name="count"/>. Only the listing is read:
    /// a folder of hundreds costs no decoding. A folder that cannot be read gives none, with a log line.
    /// </summary>
    public IReadOnlyList<string> Newest(int count = Keep)
    {
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            // Our names sort by time; anything else that looks like a picture goes by its file time after them.
            return new DirectoryInfo(Folder).EnumerateFiles("*.png")
                .OrderByDescending(f => IsPictureName(f.Name))
                .ThenByDescending(f => IsPictureName(f.Name) ? f.Name : "", StringComparer.Ordinal)
                .ThenByDescending(f => f.LastWriteTimeUtc)
                .Take(count).Select(f => f.FullName).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _engine.Log.Warning($"Treat shelf: the pictures could not be read ({e.Message}); the shelf is empty.");
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// Decodes one picture into premultiplied RGBA pixels, or null (with a log line) when it is damaged, not a
    /// picture, or far larger than ours. Safe off the game thread.
    /// </summary>
    public static RasterImage? Read(string path, Log log)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec == null || codec.Info.Width < 1 || codec.Info.Height < 1 || codec.Info.Width > LargestReadable || codec.Info.Height > LargestReadable)
            {
                log.Warning($"Treat shelf: '{Path.GetFileName(path)}' is not a picture the shelf can show; it is skipped.");
                return null;
            }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pixels = new byte[info.BytesSize];
            var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            SKCodecResult result;
            try
            {
                result = codec.GetPixels(info, pin.AddrOfPinnedObject());
            }
            finally
            {
                pin.Free();
            }
            // A picture cut short decodes in part: that is a damaged one, not a picture of half a treat.
            if (result != SKCodecResult.Success)
            {
                log.Warning($"Treat shelf: '{Path.GetFileName(path)}' is damaged ({result}); it is skipped.");
                return null;
            }
            return new RasterImage(info.Width, info.Height, pixels);
        }
        catch (Exception e)
        {
            log.Warning($"Treat shelf: '{Path.GetFileName(path)}' could not be read ({e.GetType().Name}: {e.Message}); it is skipped.");
            return null;
        }
    }

    // ---- for grown-ups ---------------------------------------------------------------------------

    /// <summary>
    /// Copies every picture into "Sugar Lab" in the system's pictures folder (one already there is left alone).
    /// Returns how many were copied, or -1 when there is no pictures folder or it cannot be written.
    /// </summary>
    public int SaveToSystemPictures()
    {
        var root = SystemPicturesFolder();
        if (string.IsNullOrEmpty(root))
        {
            _engine.Log.Warning("Treat shelf: this system has no pictures folder; nothing was saved.");
            return -1;
        }
        var target = Path.Combine(root, SaveFolderName);
        var saved = 0;
        try
        {
            Directory.CreateDirectory(target);
            foreach (var file in Newest(int.MaxValue))
            {
                var to = Path.Combine(target, Path.GetFileName(file));
                if (File.Exists(to)) continue;
                File.Copy(file, to);
                saved++;
            }
            _engine.Log.Info($"Treat shelf: saved {saved} picture(s) to {target}.");
            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _engine.Log.Warning($"Treat shelf: the pictures could not be saved to {target}: {e.Message}");
            return saved > 0 ? saved : -1;
        }
    }

    /// <summary>Removes every picture of the game from the shelf (other files are left); returns how many went.</summary>
    public int Clear()
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(Folder, "*.png"))
                if (IsPictureName(Path.GetFileName(file)) && TryDelete(file)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Treat shelf: the shelf could not be cleared: {e.Message}");
        }
        _engine.Log.Info($"Treat shelf: cleared {removed} picture(s).");
        return removed;
    }

    /// <summary>
    /// The pictures folder: on Linux the XDG pictures directory (the runtime reads user-dirs.dirs) or ~/Pictures;
    /// the Pictures folder on Windows and macOS.
    /// </summary>
    public static string? FindSystemPicturesFolder()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(folder)) return folder;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
    }
}
