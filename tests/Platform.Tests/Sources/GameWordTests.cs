using System.Text.RegularExpressions;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Sources;

/// <summary>
/// The engine and its desktop back end know no game: no scene of the game, no treat, no name of the game or its
/// maker, nothing of the ad mediation and its networks, nothing of the grown-ups' gate. Whatever the game needs
/// them to say or do comes in through options and hooks the game fills.
/// </summary>
public class GameWordTests
{
    // Matched without regard to case, anywhere (comments included: an engine comment that explains the game is
    // the first step to engine code that knows it).
    private static readonly string[] Words =
    {
        "sugar lab", "sugarlab", "vantor", "mediation", "admob", "unity ads", "unityads", "applovin", "audience network",
        "audiencenetwork", "interstitial", "rewarded video", "parental", "grown-up", "grownup", "grown up",
        "lipstick", "cotton candy", "cotton-candy", "lip balm", "lip-balm", "ice cream", "ice-cream", "GameManager",
        "SceneChangeto",
    };

    private static string RepoRoot => Path.GetDirectoryName(Harness.RepoContent)!;

    private static IReadOnlyList<string> SceneNames =>
        Directory.EnumerateFiles(Path.Combine(Harness.RepoContent, "scenes"), "*.yaml")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != "build").Select(n => n!).ToList();

    /// <summary>The game words in a text, one per find.</summary>
    private static List<string> GameWords(string text, IReadOnlyList<string> scenes)
    {
        // The engine's own namespaces carry the game's name; only those uses are allowed.
        var scanned = Regex.Replace(text, @"\bSugarLab\.", "");
        var found = new List<string>();
        foreach (var word in Words)
            if (scanned.Contains(word, StringComparison.OrdinalIgnoreCase)) found.Add(word);
        foreach (var scene in scenes)
        {
            // A scene named by an everyday word ("Loading", "Splash") is the game's only as a name in quotes.
            var pattern = Regex.IsMatch(scene, "^[A-Z][a-z]+$") ? "\"" + Regex.Escape(scene) + "\"" : @"\b" + Regex.Escape(scene) + @"\b";
            if (Regex.IsMatch(scanned, pattern)) found.Add(scene);
        }
        return found;
    }

    [Theory]
    [InlineData("Window.Title = \"Sugar Lab\";", "sugar lab")]
    [InlineData("// timed to the mediation's 4 s deadline", "mediation")]
    [InlineData("public interface IParentalGate", "parental")]
    [InlineData("/// <summary>The grown-up texts.</summary>", "grown-up")]
    [InlineData("engine.Scenes.LoadScene(\"Loading\");", "Loading")]
    [InlineData("const string Fallback = \"Selection_Scene\";", "Selection_Scene")]
    [InlineData("if (scene == IceCream_Last) return;", "IceCream_Last")]
    [InlineData("new(\"com.vantorstudio.sugarlab\", \"Android\", \"1.0\")", "vantor")]
    [InlineData("bite marks on a lipstick", "lipstick")]
    [InlineData("namespace SugarLab.Platform;", null)]
    [InlineData("_engine.Log.Debug($\"Loading scene '{name}'\");", null)]
    [InlineData("// a splash of colour, then the scene", null)]
    public void The_check_finds_a_game_word_and_passes_the_engines_own(string line, string? word)
    {
        var scenes = new[] { "Loading", "Selection_Scene", "IceCream_Last", "Splash" };
        var found = GameWords(line, scenes);
        if (word == null) Assert.Empty(found);
        else Assert.Contains(word, found);
    }

    [Fact]
    public void The_engine_and_the_desktop_back_end_name_nothing_of_the_game()
    {
        var scenes = SceneNames;
        Assert.Contains("Selection_Scene", scenes);
        var faults = new List<string>();
        var files = 0;
        foreach (var project in new[] { "src/Platform", "src/Platform.Desktop" })
        {
            var dir = Path.Combine(RepoRoot, project);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(RepoRoot, file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
                files++;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                    foreach (var word in GameWords(lines[i], scenes))
                        faults.Add($"{relative}:{i + 1}: '{word}' in: {lines[i].Trim()}");
            }
        }
        Assert.True(files > 50, $"only {files} source files found");
        Assert.True(faults.Count == 0, "Game words in the engine:\n" + string.Join("\n", faults));
    }
}
