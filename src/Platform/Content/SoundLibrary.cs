using SugarLab.Platform.Services;

namespace SugarLab.Platform.Content;

/// <summary>
/// The game's sounds, each synthesised from a recipe in content/sounds/&lt;name&gt;.yaml (the format
/// is described in content/sounds/README.md). A clip is synthesised on first use and then kept.
/// </summary>
/// <remarks>
/// A missing or broken recipe is logged as one Error naming the clip and the reason, once: the
/// engine asks "play unless playing" every frame while a tool is dragged, and a log full of the same
/// line would hide everything else. After that the clip is silent (null) and its length 0.
/// The caches are locked, so the back end may warm clips up off the game thread, provided the log
/// it was given can take lines from there too.
/// </remarks>
public sealed class SoundLibrary
{
    private readonly string _soundsDir;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, SoundRecipe?> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClipData> _clips = new(StringComparer.Ordinal);

    private int _synthesisCount;

    /// <summary>How many clips have been synthesised so far; lets tests see that a length came from the recipe alone.</summary>
    internal int SynthesisCount => Volatile.Read(ref _synthesisCount);

    /// <summary>Reads recipes from <paramref name="soundsDir"/> (the content/sounds folder).</summary>
    public SoundLibrary(string soundsDir, Log log)
    {
        _soundsDir = soundsDir ?? throw new ArgumentNullException(nameof(soundsDir));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>True when a recipe file exists for the clip name (it may still be broken).</summary>
    public bool Exists(string name) => IsPlainName(name) && File.Exists(PathOf(name));

    /// <summary>The clip's length in seconds, from its recipe alone; 0 (and one logged Error) when it is missing or bad.</summary>
    public float GetLength(string name)
    {
        lock (_gate)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip.Length;
            return RecipeOf(name)?.Length ?? 0f;
        }
    }

    /// <summary>The synthesised clip, made once and kept; null (and one logged Error) when its recipe is missing or bad.</summary>
    public SoundClipData? Get(string name)
    {
        lock (_gate)
        {
            if (_clips.TryGetValue(name, out var clip)) return clip;
            var recipe = RecipeOf(name);
            if (recipe is null) return null;

            var samples = SoundSynth.Render(recipe, out float rawPeak);
            Interlocked.Increment(ref _synthesisCount);
            if (rawPeak > SoundSynth.MaxPeak)
                _log.Warning($"Sound '{name}' peaks at {rawPeak:0.00}; scaled down to {SoundSynth.MaxPeak:0.00}. Lower its volumes.");
            clip = new SoundClipData(name, recipe.SampleRate, samples);
            _clips[name] = clip;
            _log.Debug($"Sound '{name}' synthesised: {clip.Length:0.000} s, {recipe.Voices.Count} voices");
            return clip;
        }
    }

    private SoundRecipe? RecipeOf(string name)
    {
        if (_recipes.TryGetValue(name, out var known)) return known;
        SoundRecipe? recipe = null;
        string path = IsPlainName(name) ? PathOf(name) : "";
        try
        {
            if (!IsPlainName(name))
                _log.Error($"Sound '{name}' is not a plain clip name (letters, digits, '_' or '-')");
            else if (!File.Exists(path))
                _log.Error($"Sound '{name}' has no recipe: '{path}' not found");
            else
                recipe = SoundRecipe.Parse(File.ReadAllText(path));
        }
        catch (SoundRecipeException e)
        {
            _log.Error($"Sound '{name}' recipe '{path}' is bad: {e.Message}");
        }
        catch (Exception e)
        {
            // An unreadable file, or something the YAML reader throws that is not a YAML error:
            // either way the clip is lost and the game goes on.
            _log.Error($"Sound '{name}' recipe '{path}' could not be read: {e.GetType().Name}: {e.Message}");
        }
        _recipes[name] = recipe;
        return recipe;
    }

    private string PathOf(string name) => Path.Combine(_soundsDir, name + ".yaml");

    // Clip names come from scene files; keeping them to plain names means a scene can never reach
    // outside the sounds folder.
    private static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }
}
