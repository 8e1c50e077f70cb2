namespace SugarLab.SettingsServer;

/// <summary>
/// <c>import BUNDLE PLATFORM FILE [--db PATH]</c>: puts a settings file in place as what the server
/// serves for that app. The file is checked first, so a broken plan never reaches a game.
/// </summary>
public static class ImportCommand
{
    public const string Usage = "usage: import BUNDLE PLATFORM FILE [--db PATH]";

    /// <param name="args">The arguments after the word "import".</param>
    /// <returns>0 when imported, 1 when the input was refused, 2 for a malformed command line.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 3)
        {
            error.WriteLine(Usage);
            return 2;
        }

        ServerOptions options;
        try
        {
            options = ServerOptions.FromConfiguration(new ConfigurationBuilder()
                .AddEnvironmentVariables()
                .AddCommandLine(args[3..])
                .Build());
        }
        catch (FormatException e)
        {
            error.WriteLine($"{e.Message}\n{Usage}");
            return 2;
        }

        var (bundleId, platform, file) = (args[0], args[1], args[2]);
        if (!AppKey.TryCreate(bundleId, platform, out var key, out var problem))
        {
            error.WriteLine(problem);
            return 1;
        }

        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot read {file}: {e.Message}");
            return 1;
        }

        var problems = SettingsValidator.Validate(json);
        if (problems.Count > 0)
        {
            error.WriteLine($"{file} was not imported:");
            foreach (var line in problems)
                error.WriteLine($"  {line}");
            return 1;
        }

        var store = new SettingsStore(options.DatabasePath);
        store.PutSettings(key.BundleId, key.Platform, json, DateTime.UtcNow);
        output.WriteLine($"imported {file} for {key.BundleId} on {key.Platform} into {store.DatabasePath}");
        return 0;
    }
}
