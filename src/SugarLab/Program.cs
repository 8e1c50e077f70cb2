using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using SugarLab;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;

// Exit codes: 0 a normal end, 1 the game could not start (content, data folder), 2 a bad command line or an
// unknown scene, 3 no display to open the window on, 4 another game already runs on the same data folder, 5 the game
// stopped because the same fault came back on every frame (its progress written first).
const int ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitBusy = 4, ExitStuck = 5;
const string NeedsDisplay = "Sugar Lab needs a display; run it under xvfb-run -a on a headless machine.";

StartupMarks.Mark("main");
WindowsConsole.JoinParent();
var line = CommandLine.Parse(args, out var usageError);
if (line == null)
{
    Console.Error.WriteLine($"SugarLab: {usageError}");
    Console.Error.WriteLine("Run SugarLab --help for the options.");
    return ExitUsage;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
var version = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
              ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "?";
if (line.Version)
{
    Console.WriteLine($"Sugar Lab {version}");
    return 0;
}

var dataDir = line.ResolveDataDir();
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"SugarLab: the data folder '{dataDir}' cannot be created: {e.Message}");
    // A folder named by --data-dir is a bad command line; one worked out from the environment is a
    // failed start.
    return line.DataDir != null ? ExitUsage : ExitFailed;
}

// Taken before the log opens: a second game must not even touch the first one's log.
using var folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem);
// TryTake also gives null when permissions keep the lock file from being opened, so this exit code
// covers that case too; lockProblem holds the text for either.
if (folderLock == null)
{
    Console.Error.WriteLine($"SugarLab: {lockProblem}");
    return ExitBusy;
}

var log = new Log();
// The diagnostic lines of the scene code (counters, positions) are for a developer: --verbose shows them.
log.SinkLevel = line.Verbose ? LogLevel.Debug : LogLevel.Info;
var sinks = new HeldLogSink();
log.AddSink(sinks);
// The mediation marks its lines up in colour: the console shows the colours, the file plain text.
sinks.Add(new ConsoleLogSink(VantorStudio.LogMarkup.Instance));
FileLogSink? fileLog = null;
try
{
    fileLog = new FileLogSink(Path.Combine(dataDir, "sugarlab.log"), VantorStudio.LogMarkup.Instance);
    sinks.Add(fileLog);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    log.Warning($"The log file in '{dataDir}' cannot be written ({e.Message}); logging to the console only.");
}

// The game's set-up waits on the disk, the display check and SDL's start wait on the display: the content is found
// and the first scene named meanwhile (a wrong --scene stops before the window shows). The engine is made and its
// first scene loaded once the window's graphics device is up: made beside the device's start, it slows it down.
// The window shows launch frames until the engine is ready. The set-up's log lines follow the first line, which
// names the video driver.
var found = Task.Run(() => FindContent(line, log));

// The video driver is SDL's own answer (x11, wayland, windows, cocoa), asked for only where there is a display to
// reach; without one the checks below say so and stop.
string? displayProblem = NeedsDisplay, video = "none";
if (!NoDisplay())
{
    // The check's own connection stays open until SDL has made its own (see DisplayCheck).
    using var display = DisplayCheck.Run();
    displayProblem = display.Problem;
    if (displayProblem == null) video = SdlVideo.StartDriver() ?? "none";
}
StartupMarks.Mark("display checked");
var where = HostSystem.Current != HostKind.Linux ? ""
    : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? $", Wayland display '{wayland}'"
    : Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x ? $", X display '{x}'" : ", no display";
sinks.NextLineLeads();
log.Info($"Sugar Lab {version} starts on {HostSystem.Name(HostSystem.Current)}, video driver {video}{where}: data folder '{dataDir}'.");
var exitCode = ExitFailed;
try
{
    exitCode = Run(line, dataDir, log, displayProblem, found);
    return exitCode;
}
finally
{
    log.Info($"Sugar Lab exits (code {exitCode}).");
    fileLog?.Dispose();
}

