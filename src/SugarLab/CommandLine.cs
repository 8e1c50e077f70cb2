/*
 * Turns the process arguments into one options object and works out the folder for the game's
 * data. Parse walks the arguments once from left to right, and the first bad one ends the walk
 * with an error text and no object. The flags are only recorded here, for the caller to act on.
 * ResolveDataDir runs on a parsed object: the overload without parameters passes the host's kind,
 * environment and home folder to the other, which takes them as arguments so that another system's
 * choice can be asked for too.
 */
using System.Globalization;
using SugarLab.Platform.Desktop;

namespace SugarLab;

/// <summary>The executable's flags, parsed. A bad command line gives an error text instead of options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new or changed flag has to be edited in
    /// both places.
    /// </summary>
    public const string Usage = """
        Usage: SugarLab [options]

          --scene NAME          open the scene NAME directly instead of the splash
          --autoplay            let the built-in demo player play the game
          --monkey SEED         let a toddler-like random player press everything (SEED replays it)
          --screenshot-dir DIR  save a PNG of each scene, DIR/NN-SceneName.png, about 1 s after it loads (once no ad card covers it)
          --data-dir DIR        keep preferences, progress, the log and the sprite cache in DIR
                                (default: %LOCALAPPDATA%\SugarLab on Windows, ~/Library/Application Support/SugarLab
                                on macOS, $XDG_DATA_HOME/SugarLab or ~/.local/share/SugarLab on Linux)
          --exit-after SECONDS  quit cleanly after SECONDS of game time (smoke tests, demos)
          --verbose             also log the game's diagnostic lines (counters, positions)
          --language CODE       show the grown-up texts in CODE (en, de, fr, es, it, pt, nl, pl, tr, ru, uk)
                                instead of the system's language
          --ads test            show the simulated ad networks' test cards (a release shows no advertisement)
          --version             print the game's version and quit
          --help                show this help and quit

        Keys: Escape goes back (or closes an advertisement once it can be closed), F11 or Alt+Enter
        switch full screen, Ctrl+Q quits (saving first), F12 saves a screenshot with --screenshot-dir.
        Without a mouse: the arrows (or a gamepad's stick and d-pad) move the hand, Space or Enter (A)
        presses and holds, Tab (the shoulders) jumps to the next thing and carries a held tool, B goes back.
        """;

    /// <summary>
    /// In the nullable properties null means the flag was not given. Test MonkeySeed for null
    /// rather than zero, since 0 is a valid seed.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Autoplay { get; private set; }
    public int? MonkeySeed { get; private set; }
    public string? ScreenshotDir { get; private set; }
    public string? DataDir { get; private set; }
    public double? ExitAfter { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Verbose { get; private set; }
    public string? Language { get; private set; }
    public bool TestAds { get; private set; }

    /// <summary>Parses "--flag value" and "--flag=value" forms; returns null and sets <paramref name="error"/> on a bad line.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in as flags are met and returned only if the whole line is good, so callers get
        // no half-parsed options. A repeated flag overwrites its earlier value.
        var line = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so --data-dir=a=b gives the value "a=b". With eq > 2
            // the flag has a name, so "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                // Moving i past the value keeps the loop from reading it as an option. A following
                // argument that starts with "--" is not taken, so "--scene --autoplay" reports a
                // missing scene; such a value needs the = form. A single dash is accepted, which
                // lets "--monkey -5" work.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    line.Help = true;
                    break;
                case "--version":
                    // Only the = form is caught here. In "--version 1" the 1 is read as the next
                    // argument and refused as an unknown option.
                    if (inline != null) { error = "--version takes no value."; return null; }
                    line.Version = true;
                    break;
                case "--verbose":
                    if (inline != null) { error = "--verbose takes no value."; return null; }
                    line.Verbose = true;
                    break;
                case "--autoplay":
                    if (inline != null) { error = "--autoplay takes no value."; return null; }
                    line.Autoplay = true;
                    break;
                case "--monkey":
                    var seedText = Value();
                    // TryParse also returns false on overflow, so 2147483648 is refused like any
                    // other text that is no int.
                    if (seedText == null || !int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--monkey needs a whole number seed, not '{seedText ?? ""}'.";
                        return null;
                    }
                    line.MonkeySeed = seed;
                    break;
                case "--scene":
                    line.Scene = Value();
                    // Covers both a missing value (null) and an empty one, as in "--scene=".
                    // Whether the scene exists is not checked here.
                    if (string.IsNullOrWhiteSpace(line.Scene)) { error = "--scene needs a scene name, for example --scene Loading."; return null; }
                    break;
                case "--screenshot-dir":
                    line.ScreenshotDir = Value();
                    if (string.IsNullOrWhiteSpace(line.ScreenshotDir)) { error = "--screenshot-dir needs a folder."; return null; }
                    break;
                case "--data-dir":
                    line.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(line.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--language":
                    var code = Value();
                    // Checks the shape only: two or three letters and at most one subtag, so "xx"
                    // passes and "zh-Hant-TW" does not.
                    if (code == null || !System.Text.RegularExpressions.Regex.IsMatch(code, "^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})?$"))
                    {
                        error = $"--language needs a language code such as de or pt-BR, not '{code ?? ""}'.";
                        return null;
                    }
                    line.Language = code;
                    break;
                case "--ads":
                    var mode = Value();
                    if (mode != "test") { error = $"--ads takes 'test' (the simulated networks' test cards), not '{mode ?? ""}'."; return null; }
                    line.TestAds = true;
                    break;
                case "--exit-after":
                    var text = Value();
                    // The invariant culture makes "1.5" mean the same on every system, and "1,5"
                    // is refused. IsFinite is needed because NaN can be parsed and would slip
                    // through the <= 0 test.
                    if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        error = $"--exit-after needs a positive number of seconds, not '{text ?? ""}'.";
                        return null;
                    }
                    line.ExitAfter = seconds;
                    break;
                default:
                    // Value() has not run for an unknown flag, so args[i] is still the argument as
                    // typed, including any "=value" cut from arg.
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        return line;
    }

    /// <summary>The data folder on the running system: the flag's, else the system's own place for it.</summary>
    public string ResolveDataDir() =>
        ResolveDataDir(HostSystem.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data folder: the flag's, else %LOCALAPPDATA%\SugarLab on Windows (HOME\AppData\Local where the variable
    /// is not set), ~/Library/Application Support/SugarLab on macOS, $XDG_DATA_HOME/SugarLab or
    /// ~/.local/share/SugarLab on Linux. A relative variable is ignored, as the XDG rules ask, so the folder never
    /// depends on where the game was started from.
    /// </summary>
    public string ResolveDataDir(HostKind system, Func<string, string?> environment, string home)
    {
        // A relative flag is resolved against the current directory, unlike a relative variable,
        // which is ignored. Parse has already refused a blank one.
        if (DataDir != null) return Path.GetFullPath(DataDir);
        switch (system)
        {
            case HostKind.Windows:
                var local = environment("LOCALAPPDATA");
                // IsRooted is false for null, blank and relative values, so the fallback under
                // home covers all three.
                return IsRooted(local) ? Path.Combine(local!, "SugarLab") : Path.Combine(home, "AppData", "Local", "SugarLab");
            case HostKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", "SugarLab");
            // Any kind other than Windows and macOS lands here and follows the Linux layout.
            default:
                var xdg = environment("XDG_DATA_HOME");
                return IsRooted(xdg) ? Path.Combine(xdg!, "SugarLab") : Path.Combine(home, ".local", "share", "SugarLab");
        }
    }

    // Rooted on the running system's terms, or a Windows drive path ("C:\...") seen from anywhere.
    private static bool IsRooted(string? path) =>
        !string.IsNullOrWhiteSpace(path) && (Path.IsPathRooted(path) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'));
}
