using System.Text;

namespace SugarLab.SettingsServer;

/// <summary>
/// <c>import BUNDLE PLATFORM FILE [--db PATH | --postgres CONNECTION]</c>: puts a settings file in place as what the
/// server serves for that app; running servers on the same database serve it within a second. The file is checked first, so a broken plan never reaches a game.
/// </summary>
public static class ImportCommand
{
    public const string Usage = "usage: import BUNDLE PLATFORM FILE [--db PATH | --postgres CONNECTION]";

    /// <param name="args">The arguments after the word "import".</param>
    /// <returns>0 when imported, 1 when the input was refused, 2 for a malformed command line, 3 when the database cannot be reached.</returns>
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
        if (options.PostgreSql is not null)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgreSql);
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"the PostgreSQL connection string does not read: {e.Message}\n{Usage}");
                return 2;
            }
        }

        var (bundleId, platform, file) = (args[0], args[1], args[2]);
        if (!AppKey.TryCreate(bundleId, platform, out var key, out var problem))
        {
            error.WriteLine(problem);
            return 1;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot read {file}: {e.Message}");
            return 1;
        }
        if (!TryDecodeUtf8(bytes, out var json, out var badByte))
        {
            // Read any other way, a Latin-1 "é" would be stored as U+FFFD and served to every game like that.
            error.WriteLine($"{file} was not imported: it is not UTF-8 text (byte 0x{bytes[badByte]:X2} at offset {badByte} " +
                "is not UTF-8); save it as UTF-8 and import it again");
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

        try
        {
            using var store = SettingsStore.Open(options);
            store.PutSettings(key.BundleId, key.Platform, json, DateTime.UtcNow);
            output.WriteLine($"imported {file} for {key.BundleId} on {key.Platform} into {store.Description}");
            return 0;
        }
        catch (StoreUnavailableException e)
        {
            error.WriteLine($"{file} was not imported: {e.Message}");
            return 3;
        }
    }

    /// <summary>Strict UTF-8: an invalid byte is reported at its offset, never replaced. A leading byte-order mark is dropped.</summary>
    private static bool TryDecodeUtf8(byte[] bytes, out string text, out int badByte)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var span = bytes.AsSpan(start);
        if (System.Text.Unicode.Utf8.IsValid(span))
        {
            text = Encoding.UTF8.GetString(span);
            badByte = -1;
            return true;
        }
        var offset = 0;
        while (offset < span.Length && Rune.DecodeFromUtf8(span[offset..], out _, out var consumed) == System.Buffers.OperationStatus.Done)
            offset += consumed;
        text = "";
        badByte = start + offset;
        return false;
    }
}