// The content and the first scene's name, or the exit code of a start that cannot go on (it has said why).
static (int ExitCode, ContentLibrary? Content, string? StartScene) FindContent(CommandLine line, Log log)
{
    var contentRoot = ContentFolder.Find(AppContext.BaseDirectory);
    if (contentRoot == null)
    {
        Console.Error.WriteLine($"SugarLab: no content folder (content/scenes/build.yaml) beside '{AppContext.BaseDirectory}' or above it.");
        return (ExitFailed, null, null);
    }
    var content = new ContentLibrary(contentRoot, log, GameSetup.CreateRegistry());
    StartupMarks.Mark("content found");
    if (line.Scene != null)
    {
        if (content.SceneExists(line.Scene)) return (0, content, line.Scene);
        var known = Directory.Exists(content.ScenesDir)
            ? string.Join(", ", Directory.EnumerateFiles(content.ScenesDir, "*.yaml").Select(Path.GetFileNameWithoutExtension)
                .Where(n => n != "build").Order(StringComparer.Ordinal))
            : "";
        Console.Error.WriteLine($"SugarLab: there is no scene '{line.Scene}' (no content/scenes/{line.Scene}.yaml).");
        if (known.Length > 0) Console.Error.WriteLine($"Scenes: {known}");
        return (ExitUsage, null, null);
    }
    var first = content.BuildList.Count > 0 ? content.BuildList[0] : null;
    if (first == null || !content.SceneExists(first))
    {
        Console.Error.WriteLine($"SugarLab: the start scene (build index 0, '{first ?? "none"}') is not in content/scenes yet; " +
            "open another scene with --scene NAME.");
        return (ExitFailed, null, null);
    }
    return (0, content, first);
}

// The engine with its first scene loaded, its sound device opening beside it; null when the scene could not be
// loaded (the log says why).
static StartedEngine? MakeEngine(CommandLine line, string dataDir, Log log, ContentLibrary content, string startScene)
{
    VantorStudio.AdsConfigReader.TestAdsAsked = line.TestAds;
    var http = new HttpClientHttp();
    var services = new EngineServices
    {
        Log = log,
        Preferences = new FilePreferences(Path.Combine(dataDir, "prefs.json"), log),
        UrlOpener = SystemUrlOpener.Create(log),
        Http = http,
        Random = new SeededRandom(),
        DataPath = dataDir,
        // The identity the store and the mediation know the game by.
        App = new AppInfo("com.vantorstudio.sugarlab", "Android", "1.0"),
    };
    // Opening the sound device waits on the sound system: it goes on beside the first scene's load and the first frames.
    var audio = Task.Run(() => DesktopAudio.TryCreate(content.Sounds, log));
    var engine = GameSetup.CreateEngine(services, content, line.Language);
    StartupMarks.Mark("engine made");
    if (!engine.Scenes.LoadImmediately(startScene))
    {
        Console.Error.WriteLine($"SugarLab: the scene '{startScene}' could not be loaded; the log above says why.");
        http.Dispose();
        return null;
    }
    StartupMarks.Mark("first scene loaded");
    return new StartedEngine(engine, http, audio);
}

