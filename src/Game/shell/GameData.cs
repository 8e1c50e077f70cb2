using System.Text.Json;
using System.Text.Json.Serialization;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>The saved progress. Field names are the JSON member names of "GameData.json".</summary>
public sealed record GameData
{
    public int coins = 100;
    public int unlockedLevels = 1;
}

/// <summary>
/// Reads and writes "GameData.json" in the data folder. Nothing here throws: a missing, unreadable or malformed
/// file reads as none, and a failed write is logged. A write goes to a temporary file that then replaces the
/// old one, so a crash mid-save leaves the previous progress whole.
/// </summary>
public static class GameDataFileHandler
{
    public const string gameDataFilename = "GameData.json";

    // Built once; every read and write goes through the same options.
    private static readonly List<JsonConverter> converters = new() { new ColorJsonConverter(), new HashSetJsonConverter() };

    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions { WriteIndented = true, IncludeFields = true };
        foreach (var c in converters) options.Converters.Add(c);
        return options;
    }

    /// <summary>The progress in the running game's data folder, or null when there is none that reads.</summary>
    public static GameData? LocalReadGameData() => LocalReadGameData(Services());

    /// <summary>Saves the progress to the running game's data folder.</summary>
    public static void LocalSaveGameData(GameData gameData) => LocalSaveGameData(gameData, Services());

    internal static GameData? LocalReadGameData(EngineServices services)
    {
        try
        {
            var path = PathIn(services);
            if (!File.Exists(path))
            {
                services.Log.Info("File path " + path + " is invalid");
                return null;
            }
            return JsonSerializer.Deserialize<GameData>(File.ReadAllText(path), Options);
        }
        catch (Exception e)
        {
            LogFailure(services.Log, e);
            return null;
        }
    }

    internal static void LocalSaveGameData(GameData gameData, EngineServices services)
    {
        try
        {
            AtomicFile.WriteAllText(PathIn(services), JsonSerializer.Serialize(gameData, Options));
        }
        catch (Exception e)
        {
            LogFailure(services.Log, e);
        }
    }

    private static string PathIn(EngineServices services) => Path.Combine(services.DataPath, gameDataFilename);

    private static void LogFailure(Log log, Exception e) => log.Error(e.Message + "\n" + e.StackTrace);

    private static EngineServices Services() =>
        (GameSetup.Current ?? throw new InvalidOperationException("The progress file needs the game's engine to be set up first.")).Services;
}

/// <summary>Owns the current progress record for the whole process; the first use loads it (or creates the file).</summary>
public sealed class GameDataManager
{
    private static GameDataManager? _instance;

    /// <summary>The current progress.</summary>
    public GameData gameData;

    private GameDataManager(GameData gameData) => this.gameData = gameData;

    public static GameDataManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new GameDataManager(new GameData());
                _instance.LoadProgress();
            }
            return _instance;
        }
    }

    /// <summary>Reads the file; with none that reads, starts from the defaults and writes them at once.</summary>
    public void LoadProgress()
    {
        var data = GameDataFileHandler.LocalReadGameData();
        if (data == null)
        {
            data = new GameData();
            GameDataFileHandler.LocalSaveGameData(data);
        }
        gameData = data;
    }

    public void SaveProgress() => GameDataFileHandler.LocalSaveGameData(gameData);

    /// <summary>
    /// Writes the progress and the preferences when the game closes, whatever closes it. Progress that was never
    /// loaded is not created just to be written.
    /// </summary>
    public static void SaveOnShutdown(Engine engine) => engine.ShuttingDown += () =>
    {
        if (_instance != null) GameDataFileHandler.LocalSaveGameData(_instance.gameData, engine.Services);
        engine.Preferences.Save();
        engine.Log.Info(_instance != null ? "Progress and preferences saved before closing." : "Preferences saved before closing.");
    };

    /// <summary>Forgets the instance; only tests, which start many games in one process, need this.</summary>
    internal static void ResetForTests() => _instance = null;
}

/// <summary>A colour as a JSON object of its four channels, 0 to 1.</summary>
internal sealed class ColorJsonConverter : JsonConverter<ColorF>
{
    public override ColorF Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour must be an object with r, g, b and a");
        float r = 0, g = 0, b = 0, a = 1;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            var v = reader.GetSingle();
            switch (name)
            {
                case "r": r = v; break;
                case "g": g = v; break;
                case "b": b = v; break;
                case "a": a = v; break;
            }
        }
        return new ColorF(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, ColorF value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.R);
        writer.WriteNumber("g", value.G);
        writer.WriteNumber("b", value.B);
        writer.WriteNumber("a", value.A);
        writer.WriteEndObject();
    }
}

/// <summary>A hash set as a JSON array; a null array reads as an empty set, so a record's set is never null.</summary>
internal sealed class HashSetJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(HashSet<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(SetConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

    private sealed class SetConverter<T> : JsonConverter<HashSet<T>>
    {
        public override bool HandleNull => true;

        public override HashSet<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return new HashSet<T>();
            return new HashSet<T>(JsonSerializer.Deserialize<List<T>>(ref reader, options) ?? new List<T>());
        }

        public override void Write(Utf8JsonWriter writer, HashSet<T> value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value.ToList(), options);
    }
}
