using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

/// <summary>A scratch folder for one test, removed afterwards, plus helpers the content tests share.</summary>
internal sealed class ContentTestFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("sugarlab-content-").FullName;

    public string Write(string fileName, string text)
    {
        string full = System.IO.Path.Combine(Path, fileName);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { /* the OS tidies temp */ }
    }

    public static string[] Errors(Log log) =>
        log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public static string[] Warnings(Log log) =>
        log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
}

/// <summary>Base of the content tests that need a scratch folder and a log to read back.</summary>
public abstract class ContentTestBase : IDisposable
{
    private protected ContentTestFolder Folder { get; } = new();
    private protected Log Log { get; } = new();

    public void Dispose() => Folder.Dispose();
}
