using System.Text;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Fuzz;

/// <summary>
/// Every kind of file the game reads, broken on purpose: seeded mutations of the real files (bytes flipped, spans
/// cut, doubled or truncated, YAML and JSON tokens dropped in, numbers blown up, brackets nested thousands deep).
/// Each document must end in a clear, named content error or be read and used; an escaped exception, a hang or
/// a stack overflow is a fault. The quick run here reads a few thousand documents; <c>bench/fuzz.sh</c> runs
/// the same with SUGARLAB_FUZZ_DOCS=100000.
/// </summary>
public class ContentFuzzTests
{
    private static int Documents => int.TryParse(Environment.GetEnvironmentVariable("SUGARLAB_FUZZ_DOCS"), out var n) && n > 0 ? n : 4000;

    public static IEnumerable<object[]> Kinds() => FileKinds.All.Select(k => new object[] { k.Name });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Any_broken_file_ends_in_a_named_content_error_or_is_used(string kind)
    {
        var perKind = Math.Max(200, Documents / FileKinds.All.Count);
        var failures = new List<string>();
        using var h = GameHarness.Create();
        for (var i = 0; i < perKind && failures.Count < 5; i++)
            if (Try(h, kind, i) is { } failure) failures.Add(failure);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Documents the fuzzer broke the game with, replayed by kind and number where the source document is fixed
    /// (a mutation of a content file changes with the file; those faults have tests of their own).
    /// </summary>
    [Theory]
    [InlineData("prefs.json", 17991978 / 7919, "a key named twice threw ArgumentException out of the preferences")]
    [InlineData("prefs.json", 73084461 / 7919, "a key named twice threw ArgumentException out of the preferences")]
    public void A_document_that_once_broke_the_game_now_ends_well(string kind, int number, string fault)
    {
        using var h = GameHarness.Create();
        var failure = Try(h, kind, number);
        Assert.True(failure == null, $"{fault}: {failure}");
    }

    private static string? Try(Harness h, string kind, int number)
    {
        var target = FileKinds.All.Single(k => k.Name == kind);
        var seed = number * 7919 + kind.Length;
        var source = target.Sources[number % target.Sources.Count];
        var broken = Mutator.Mutate(source.Text, seed);
        try
        {
            target.Read(h, source.Name, broken);
            return null;
        }
        catch (Exception e) when (target.IsNamedError(e))
        {
            // A clear refusal: what a broken file should give.
            return null;
        }
        catch (Exception e)
        {
            return $"{kind} '{source.Name}' seed {seed} (number {number}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
        }
    }

    /// <summary>One kind of file: its real documents, how the game reads one, and which exceptions are named refusals.</summary>
    private sealed record FileKind(string Name, IReadOnlyList<(string Name, string Text)> Sources, Action<Harness, string, string> Read,
        Func<Exception, bool> IsNamedError);

    private static class FileKinds
    {
        private static string Content => Harness.RepoContent;

        private static IReadOnlyList<(string, string)> Files(string folder, string pattern, Func<string, bool>? keep = null) =>
            Directory.GetFiles(Path.Combine(Content, folder), pattern)
                .Where(p => keep?.Invoke(p) ?? true).OrderBy(p => p, StringComparer.Ordinal)
                .Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllText(p))).ToList();

        private static bool Content_(Exception e) => e is ContentException;

        public static readonly IReadOnlyList<FileKind> All = new FileKind[]
        {
            new("scene", Files("scenes", "*.yaml", p => !p.EndsWith("build.yaml", StringComparison.Ordinal)),
                (h, name, text) => PlayScene(h, name, text), Content_),
            new("build list", Files("scenes", "build.yaml"), (h, _, text) => ReadBuildList(text), Content_),
            new("particle preset", Files("particles", "*.yaml"), (h, name, text) => PlayParticles(h, name, text), Content_),
            new("sound recipe", Files("sounds", "*.yaml"), (h, _, text) => SynthesiseSound(h, text), _ => false),
            new("links", Files("config", "links.yaml"), (_, name, text) => ConfigReader.Parse<LinksConfig>(text, name), Content_),
            new("prefs.json", new[] { ("prefs", "{\n  \"accept\": 1,\n  \"REMOVE_ADS\": 0\n}\n") }, (h, _, text) => ReadPrefs(h, text), _ => false),
            new("GameData.json", new[] { ("GameData", SampleProgress()) }, (h, _, text) => ReadProgress(h, text), _ => false),
        };

