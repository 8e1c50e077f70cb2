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
    private readonly SoundLevels? _levels;
    private readonly object _gate = new();
    private readonly Dictionary<string, SoundRecipe?> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClipData> _clips = new(StringComparer.Ordinal);

    private int _synthesisCount;

    /// <summary>The most the limiter may turn a levelled clip's peaks down before the log says the clip is too spiky (dB).</summary>
    public const double MaxLimitDb = 6;

    /// <summary>How far short of its loudness a levelled clip may stay before the log says so (dB).</summary>
    public const double MaxShortfallDb = 1;

    /// <summary>How many clips have been synthesised so far; lets tests see that a length came from the recipe alone.</summary>
    internal int SynthesisCount => Volatile.Read(ref _synthesisCount);

    /// <summary>
    /// Reads recipes from <paramref name="soundsDir"/> (the content/sounds folder). With <paramref name="levels"/>
    /// every clip is brought to its kind's loudness (the game passes <see cref="SoundLevels.Game"/>); without,
    /// the recipes' volumes stand as written.
    /// </summary>
    public SoundLibrary(string soundsDir, Log log, SoundLevels? levels = null)
    {
        _soundsDir = soundsDir ?? throw new ArgumentNullException(nameof(soundsDir));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _levels = levels;
    }

    /// <summary>The loudness clips are brought to; null when the recipes' volumes stand as written.</summary>
    public SoundLevels? Levels => _levels;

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

            var render = SoundSynth.Render(recipe, _levels);
            Interlocked.Increment(ref _synthesisCount);
            if (_levels is null)
            {
                if (render.RawPeak > SoundSynth.MaxPeak)
                    _log.Warning($"Sound '{name}' peaks at {render.RawPeak:0.00}; scaled down to {SoundSynth.MaxPeak:0.00}. Lower its volumes.");
            }
            else
            {
                // Levelled, the recipe's volumes no longer set how loud it is; what can still go wrong is a clip
                // so spiky that the limiter squashes it, or one that stays short of its loudness.
                double target = _levels.TargetOf(recipe.Kind);
                if (render.RawPeak == 0)
                    _log.Warning($"Sound '{name}' is silent.");
                else if (render.LimitedDb > MaxLimitDb || render.LoudnessDb < target - MaxShortfallDb)
                    _log.Warning($"Sound '{name}' reaches {render.LoudnessDb:0.0} dBFS of its {target:0.0} with its peaks turned down {render.LimitedDb:0.0} dB: " +
                                 "give it more body (longer or fuller layers) and fewer sharp peaks.");
            }
            clip = new SoundClipData(name, recipe.SampleRate, render.Samples, recipe.Kind, recipe.FoldsTail, render.LimitedDb);
            _clips[name] = clip;
            _log.Debug($"Sound '{name}' synthesised: {clip.Length:0.000} s, {recipe.Voices.Count} voices, {render.LoudnessDb:0.0} dBFS");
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
