/*
 * Starts the built game as a child process through GameProcess.Run and checks its exit code and
 * printed text: 0 for help, 2 for a bad command line, 3 for no usable display and 4 for a data
 * folder in use. These child runs go without xvfb-run and with the display variables removed, so
 * the outcome doesn't depend on the desktop the tests run on. The flag-value tests at the end
 * start no process and call CommandLine.Parse directly.
 */
namespace SugarLab.Desktop.Tests;

/// <summary>How the executable answers a bad command line or a missing display: a clear line and an exit code, never a stack trace.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Run passes in the child's own environment block, so the test process keeps its variables.
    /// Both names must go, or a desktop session could still offer a display through the other one.
    /// </summary>
    private static void WithoutDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_3()
    {
        var data = GameProcess.TempDir("data");
        var run = GameProcess.Run(new[] { "--scene", "Loading", "--data-dir", data }, underXvfb: false, WithoutDisplay);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("Sugar Lab needs a display; run it under xvfb-run -a on a headless machine.", run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.All);
        // A .NET stack trace line begins this way, so a trace printed without the "Unhandled
        // exception" heading is caught too.
        Assert.DoesNotContain("   at ", run.All);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_an_error_and_exit_3_at_once()
    {
        var data = GameProcess.TempDir("data");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var run = GameProcess.Run(new[] { "--scene", "Loading", "--data-dir", data }, underXvfb: false, env =>
        {
            // The order matters: run after the assignment, this would remove the DISPLAY just set.
            WithoutDisplay(env);
            env["DISPLAY"] = ":4242";
        });

        Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains("the display ':4242' cannot be opened", run.StdErr);
        // The time includes starting dotnet. The bound is under Run's default limit of 60 s, so a
        // run that ends after 40 s fails here instead of passing.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "it gave up at once rather than running unseen");
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_4_leaving_the_first_ones_log_alone()
    {
        var data = GameProcess.TempDir("data");
        // The test process plays the first game by holding the lock until the method returns,
        // which covers the whole child run.
        using var first = DataFolderLock.TryTake(data, out var problem);
        Assert.True(first != null, problem);

        // This run has no display either, so getting 4 and not 3 shows that the folder is checked
        // before the display.
        var run = GameProcess.Run(new[] { "--scene", "Loading", "--data-dir", data }, underXvfb: false, WithoutDisplay);

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains("another Sugar Lab is already running with the data folder", run.StdErr);
        Assert.False(File.Exists(Path.Combine(data, "sugarlab.log")), "the second game wrote no log over the first one's");
    }

    [Theory]
    [InlineData(new[] { "--scene", "NoSuchScene" }, "NoSuchScene")]
    [InlineData(new[] { "--scene", "../build" }, "../build")]
    [InlineData(new[] { "--scene" }, "--scene needs a scene name")]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--exit-after", "soon" }, "'soon'")]
    [InlineData(new[] { "--exit-after", "-1" }, "'-1'")]
    [InlineData(new[] { "--exit-after=NaN" }, "'NaN'")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay takes no value")]
    [InlineData(new[] { "--monkey", "many" }, "--monkey needs a whole number seed, not 'many'")]
    [InlineData(new[] { "--monkey" }, "--monkey needs a whole number seed")]
    [InlineData(new[] { "--language" }, "--language needs a language code")]
    [InlineData(new[] { "--language", "../../etc" }, "'../../etc'")]
    [InlineData(new[] { "--ads", "real" }, "--ads takes 'test'")]
    public void A_bad_command_line_names_the_problem_and_exits_2(string[] args, string expected)
    {
        var data = GameProcess.TempDir("data");
        // The data folder goes last, so a flag without its value is followed by another flag:
        // "--scene --data-dir <folder>" must report the missing name and not take "--data-dir" as
        // the scene. Exit code 2 without a display also shows that arguments are checked first.
        var run = GameProcess.Run(args.Append("--data-dir").Append(data), underXvfb: false, WithoutDisplay);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.All}");
        Assert.Contains(expected, run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.All);
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_0_without_a_display()
    {
        var run = GameProcess.Run(new[] { "--help" }, underXvfb: false, WithoutDisplay);

        Assert.Equal(0, run.ExitCode);
        foreach (var flag in new[] { "--scene NAME", "--autoplay", "--screenshot-dir DIR", "--data-dir DIR", "--exit-after SECONDS", "--monkey SEED", "--verbose", "--language CODE", "--help" })
            Assert.Contains(flag, run.StdOut);
    }

    [Theory]
    [InlineData(new[] { "--exit-after=2.5", "--scene=Loading" }, 2.5, "Loading")]
    [InlineData(new[] { "--scene", "Main_Menu", "--exit-after", "10" }, 10.0, "Main_Menu")]
    public void Both_flag_forms_give_the_same_values(string[] args, double exitAfter, string scene)
    {
        var line = CommandLine.Parse(args, out var error);

        Assert.Null(error);
        Assert.NotNull(line);
        Assert.Equal(exitAfter, line.ExitAfter);
        Assert.Equal(scene, line.Scene);
    }

    [Theory]
    [InlineData(new[] { "--language", "de" }, "de")]
    [InlineData(new[] { "--language=pt-BR" }, "pt-BR")]
    [InlineData(new[] { "--language", "uk_UA" }, "uk_UA")]
    public void The_language_flag_takes_a_language_code(string[] args, string language)
    {
        var line = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(language, line!.Language);
    }
}
