using System.Diagnostics;
using System.IO.Compression;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The releases that packaging/build-release makes, built once for all the tests here: taken as they are in
/// artifacts/ when they are newer than every source, content and packaging file, else built again.
/// </summary>
public sealed class Releases
{
    public string Root { get; }
    public string Version { get; }
    public string LinuxTarball => Path.Combine(Root, "artifacts", $"sugarlab-{Version}-linux-x64.tar.gz");
    public string WindowsZip => Path.Combine(Root, "artifacts", $"sugarlab-{Version}-win-x64.zip");

    public Releases()
    {
        Root = FindRoot();
        var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
        var at = props.IndexOf("<Version>", StringComparison.Ordinal);
        Version = props[(at + "<Version>".Length)..props.IndexOf("</Version>", at, StringComparison.Ordinal)];
        if (IsStale(LinuxTarball) || IsStale(WindowsZip))
        {
            var run = GameProcess.Run(new ProcessStartInfo(Path.Combine(Root, "packaging", "build-release"), "linux-x64 win-x64") { WorkingDirectory = Root },
                TimeSpan.FromMinutes(10));
            if (run.ExitCode != 0) throw new InvalidOperationException($"packaging/build-release failed ({run.ExitCode}):\n{run.All}");
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "packaging", "build-release"))) return dir.FullName;
        throw new DirectoryNotFoundException("no packaging/build-release above the tests");
    }

    private bool IsStale(string archive)
    {
        if (!File.Exists(archive)) return true;
        var built = File.GetLastWriteTimeUtc(archive);
        var sep = Path.DirectorySeparatorChar;
        return new[] { "src", "content", "packaging" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(Root, d), "*", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{sep}bin{sep}") && !f.Contains($"{sep}obj{sep}"))
            .Append(Path.Combine(Root, "Directory.Build.props"))
            .Any(f => File.GetLastWriteTimeUtc(f) > built);
    }

    /// <summary>A start in a bare environment: only PATH (/usr/bin:/bin) and HOME, from the root folder.</summary>
    public static ProcessStartInfo Bare(string program, string home, params string[] args)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = "/" };
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["HOME"] = home;
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<Releases>
{
    public const string Name = "releases";
}

