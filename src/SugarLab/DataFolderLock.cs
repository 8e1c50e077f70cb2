namespace SugarLab;

/// <summary>
/// One game per data folder. Two games writing the same preferences, progress and log would garble each other's
/// files, so the first takes an exclusive lock on "sugarlab.lock" in the folder for as long as it runs; the
/// operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sugarlab.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The folder's lock, or null when another running game holds it (or it cannot be made).</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix and a sharing lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            using (var w = new StreamWriter(file, leaveOpen: true)) w.Write(Environment.ProcessId);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            problem = $"another Sugar Lab is already running with the data folder '{dataDir}'; close it first (or give this one its own with --data-dir).";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"the data folder '{dataDir}' cannot be locked: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
