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
    public string WindowsSetup => Path.Combine(Root, "artifacts", $"sugarlab-{Version}-win-x64-setup.exe");

    public Releases()
    {
        Root = FindRoot();
        var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
        var at = props.IndexOf("<Version>", StringComparison.Ordinal);
        Version = props[(at + "<Version>".Length)..props.IndexOf("</Version>", at, StringComparison.Ordinal)];
        if (IsStale(LinuxTarball) || IsStale(WindowsZip) || IsStale(WindowsSetup))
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

        var start = Releases.Bare("/usr/bin/xvfb-run", home, "-a", launcher, "--screenshot-dir", shots, "--exit-after", "3");
        // A German family's desktop: the release runs without ICU and reads the language from the environment.
        start.Environment["LANG"] = "de_DE.UTF-8";
        var run = GameProcess.Run(start, Limit);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        var dataDir = Path.Combine(home, ".local", "share", "SugarLab");
        Assert.Contains($"[Info] Sugar Lab {releases.Version} starts on Linux, video driver x11, X display ':", run.StdOut.Split('\n')[0]);
        Assert.Contains($"data folder '{dataDir}'", run.StdOut.Split('\n')[0]);
        Assert.Matches(@"\[Info\] First frame shown \d+ ms after start\.", run.StdOut);
        Assert.Contains("[Info] Grown-up texts: de.", run.StdOut);
        using (var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(launcher)!, "lib", "SugarLab.runtimeconfig.json"))))
            Assert.True(config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").GetProperty("System.Globalization.Invariant").GetBoolean());
        // A family's release: no test advertisement, and no settings server asked (none was given to the build).
        Assert.Contains("[Info] VantorAds: test advertisements are off and this desktop has no ad network", run.StdOut);
        Assert.Contains("[Info] VantorAds: no settings server is configured; the configured plans are used.", run.StdOut);
        Assert.DoesNotContain("Couldn't download the json", run.StdOut);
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
        // Past Play and the loading scene, where the runtime used to free the code of a dynamic method and, under
        // Wine's W^X double mapping, break. Nothing here switches W^X off.
        var info = Releases.Bare("/usr/bin/xvfb-run", home, "-a", wine, exe, "--autoplay", "--screenshot-dir", "Z:" + shots.Replace('/', '\\'), "--exit-after", "30");
        info.Environment["WINEPREFIX"] = prefix;
        info.Environment["WINEDEBUG"] = "-all";

        var run = GameProcess.Run(info, TimeSpan.FromMinutes(4));
        using var _ = WineFactAttribute.RemovedAtEnd(prefix, home);

        var first = run.StdOut.Split('\n').FirstOrDefault(l => l.StartsWith("[Info] Sugar Lab", StringComparison.Ordinal)) ?? "";
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("Internal CLR error", run.All);
        Assert.StartsWith($"[Info] Sugar Lab {releases.Version} starts on Windows, video driver windows: data folder 'C:\\users\\", first);
        Assert.EndsWith("\\AppData\\Local\\SugarLab'.", first.TrimEnd());
        Assert.Matches(@"\[Info\] First frame shown \d+ ms after start\.", run.StdOut);
        Assert.Contains("[Info] Scene 'Selection_Scene' draws in", run.StdOut);
        Assert.Contains("[Info] Quitting after 30 s of game time, as asked.", run.StdOut);
        var users = Path.Combine(prefix, "drive_c", "users");
        var logs = Directory.GetFiles(users, "sugarlab.log", SearchOption.AllDirectories);
        var log = Assert.Single(logs);
        Assert.EndsWith(Path.Combine("AppData", "Local", "SugarLab", "sugarlab.log"), log);
        Assert.Empty(Directory.GetDirectories(users, ".local", SearchOption.AllDirectories));
        GameProcess.AssertDrawn(Path.Combine(shots, "01-Splash.png"));
    }

    private const string UninstallKey = @"HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\com.vantorstudio.sugarlab";

    [WineFact]
    public void The_windows_installer_installs_silently_for_the_user_starts_from_its_shortcut_and_uninstalls_every_file_it_brought()
    {
        var wine = WineFactAttribute.Wine!;
        var place = GameProcess.TempDir("release-setup");
        var home = Directory.CreateDirectory(Path.Combine(place, "home")).FullName;
        var prefix = Path.Combine(place, "prefix");
        RunResult Wine(TimeSpan limit, params string[] args)
        {
            var info = Releases.Bare("/usr/bin/xvfb-run", home, new[] { "-a", wine }.Concat(args).ToArray());
            info.Environment["WINEPREFIX"] = prefix;
            info.Environment["WINEDEBUG"] = "-all";
            var run = GameProcess.Run(info, limit);
            // An NSIS uninstaller goes on in a copy of itself: wait for every program of the prefix to end.
            var server = Releases.Bare(WineFactAttribute.WineServer, home, "-w");
            server.Environment["WINEPREFIX"] = prefix;
            GameProcess.Run(server, TimeSpan.FromMinutes(2));
            return run;
        }

        using var _ = WineFactAttribute.RemovedAtEnd(prefix, home);
        var install = Wine(TimeSpan.FromMinutes(4), releases.WindowsSetup, "/S");
        Assert.True(install.ExitCode == 0, $"silent install: exit code {install.ExitCode}\n{install.All}");

        var user = Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) is not ("Public" or "public"));
        var installed = Path.Combine(user, "AppData", "Local", "Programs", "Sugar Lab");
        Assert.True(File.Exists(Path.Combine(installed, "SugarLab.exe")), $"no SugarLab.exe in {installed}");
        Assert.True(File.Exists(Path.Combine(installed, "fonts", "DejaVuSans-Bold.ttf")), "the font is installed with the game");
        var shortcut = Path.Combine(user, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Sugar Lab.lnk");
        Assert.True(File.Exists(shortcut), $"no Start-menu entry at {shortcut}");
        Assert.False(File.Exists(Path.Combine(user, "Desktop", "Sugar Lab.lnk")), "no desktop shortcut unless asked for");

        var entry = Wine(TimeSpan.FromMinutes(2), "reg", "query", UninstallKey);
        Assert.True(entry.ExitCode == 0, $"no uninstall entry\n{entry.All}");
        var values = entry.StdOut.Split('\n').Select(l => l.Trim().Split("    ", 3, StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 3).ToDictionary(p => p[0], p => p[2].Trim());
        Assert.Equal("Sugar Lab", values["DisplayName"]);
        Assert.Equal(releases.Version, values["DisplayVersion"]);
        Assert.Equal("VantorStudio", values["Publisher"]);
        Assert.EndsWith(@"\Programs\Sugar Lab\SugarLab.exe,0", values["DisplayIcon"]);
        Assert.True(Convert.ToInt64(values["EstimatedSize"], 16) > 50_000, $"EstimatedSize {values["EstimatedSize"]} KB");
        Assert.EndsWith(@"\Uninstall.exe"" /S", values["QuietUninstallString"]);

        // The Start-menu entry's target, as the shell would start it.
        var target = ShortcutTarget(File.ReadAllBytes(shortcut));
        Assert.EndsWith(@"\Programs\Sugar Lab\SugarLab.exe", target);
        var play = Wine(TimeSpan.FromMinutes(4), target, "--exit-after", "5");
        Assert.True(play.ExitCode == 0, $"the shortcut's target: exit code {play.ExitCode}\n{play.All}");
        Assert.Matches(@"\[Info\] First frame shown \d+ ms after start\.", play.StdOut);
        Assert.DoesNotContain("No font found", play.StdOut);
        var data = Path.Combine(user, "AppData", "Local", "SugarLab");
        Assert.True(File.Exists(Path.Combine(data, "sugarlab.log")));

        var uninstall = Wine(TimeSpan.FromMinutes(4), Path.Combine(installed, "Uninstall.exe"), "/S");
        Assert.True(uninstall.ExitCode == 0, $"silent uninstall: exit code {uninstall.ExitCode}\n{uninstall.All}");
        Assert.False(Directory.Exists(installed), $"left behind: {string.Join(", ", Directory.Exists(installed) ? Directory.GetFileSystemEntries(installed, "*", SearchOption.AllDirectories) : [])}");
        Assert.False(File.Exists(shortcut), "the Start-menu entry is removed");
        Assert.NotEqual(0, Wine(TimeSpan.FromMinutes(2), "reg", "query", UninstallKey).ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "sugarlab.log")), "the data folder (progress, settings, log) stays");
    }

    /// <summary>The local path a Windows shortcut (.lnk) points at: its LinkInfo's local base path.</summary>
    private static string ShortcutTarget(byte[] lnk)
    {
        var flags = BitConverter.ToUInt32(lnk, 0x14);
        var at = 0x4C;
        if ((flags & 0x1) != 0) at += 2 + BitConverter.ToUInt16(lnk, at); // HasLinkTargetIDList
        Assert.True((flags & 0x2) != 0, "the shortcut has no link information"); // HasLinkInfo
        var path = at + (int)BitConverter.ToUInt32(lnk, at + 16);
        var end = Array.IndexOf(lnk, (byte)0, path);
        return System.Text.Encoding.Latin1.GetString(lnk, path, end - path);
    }
}