/// <summary>
/// The releases as a parent meets them: unpacked in a clean folder and started from / with nothing of a
/// developer's environment (no SDK on PATH, no DOTNET_ROOT), under a virtual display.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseTests(Releases releases)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [XvfbFact]
    public void The_linux_release_starts_from_the_root_folder_in_a_bare_environment_and_draws_its_first_scene()
    {
        var place = GameProcess.TempDir("release-linux");
        var untar = GameProcess.Run(new ProcessStartInfo("tar", $"-xzf \"{releases.LinuxTarball}\" -C \"{place}\""), TimeSpan.FromMinutes(2));
        Assert.True(untar.ExitCode == 0, untar.All);
        var launcher = Path.Combine(place, $"sugarlab-{releases.Version}", "sugarlab");
        var home = Path.Combine(place, "home");
        var shots = Path.Combine(place, "shots");
        Directory.CreateDirectory(home);

        var run = GameProcess.Run(Releases.Bare("/usr/bin/xvfb-run", home, "-a", launcher, "--screenshot-dir", shots, "--exit-after", "3"), Limit);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        var dataDir = Path.Combine(home, ".local", "share", "SugarLab");
        Assert.Contains($"[Info] Sugar Lab {releases.Version} starts on Linux, video driver x11, X display ':", run.StdOut.Split('\n')[0]);
        Assert.Contains($"data folder '{dataDir}'", run.StdOut.Split('\n')[0]);
        Assert.Matches(@"\[Info\] First frame shown \d+ ms after start\.", run.StdOut);
        Assert.True(File.Exists(Path.Combine(dataDir, "sugarlab.log")), $"no log in {dataDir}\n{run.All}");
        GameProcess.AssertDrawn(Path.Combine(shots, "01-Splash.png"));
    }

    [Fact]
    public void The_linux_release_starts_through_a_symbolic_link_on_path()
    {
        var place = GameProcess.TempDir("release-link");
        var untar = GameProcess.Run(new ProcessStartInfo("tar", $"-xzf \"{releases.LinuxTarball}\" -C \"{place}\""), TimeSpan.FromMinutes(2));
        Assert.True(untar.ExitCode == 0, untar.All);
        var bin = Directory.CreateDirectory(Path.Combine(place, "bin")).FullName;
        // The real executable, linked from elsewhere: it must find its content beside its own file, not beside the link.
        File.CreateSymbolicLink(Path.Combine(bin, "sugarlab"), Path.Combine(place, $"sugarlab-{releases.Version}", "lib", "SugarLab"));
        // env looks the name up on the PATH given to the game, as a shell would.
        var info = Releases.Bare("/usr/bin/env", place, "sugarlab", "--scene", "NoSuchScene");
        info.Environment["PATH"] = bin + ":/usr/bin:/bin";

        var run = GameProcess.Run(info, Limit);

        // An unknown scene is refused only once the content is found: the refusal lists the scenes it holds.
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains("there is no scene 'NoSuchScene'", run.StdErr);
        Assert.Contains("Main_Menu", run.StdErr);
    }

    [WineFact]
    public void The_windows_release_runs_under_wine_keeps_its_data_under_appdata_local_and_says_windows()
    {
        var wine = WineFactAttribute.Wine!;
        var place = GameProcess.TempDir("release-windows");
        ZipFile.ExtractToDirectory(releases.WindowsZip, place);
        var exe = Path.Combine(place, "Sugar Lab", "SugarLab.exe");
        var home = Directory.CreateDirectory(Path.Combine(place, "home")).FullName;
        var prefix = Path.Combine(place, "prefix");
        var shots = Path.Combine(place, "shots");
        var info = Releases.Bare("/usr/bin/xvfb-run", home, "-a", wine, exe, "--screenshot-dir", "Z:" + shots.Replace('/', '\\'), "--exit-after", "3");
        info.Environment["WINEPREFIX"] = prefix;
        info.Environment["WINEDEBUG"] = "-all";
        // Wine 8 does not keep up with .NET's double-mapped code pages (W^X): freeing a dynamic method then breaks
        // the runtime. Windows itself needs no such setting.
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";

        var run = GameProcess.Run(info, TimeSpan.FromMinutes(4));

        var first = run.StdOut.Split('\n').FirstOrDefault(l => l.StartsWith("[Info] Sugar Lab", StringComparison.Ordinal)) ?? "";
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.StartsWith($"[Info] Sugar Lab {releases.Version} starts on Windows, video driver windows: data folder 'C:\\users\\", first);
        Assert.EndsWith("\\AppData\\Local\\SugarLab'.", first.TrimEnd());
        Assert.Matches(@"\[Info\] First frame shown \d+ ms after start\.", run.StdOut);
        var users = Path.Combine(prefix, "drive_c", "users");
        var logs = Directory.GetFiles(users, "sugarlab.log", SearchOption.AllDirectories);
        var log = Assert.Single(logs);
        Assert.EndsWith(Path.Combine("AppData", "Local", "SugarLab", "sugarlab.log"), log);
        Assert.Empty(Directory.GetDirectories(users, ".local", SearchOption.AllDirectories));
        GameProcess.AssertDrawn(Path.Combine(shots, "01-Splash.png"));
    }
}

/// <summary>A fact that runs the Windows release under Wine and Xvfb: skipped, saying why, where either is missing (.ci/run installs both).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>Debian's wine64 package puts its loader in /usr/lib/wine; the wine package adds the ones on PATH.</summary>
    public static readonly string? Wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);

    public WineFactAttribute()
    {
        if (Wine == null) Skip = "Wine is not installed (apt-get install wine64); the Windows release is tried under it.";
        else if (!GameProcess.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth).";
    }
}
