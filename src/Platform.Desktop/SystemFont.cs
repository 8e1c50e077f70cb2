namespace SugarLab.Platform.Desktop;

/// <summary>
/// Finds the font for the game's few words of text. The game carries its own (DejaVu Sans Bold, in fonts/ beside
/// the executable, or in the macOS bundle's Resources/fonts), which has every letter of its languages; only without
/// it does the game take one of the system's: a bold sans that has Latin and Cyrillic letters, from each system's
/// usual places first, then any TrueType font in the system's font folders.
/// </summary>
public static class SystemFont
{
    /// <summary>The game's own font's file name, in the fonts folder beside the executable.</summary>
    public const string BundledName = "DejaVuSans-Bold.ttf";

    /// <summary>The game's own font, or null when the program's folder has none.</summary>
    public static string? Bundled(string? programDir = null)
    {
        var dir = programDir ?? AppContext.BaseDirectory;
        foreach (var candidate in new[] { Path.Combine(dir, "fonts", BundledName), Path.Combine(dir, "..", "Resources", "fonts", BundledName) })
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        return null;
    }

    /// <summary>The folders searched for a system font on this system, in order.</summary>
    public static IReadOnlyList<string> Folders => ForThisSystem().Roots;

    private static readonly string[] LinuxPreferred =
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

    // Segoe UI, Arial and Tahoma all carry Cyrillic as well as every Latin letter the game's texts use.
    private static readonly string[] WindowsPreferred = { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "verdanab.ttf" };

    private static readonly string[] MacPreferred =
    {
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    };

    /// <summary>The path of a usable font, or null when the machine has none.</summary>
    public static string? Find(IEnumerable<string>? searchRoots = null)
    {
        var (preferred, roots) = ForThisSystem();
        foreach (var path in preferred)
            if (File.Exists(path)) return path;
        foreach (var root in searchRoots ?? roots)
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

    private static (IEnumerable<string> Preferred, string[] Roots) ForThisSystem()
    {
        var host = HostSystem.Current;
        if (host == HostKind.Windows)
        {
            var system = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            // Fonts a user installed without administrator rights live in their own profile.
            var user = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            var roots = new[] { system, user }.Where(r => r.Length > 0).ToArray();
            return (roots.SelectMany(r => WindowsPreferred.Select(name => Path.Combine(r, name))), roots);
        }
        if (host == HostKind.MacOS)
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return (MacPreferred, new[] { "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts") });
        }
        return (LinuxPreferred, new[] { "/usr/share/fonts", "/usr/local/share/fonts" });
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
