using SugarLab.Platform.Content;

namespace SugarLab;

/// <summary>
/// Where the game's content is, wherever the game was started from: inside a macOS bundle it lies in
/// Contents/Resources beside Contents/MacOS; elsewhere beside the executable, or in a folder above it (a
/// developer's build in src/SugarLab/bin/...). The executable's folder is the real one, links resolved, so a
/// symbolic link on PATH finds the same content.
/// </summary>
public static class ContentFolder
{
    public static string? Find(string executableDir)
    {
        var dir = new DirectoryInfo(executableDir);
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources");
            if (File.Exists(Path.Combine(resources, "content", "scenes", "build.yaml"))) return Path.Combine(resources, "content");
        }
        return ContentLibrary.FindRoot(dir.FullName);
    }
}