/// <summary>A fact that runs the Windows release under Wine and Xvfb: skipped, saying why, where either is missing (.ci/run installs both).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>Debian's wine64 package puts its loader in /usr/lib/wine; the wine package adds the ones on PATH.</summary>
    public static readonly string? Wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Removes a test's Wine prefix (half a gigabyte and more) once its programs have ended, at the end of the test
    /// rather than of the whole run.
    /// </summary>
    public static IDisposable RemovedAtEnd(string prefix, string home) => new Removal(prefix, home);

    private sealed class Removal(string prefix, string home) : IDisposable
    {
        public void Dispose()
        {
            var server = Releases.Bare(WineServer, home, "-k");
            server.Environment["WINEPREFIX"] = prefix;
            try { GameProcess.Run(server, TimeSpan.FromMinutes(1)); }
            catch (TimeoutException) { /* the folder goes with the run's own clean-up then */ }
            try { Directory.Delete(prefix, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* likewise */ }
        }
    }

    /// <summary>The prefix's server, whose -w waits until every program in the prefix has ended.</summary>
    public static readonly string WineServer = new[] { "/usr/lib/wine/wineserver64", "/usr/lib/wine/wineserver", "/usr/bin/wineserver" }.FirstOrDefault(File.Exists) ?? "wineserver";

    public WineFactAttribute()
    {
        if (Wine == null) Skip = "Wine is not installed (apt-get install wine64); the Windows release is tried under it.";
        else if (!GameProcess.OnPath("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth).";
    }
}