static int Run(CommandLine line, string dataDir, Log log, string? displayProblem, Task<(int ExitCode, ContentLibrary? Content, string? StartScene)> found)
{
    if (displayProblem != null)
        return found.GetAwaiter().GetResult() is { Content: null } missing ? missing.ExitCode : NoWindow(log, displayProblem);

    // Opened by the window once its device is up; closed unopened when the window never gets that far.
    var deviceUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    var made = Task.WhenAll(found, deviceUp.Task).ContinueWith(both => both.IsCompletedSuccessfully && found.Result.Content is { } content
        ? MakeEngine(line, dataDir, log, content, found.Result.StartScene!) : null, TaskScheduler.Default);

    IFrameDriver? driver = null;
    if (line.MonkeySeed is { } monkeySeed)
    {
        if (line.Autoplay) log.Warning("--monkey and --autoplay both given: the monkey plays.");
        driver = new MonkeyPlayer(monkeySeed);
        log.Info($"The monkey player plays with seed {monkeySeed}.");
    }
    else if (line.Autoplay)
    {
        driver = GameSetup.CreateAutoplay();
    }

    var options = new DesktopOptions
    {
        Driver = driver,
        ScreenshotDir = line.ScreenshotDir == null ? null : Path.GetFullPath(line.ScreenshotDir),
        ExitAfterSeconds = line.ExitAfter,
        SpriteCacheDir = Path.Combine(dataDir, "sprite-cache"),
        HandCursorSprite = IdleHint.HandSprite,
        HandCursorFingertip = IdleHint.FingertipInPicture,
        Audio = made.ContinueWith(m => m.Result?.Audio ?? Task.FromResult<DesktopAudio?>(null), TaskScheduler.Default).Unwrap(),
        DeviceReady = () => deviceUp.TrySetResult(),
        Title = "Sugar Lab",
        // Past the mediation's 4 s start-up deadline, while the splash still shows and nothing moves under a finger.
        SettleHeapAfterSeconds = 5,
    };

    DesktopGame? game = null;
    try
    {
        game = new DesktopGame(log, made.ContinueWith(m => m.Result?.Engine, TaskScheduler.Default), options);
        // The window is made, not shown yet: the content's check has gone on meanwhile, and a start that cannot go
        // on (no content, a wrong --scene) ends before anything shows.
        if (found.GetAwaiter().GetResult() is { Content: null } missing) return missing.ExitCode;
        // A logout or a kill asks politely first: quit through the window's own exit, so that the game saves.
        var window = game;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestQuit("the system asked (SIGTERM)"); });
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; window.RequestQuit("interrupted (Ctrl+C)"); });
        game.Run();
        return game.SetUpFailed ? ExitFailed : game.StoppedByFault ? ExitStuck : 0;
    }
    catch (Exception e) when (game == null || !game.FirstFrameShown)
    {
        // Before the first frame, a failure is the window or the graphics device not coming up at all.
        log.Debug($"Window start-up failed: {e}");
        if (LooksLikeNoDisplay(e))
        {
            Console.Error.WriteLine(NeedsDisplay);
            Console.Error.WriteLine($"({e.GetType().Name}: {e.Message})");
            return ExitNoDisplay;
        }
        Console.Error.WriteLine($"SugarLab: the window could not start: {e.GetType().Name}: {e.Message}");
        return ExitFailed;
    }
    catch (Exception e)
    {
        log.Error($"The game stopped: {e}");
        Console.Error.WriteLine($"SugarLab stopped after an unexpected error: {e.GetType().Name}: {e.Message} (details in {Path.Combine(dataDir, "sugarlab.log")})");
        return ExitFailed;
    }
    finally
    {
        // The window's own exit has already saved; this covers a run loop that ended by a fault, and a quit before
        // the engine reached the window (its set-up is let finish first).
        deviceUp.TrySetCanceled();
        made.ContinueWith(_ => { }, TaskScheduler.Default).Wait();
        var started = made.IsCompletedSuccessfully ? made.Result : null;
        started?.Engine.Shutdown();
        game?.Dispose();
        started?.Http.Dispose();
    }
}

static int NoWindow(Log log, string displayProblem)
{
    if (displayProblem != NeedsDisplay)
    {
        log.Error($"No window: {displayProblem}");
        Console.Error.WriteLine($"SugarLab: {displayProblem}");
    }
    Console.Error.WriteLine(NeedsDisplay);
    return ExitNoDisplay;
}

// Only a Linux desktop names its display in the environment; Windows and macOS always have their own.
static bool NoDisplay() => HostSystem.IsLinux && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                           && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

static bool LooksLikeNoDisplay(Exception e)
{
    // Walks from the outer exception to its inner ones, because the telling message is often
    // wrapped: a type initializer error whose inner exception mentions SDL matches on the second
    // turn. One match anywhere in the chain is enough.
    for (var x = e; x != null; x = x.InnerException)
    {
        var m = x.Message;
        if (m.Contains("SDL", StringComparison.OrdinalIgnoreCase) || m.Contains("display", StringComparison.OrdinalIgnoreCase)
            || m.Contains("video", StringComparison.OrdinalIgnoreCase) || m.Contains("window", StringComparison.OrdinalIgnoreCase)
            || x is NoSuitableGraphicsDeviceException)
            return true;
    }
    return false;
}

/// <summary>What the set-up made: the engine with its first scene loaded, its web client, and the sound device opening.</summary>
internal sealed record StartedEngine(Engine Engine, HttpClientHttp Http, Task<DesktopAudio?> Audio);
