namespace SugarLab.Platform.Content;

/// <summary>
/// Keeps the sprite cache folder small: files that are not cache entries of this version (older layouts,
/// temporary files a crash left) go, and when the entries pass <see cref="LimitBytes"/> the least recently
/// written go until the folder is back under <see cref="TargetBytes"/>. An entry removed is only drawn again.
/// </summary>
public static class SpriteCacheFolder
{
    public const long LimitBytes = 24L << 20;
    public const long TargetBytes = 16L << 20;

    /// <summary>Trims the folder on a worker thread; the game never waits for it.</summary>
    public static void TrimInBackground(string dir) => Task.Run(() => Trim(dir));

    /// <summary>Trims the folder now; returns the bytes left in it.</summary>
    public static long Trim(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return 0;
            var entries = new List<FileInfo>();
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                var file = new FileInfo(path);
                if (file.Extension == SvgRasterizer.CacheExtension) entries.Add(file);
                else if (file.Extension != ".tmp" || file.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)) TryDelete(file);
            }
            long total = entries.Sum(f => f.Length);
            if (total <= LimitBytes) return total;
            foreach (var file in entries.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= TargetBytes) break;
                if (TryDelete(file)) total -= file.Length;
            }
            return total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1; // a folder we cannot tidy only costs disk space
        }
    }

    private static bool TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
