using SugarLab.Platform;
using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>
/// The grown-up settings in the stored preferences (prefs.json on a desktop), beside "accept" and "REMOVE_ADS".
/// Every value is read safely: an absent key gives the default, and a value out of its range (a hand-edited or
/// damaged file) gives the nearest sensible one, so a broken file never silences the game or locks a child out.
/// </summary>
public static class GrownUpPrefs
{
    public const string MusicKey = "MUSIC_ON";
    public const string SoundsKey = "SOUNDS_ON";
    public const string VolumeKey = "VOLUME";
    public const string LimitKey = "PLAY_LIMIT_MINUTES";
    public const string DayKey = "PLAY_DAY";
    public const string PlayedKey = "PLAY_SECONDS_TODAY";
    public const string EasyCarryKey = "EASY_CARRY";

    /// <summary>The play-time limits a grown-up can choose, in minutes; 0 is no limit.</summary>
    public static readonly int[] Limits = { 0, 15, 30, 45, 60 };

    public static bool Music(IPreferences p) => p.GetInt(MusicKey, 1) != 0;
    public static bool Sounds(IPreferences p) => p.GetInt(SoundsKey, 1) != 0;

    /// <summary>Easy carry (a tap picks a tool up, the next puts it down): off unless a grown-up switched it on.</summary>
    public static bool EasyCarry(IPreferences p) => p.GetInt(EasyCarryKey, 0) == 1;

    public static void SetEasyCarry(IPreferences p, bool on) => p.SetInt(EasyCarryKey, on ? 1 : 0);

    /// <summary>The volume in per cent, 0 to 100 (100 when absent).</summary>
    public static int Volume(IPreferences p) => Math.Clamp(p.GetInt(VolumeKey, 100), 0, 100);

    /// <summary>The limit in minutes, one of <see cref="Limits"/>; anything else stored reads as no limit.</summary>
    public static int Limit(IPreferences p)
    {
        var v = p.GetInt(LimitKey, 0);
        return Array.IndexOf(Limits, v) >= 0 ? v : 0;
    }

    /// <summary>Whether ads are shown, as the mediation's stored preference says (1 under "REMOVE_ADS" switches them off).</summary>
    public static bool AdsShown(IPreferences p) => p.GetInt(VantorAds.RemoveAdsKey) != 1;

    public static void SetMusic(IPreferences p, bool on) => p.SetInt(MusicKey, on ? 1 : 0);
    public static void SetSounds(IPreferences p, bool on) => p.SetInt(SoundsKey, on ? 1 : 0);
    public static void SetVolume(IPreferences p, int percent) => p.SetInt(VolumeKey, Math.Clamp(percent, 0, 100));

    public static void SetLimit(IPreferences p, int minutes) => p.SetInt(LimitKey, Array.IndexOf(Limits, minutes) >= 0 ? minutes : 0);

    /// <summary>Puts the stored switches and volume on the engine's sound.</summary>
    public static void ApplySound(Engine engine)
    {
        var p = engine.Preferences;
        engine.Audio.MusicOn = Music(p);
        engine.Audio.SoundsOn = Sounds(p);
        engine.Audio.MasterVolume = Volume(p) / 100f;
    }
}
