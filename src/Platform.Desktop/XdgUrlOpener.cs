using System.Diagnostics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>The system's own way of opening a web address: the shell on Windows, `open` on macOS, xdg-open on Linux.</summary>
public static class SystemUrlOpener
{
    public static UrlOpenerBase Create(Log log) => Create(HostSystem.Current, log);

    public static UrlOpenerBase Create(HostKind system, Log log) => system switch
    {
        HostKind.Windows => new ShellUrlOpener(log),
        HostKind.MacOS => new XdgUrlOpener(log, "open"),
        _ => new XdgUrlOpener(log),
    };
}

/// <summary>
/// Opens web addresses through the Windows shell, as a double-click on a link would: the shell hands the address
/// to the default browser. The base class has already refused anything but http and https, so the shell is only
/// ever given a web address. A shell that finds no browser throws, and the notice shows it.
/// </summary>
public sealed class ShellUrlOpener : UrlOpenerBase
{
    public ShellUrlOpener(Log log) : base(log) { }

    protected override void Launch(string url)
    {
        using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
    }
}

/// <summary>
/// Opens web addresses with a desktop's opener program: xdg-open on Linux, `open` on macOS. The address goes to
/// the program as one argument, never through a shell, so nothing in it can run as a command; the base class has
/// already refused anything but http and https. The program says only by its exit whether it found a browser
/// ("no method available"), so its end is awaited off the game thread and a failure is handed back to be shown.
/// </summary>
public sealed class XdgUrlOpener : UrlOpenerBase
{
    /// <summary>
    /// How long xdg-open's answer is awaited. Some desktops run the browser itself in its place; an exit after
    /// this long is the browser's, not a failure to open.
    /// </summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(15);

    private readonly string _program;

    public XdgUrlOpener(Log log) : this(log, "xdg-open") { }

    /// <summary>With another opener program in xdg-open's place (`open` on macOS, a stand-in in tests).</summary>
    public XdgUrlOpener(Log log, string program) : base(log) => _program = program;

    /// <summary>The program that is handed each address.</summary>
    public string Program => _program;

    protected override bool AnswersLater => true;

    protected override void Launch(string url)
    {
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(url);
        // Start throws when xdg-open is missing; the base class logs that, the notice shows it and the game goes on.
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{_program} did not start");
        _ = Task.Run(() => AwaitAnswer(process, url));
    }

    private async Task AwaitAnswer(Process process, string url)
    {
        // Whatever xdg-open starts (the browser) may keep its error stream: it is read to its end, whenever that
        // comes, and only its start is kept. Closing it early would break the browser's writes.
        var said = new System.Text.StringBuilder();
        var drained = Drain(process.StandardError, said);
        try
        {
            using var wait = new CancellationTokenSource(AnswerTime);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                OpenedLater(url); // still running: a browser, not a refusal
                return;
            }
            if (process.ExitCode == 0)
            {
                OpenedLater(url);
                return;
            }
            await Task.WhenAny(drained, Task.Delay(TimeSpan.FromSeconds(1))).ConfigureAwait(false);
            string text;
            lock (said) text = said.ToString().Trim();
            FailedLater(url, $"{Path.GetFileName(_program)} exited with code {process.ExitCode}{(text.Length > 0 ? $" ({text})" : "")}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            FailedLater(url, e.Message);
        }
        finally
        {
            _ = drained.ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
        }
    }

    private static async Task Drain(StreamReader reader, System.Text.StringBuilder keep)
    {
        var buffer = new char[1024];
        try
        {
            int n;
            while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                lock (keep)
                    if (keep.Length < 400) keep.Append(buffer, 0, Math.Min(n, 400 - keep.Length));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // the stream went with the process
        }
    }
}