        // A mutated scene file is checked as a load would check it; one that passes is played for a second.
        private static void PlayScene(Harness h, string name, string text)
        {
            var def = SceneDefinition.Parse(name, name + ".yaml", text, h.Engine.Content);
            if (def.Roots.Count == 0) return;
            using var fixture = new FixtureContent();
            var root = fixture.Root;
            foreach (var dir in new[] { "sprites", "sounds", "particles", "config" })
                CopyLink(Path.Combine(Content, dir), Path.Combine(root, dir));
            File.WriteAllText(Path.Combine(root, "scenes", name + ".yaml"), text);
            File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), $"scenes:\n  - {name}\n");
            using var game = GameHarness.Create(root);
            game.Load(name);
            game.StepSeconds(1f);
            var crash = game.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && l.Text.Contains(" failed: ", StringComparison.Ordinal));
            Assert.True(crash.Text == null, crash.Text);
        }

        private static void CopyLink(string from, string to)
        {
            if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
            Directory.CreateSymbolicLink(to, from);
        }

        private static void ReadBuildList(string text)
        {
            using var fixture = new FixtureContent();
            File.WriteAllText(Path.Combine(fixture.Root, "scenes", "build.yaml"), text);
            var log = new Log();
            var list = new ContentLibrary(fixture.Root, log, new ComponentRegistry()).BuildList;
            // A bad build list is logged and read as empty, never thrown.
            Assert.NotNull(list);
        }

        // A mutated preset goes through the library as the game reads it; one that reads is played for half a second.
        private static void PlayParticles(Harness h, string name, string text)
        {
            using var fixture = new FixtureContent();
            fixture.Sprite("fx/dot").Sprite("fx/star").Sprite("fx/confetti").Sprite("fx/drop").Sprite("fx/blob");
            File.WriteAllText(Path.Combine(fixture.Root, "particles", "fz.yaml"), text);
            fixture.Scene("P", "objects:\n  - name: stream\n    particles: { preset: fz, playOnAwake: true }\n").BuildList("P");
            using var game = fixture.Harness();
            if (game.Engine.Content.Particles.Get("fz") == null) return; // refused with its error logged
            game.Load("P");
            game.Step(30);
        }

        // The library reads, checks and synthesises the recipe; a bad one is one logged error and no clip.
        private static void SynthesiseSound(Harness h, string text)
        {
            var dir = Path.Combine(h.DataDir, "sounds-fuzz");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "fz.yaml"), text);
            var library = new SoundLibrary(dir, h.Log);
            library.GetLength("fz");
            library.Get("fz");
        }

        private static void ReadPrefs(Harness h, string text)
        {
            var path = Path.Combine(h.DataDir, "prefs-fuzz.json");
            File.WriteAllText(path, text);
            var prefs = new FilePreferences(path, h.Log);
            prefs.GetInt("accept");
            prefs.SetInt("accept", 1);
        }

        private static void ReadProgress(Harness h, string text)
        {
            File.WriteAllText(Path.Combine(h.DataDir, GameDataFileHandler.gameDataFilename), text);
            GameDataFileHandler.LocalReadGameData(h.Engine.Services);
        }

        private static string SampleProgress() =>
            "{\n  \"levelsUnlocked\": [1, 2],\n  \"lastLevel\": 2,\n  \"color\": { \"r\": 1, \"g\": 0.5, \"b\": 0.2, \"a\": 1 }\n}\n";
    }
}

/// <summary>Seeded mutations of a text document, from a flipped byte to brackets nested thousands deep.</summary>
public static class Mutator
{
    private static readonly string[] Tokens =
    {
        ":", ": ", "- ", "[", "]", "{", "}", "\"", "'", "&a ", "*a", "!!binary ", "!!int ", "\n  ", "\n", "\t", "~", "null",
        "1e999", "-1", "-2147483649", "99999999999999999999", "NaN", "Infinity", "0x7F", "? ", "|", ">", "%YAML 1.1\n", "#",
        "---\n", "...\n", "<<: *a\n", "\u0000", "\uFFFD", "é", ",", "true", "[]", "{}", "\"\\u0000\"",
    };

    public static string Mutate(string text, int seed)
    {
        var random = new Random(seed);
        var s = new StringBuilder(text);
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits; e++)
        {
            var at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(9))
            {
                case 0: // a flipped character
                    if (s.Length > 0) s[at] = (char)random.Next(32, 127);
                    break;
                case 1: // a span cut out
                    s.Remove(at, Math.Min(s.Length - at, random.Next(1, 40)));
                    break;
                case 2: // a span doubled
                    var len = Math.Min(s.Length - at, random.Next(1, 200));
                    s.Insert(at, s.ToString(at, len));
                    break;
                case 3: // cut off
                    s.Length = at;
                    break;
                case 4: // a stray token
                case 5:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 6: // a number blown up
                    var digit = FindDigit(s, at);
                    if (digit >= 0) s.Insert(digit, random.Next(3) switch { 0 => "99999999", 1 => "-", _ => "1e3" });
                    break;
                case 7: // brackets nested deep, closed or not
                    var depth = random.Next(3) == 0 ? random.Next(10_000, 60_000) : random.Next(20, 400);
                    var open = random.Next(2) == 0 ? '[' : '{';
                    var nest = new string(open, depth);
                    s.Insert(at, random.Next(2) == 0 ? nest : nest + new string(open == '[' ? ']' : '}', depth));
                    break;
                default: // indentation nested deep
                    var lines = new StringBuilder();
                    for (var i = 0; i < random.Next(50, 400); i++) lines.Append('\n').Append(' ', i + 1).Append("- a:");
                    s.Insert(at, lines.ToString());
                    break;
            }
        }
        return s.ToString();
    }

    private static int FindDigit(StringBuilder s, int from)
    {
        for (var i = from; i < s.Length; i++)
            if (char.IsAsciiDigit(s[i])) return i;
        return -1;
    }
}
