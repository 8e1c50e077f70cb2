using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;

namespace SugarLab.Desktop.Tests;

/// <summary>What the game does differently on each system: where its data lives, how it opens links, where its content is.</summary>
public sealed class NativeSystemTests
{
    private const string Home = "/home/kim";

    public static TheoryData<HostKind, string?, string?, string> DataFolders => new()
    {
        // system, LOCALAPPDATA, XDG_DATA_HOME, the data folder
        { HostKind.Windows, @"C:\Users\kim\AppData\Local", null, Path.Combine(@"C:\Users\kim\AppData\Local", "SugarLab") },
        // Without the variable (a bare environment) the folder is still under AppData\Local, not a Linux path.
        { HostKind.Windows, null, "/ignored", Path.Combine(Home, "AppData", "Local", "SugarLab") },
        { HostKind.Windows, "relative", null, Path.Combine(Home, "AppData", "Local", "SugarLab") },
        { HostKind.MacOS, null, "/home/kim/xdg", Path.Combine(Home, "Library", "Application Support", "SugarLab") },
        { HostKind.Linux, @"C:\ignored", "/home/kim/xdg", "/home/kim/xdg/SugarLab" },
        { HostKind.Linux, null, null, "/home/kim/.local/share/SugarLab" },
        // A relative XDG_DATA_HOME is invalid by the XDG rules: the folder must not move with the working directory.
        { HostKind.Linux, null, "data", "/home/kim/.local/share/SugarLab" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void Each_system_keeps_the_data_folder_in_its_own_place(HostKind system, string? localAppData, string? xdgDataHome, string expected)
    {
        var line = CommandLine.Parse(Array.Empty<string>(), out _)!;
        var env = new Dictionary<string, string?> { ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = xdgDataHome };

        Assert.Equal(expected, line.ResolveDataDir(system, n => env.GetValueOrDefault(n), Home));
    }

    [Theory]
    [InlineData(HostKind.Windows)]
    [InlineData(HostKind.MacOS)]
    [InlineData(HostKind.Linux)]
    public void The_data_dir_flag_wins_on_every_system(HostKind system)
    {
        var line = CommandLine.Parse(new[] { "--data-dir", "/srv/kim/sugar" }, out _)!;
        Assert.Equal("/srv/kim/sugar", line.ResolveDataDir(system, _ => "/elsewhere", Home));
    }

    [Fact]
    public void The_version_flag_prints_the_version_of_directory_build_props_and_nothing_else()
    {
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;

        var run = GameProcess.Run(new[] { "--version" }, underXvfb: false, env => env.Remove("DISPLAY"));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Sugar Lab {version}", run.StdOut.Trim());
        Assert.Equal("", run.StdErr.Trim());
        Assert.NotNull(CommandLine.Parse(new[] { "--version" }, out _));
        Assert.Null(CommandLine.Parse(new[] { "--version=2" }, out var error));
        Assert.Equal("--version takes no value.", error);
    }

    [Theory]
    [InlineData(HostKind.Windows, typeof(ShellUrlOpener), null)]
    [InlineData(HostKind.MacOS, typeof(XdgUrlOpener), "open")]
    [InlineData(HostKind.Linux, typeof(XdgUrlOpener), "xdg-open")]
    public void Each_system_opens_links_its_own_way(HostKind system, Type kind, string? program)
    {
        var opener = SystemUrlOpener.Create(system, new Log());
        Assert.IsType(kind, opener);
        if (program != null) Assert.Equal(program, ((XdgUrlOpener)opener).Program);
    }

    [Fact]
    public void The_windows_shell_opener_refuses_anything_but_web_addresses_before_the_shell_sees_it()
    {
        var log = new Log();
        var opener = new ShellUrlOpener(log);
        // A file or a program would be started by the shell: it never gets that far.
        Assert.False(opener.Open(@"C:\Windows\System32\calc.exe"));
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refused to open", StringComparison.Ordinal)));
        Assert.False(opener.TryTakeFailure(out _));
    }

    [Fact]
    public void Inside_a_macos_bundle_the_content_is_found_in_resources_not_in_a_folder_above_the_bundle()
    {
        var place = GameProcess.TempDir("bundle");
        // A stray content folder above the bundle (an Applications folder with a developer's checkout in it).
        MakeContent(place);
        var contents = Path.Combine(place, "Sugar Lab.app", "Contents");
        var macos = Directory.CreateDirectory(Path.Combine(contents, "MacOS")).FullName;
        MakeContent(Path.Combine(contents, "Resources"));

        Assert.Equal(Path.Combine(contents, "Resources", "content"), ContentFolder.Find(macos));
        // Beside a plain executable the content beside it is found, and above it when it is not beside it.
        var plain = Directory.CreateDirectory(Path.Combine(place, "game", "bin")).FullName;
        MakeContent(Path.Combine(place, "game"));
        Assert.Equal(Path.Combine(place, "game", "content"), ContentFolder.Find(plain));
        MakeContent(plain);
        Assert.Equal(Path.Combine(plain, "content"), ContentFolder.Find(plain));
    }

    private static void MakeContent(string dir)
    {
        var scenes = Directory.CreateDirectory(Path.Combine(dir, "content", "scenes")).FullName;
        File.WriteAllText(Path.Combine(scenes, "build.yaml"), "scenes: []\n");
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Directory.Build.props above the tests");
    }
}
