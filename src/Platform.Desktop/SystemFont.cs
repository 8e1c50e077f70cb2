namespace SugarLab.Platform.Desktop;

/// <summary>
/// Finds a font on this machine for the game's few words of text. The game ships no font of its own: a bold
/// rounded sans from the usual places first, then any TrueType font under /usr/share/fonts.
/// </summary>
public static class SystemFont
{
    private static readonly string[] Preferred =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
    };

    /// <summary>The path of a usable font, or null when the machine has none.</summary>
    public static string? Find(IEnumerable<string>? searchRoots = null)
    {
        foreach (var path in Preferred)
            if (File.Exists(path)) return path;
        foreach (var root in searchRoots ?? new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root)) continue;
            List<string> found;
            try
            {
                found = Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (found.Count == 0) continue;
            // Bold sans reads best at a child's glance; take one if there is one, else anything.
            return found.OrderBy(Rank).ThenBy(p => p, StringComparer.Ordinal).First();
        }
        return null;
    }

    private static int Rank(string path)
    {
        var name = Path.GetFileName(path);
        var bold = name.Contains("Bold", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-B.ttf", StringComparison.Ordinal);
        var odd = name.Contains("Mono", StringComparison.OrdinalIgnoreCase) || name.Contains("Serif", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Italic", StringComparison.OrdinalIgnoreCase) || name.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        return (bold ? 0 : 1) + (odd ? 2 : 0);
    }
}
