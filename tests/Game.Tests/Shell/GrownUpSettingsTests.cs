/*
 * Drives the grown-ups' settings card by taps in the menu scene and reads the outcome from the
 * stored preferences, the audio engine and a recorder put in the place of the speakers.
 * OpenSettings makes the common way in: load the menu, tap its button, pass the gate. Preferences
 * have to be handed over before the harness is built, while the recorder is attached once the card
 * is open. Odd stored values are checked by calling GrownUpPrefs directly, and the file test does
 * both, changing settings by taps and then reading the file again.
 */
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>Records what reaches the speakers, as a desktop's sound output would get it.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    public List<(string Source, string Clip, float Volume)> Plays { get; } = new();
    public List<string> Stops { get; } = new();
    /// <summary>
    /// The loop flag is not recorded, so a looping tune and a single click look alike here and have
    /// to be told apart by their source name.
    /// </summary>
    public void Play(AudioSource source, string clip, bool loop, float volume) => Plays.Add((source.Name, clip, volume));
    public void Stop(AudioSource source) => Stops.Add(source.Name);
}

/// <summary>
/// The grown-up settings: each control stores its preference and is heard at once; the ads line says what the
/// mediation's stored preference says; damaged values read safely; everything lives in prefs.json.
/// </summary>
public class GrownUpSettingsTests
{
    /// <summary>
    /// Returns with the menu loaded and the card showing. The caller owns the harness and has to
    /// dispose it.
    /// </summary>
    internal static Harness OpenSettings(IPreferences? prefs = null)
    {
        var h = GameHarness.Create(prefs: prefs);
        h.Load("Main_Menu");
        h.StepSeconds(0.5f);
        h.Tap("GrownUps-Btn");
        GateHand.Pass(h);
        Assert.True(GateHand.Settings(h).Showing);
        return h;
    }

    /// <summary>
    /// Asks for the rectangle at each tap, so tests name a control and need not know its place.
    /// </summary>
    private static void TapControl(Harness h, string control) => GateHand.Tap(h, GateHand.Settings(h).RectOf(control));

    [Fact]
    public void Music_and_sounds_switch_separately_are_stored_and_are_heard_at_once()
    {
        using var h = OpenSettings();
        var output = new RecordingOutput();
        h.Engine.Audio.Output = output;
        var settings = GateHand.Settings(h);

        TapControl(h, "music");
        // The fallback of 1 makes a key that was never written read as on, so only a stored 0
        // passes.
        Assert.Equal(0, h.Prefs.GetInt(GrownUpPrefs.MusicKey, 1));
        Assert.Equal("Off", settings.MusicText);
        // The menu's tune was playing: it stops on the speakers at once.
        Assert.Contains("Background_Sound", output.Stops);
        Assert.True(h.Engine.Audio.SoundsOn);

        TapControl(h, "sounds");
        Assert.False(h.Engine.Audio.SoundsOn);
        // The open card holds the scene still, so it closes before the menu's button is tapped.
        settings.Close();
        // Forgets earlier plays, so the empty list further down speaks for the click alone.
        output.Plays.Clear();
        h.Tap("Play-Btn");
        // The click still "plays" on engine time, but nothing reaches the speakers.
        Assert.True(h.Played("Play_Sound"));
        Assert.Empty(output.Plays);

        // Music back on: the kept tune comes back (it loops), sounds stay off.
        h.Tap("GrownUps-Btn");
        GateHand.Pass(h);
        // The second tap on the same control switches music back on. The list was cleared before,
        // so a Background_Sound entry must be newer than that.
        TapControl(h, "music");
        Assert.Contains(output.Plays, p => p.Source == "Background_Sound");
        Assert.DoesNotContain(output.Plays, p => p.Source == "Play_Sound");
    }

    [Fact]
    public void The_volume_steps_by_ten_stays_within_0_and_100_and_scales_every_sound()
    {
        using var h = OpenSettings();
        var output = new RecordingOutput();
        h.Engine.Audio.Output = output;
        var settings = GateHand.Settings(h);
        // Four steps down from the starting 100: 90, 80, 70, 60.
        for (var i = 0; i < 4; i++) TapControl(h, "volume-");
        Assert.Equal(60, h.Prefs.GetInt(GrownUpPrefs.VolumeKey));
        Assert.Equal("60 %", settings.VolumeText);
        Assert.Equal(0.6f, h.Engine.Audio.MasterVolume, 3);
        // The looping tune starts again at the new volume (its own source volume is 1: the recipe sets its level).
        Assert.Equal(0.6f, output.Plays.Last(p => p.Source == "Background_Sound").Volume, 3);
        // Six of these nine taps bring 60 down to 0; the other three must leave it there.
        for (var i = 0; i < 9; i++) TapControl(h, "volume-");
        Assert.Equal(0, h.Prefs.GetInt(GrownUpPrefs.VolumeKey));
        // Ten taps climb from 0 to 100, and the last four must not go past it.
        for (var i = 0; i < 14; i++) TapControl(h, "volume+");
        Assert.Equal(100, h.Prefs.GetInt(GrownUpPrefs.VolumeKey));
    }

    [Fact]
    public void Each_play_time_choice_is_stored_and_shows_as_chosen()
    {
        using var h = OpenSettings();
        var settings = GateHand.Settings(h);
        Assert.Equal(0, settings.ChosenLimit);
        // Ends with 0 because that is also the starting value: choosing it first would prove
        // nothing, while choosing it after 60 shows that a limit can be taken off again.
        foreach (var minutes in new[] { 15, 30, 45, 60, 0 })
        {
            TapControl(h, "limit" + minutes);
            Assert.Equal(minutes, h.Prefs.GetInt(GrownUpPrefs.LimitKey));
            Assert.Equal(minutes, settings.ChosenLimit);
        }
    }

    [Theory]
    [InlineData(null, "Shown")]
    [InlineData(1, "Not shown")]
    [InlineData(0, "Shown")]
    [InlineData(2, "Shown")]
    public void The_ads_line_says_what_the_stored_preference_says_and_cannot_change_it(int? removeAds, string shown)
    {
        var prefs = new MemoryPreferences();
        // A null row leaves the key unwritten. Of the values tried only 1 reads as "Not shown"; a
        // missing key, 0 and 2 all read as "Shown".
        if (removeAds is { } v) prefs.SetInt("REMOVE_ADS", v);
        using var h = OpenSettings(prefs);
        var settings = GateHand.Settings(h);
        Assert.Equal(shown, settings.AdsText);
        // Tapping the line does nothing to the preference.
        GateHand.Tap(h, GrownUpSettings.LabelRect(4) with { X = GrownUpSettings.ControlX });
        Assert.Equal(shown, settings.AdsText);
        // HasKey tells a missing key from a stored 0, so the null row also fails if showing or
        // tapping the line writes a default.
        Assert.Equal(removeAds, h.Prefs.HasKey("REMOVE_ADS") ? h.Prefs.GetInt("REMOVE_ADS") : null);
    }

    [Fact]
    public void The_privacy_link_opens_the_policy_page_without_a_second_gate_and_the_panel_stays()
    {
        using var h = OpenSettings();
        TapControl(h, "privacy");
        // Compares the whole list, so opening the page twice would fail too.
        Assert.Equal(new[] { LinksConfig.Read(h.Engine).PrivacyPage }, h.Opener.Opened);
        Assert.False(GateHand.Gate(h).IsOpen);
        Assert.True(GateHand.Settings(h).Showing);
    }

    [Fact]
    public void The_close_button_back_and_a_tap_beside_the_card_close_it_and_the_menu_goes_on()
    {
        foreach (var way in new[] { "close", "back", "beside" })
        {
            using var h = OpenSettings();
            // Game time must stand still for the 30 frames under the card and move again within
            // two frames of closing. That is how the test sees the menu being held and released.
            var time = h.Time;
            h.Step(30);
            Assert.Equal(time, h.Time);
            if (way == "close") TapControl(h, "close");
            else if (way == "back") h.Engine.RequestBack();
            else GateHand.Tap(h, new System.Numerics.Vector2(30, 30));
            Assert.False(GateHand.Settings(h).Showing, way);
            h.Step(2);
            Assert.True(h.Time > time, way);
            Assert.Equal("Main_Menu", h.Scene);
        }
    }

    [Theory]
    [InlineData("MUSIC_ON", 0, "music", "off")]
    [InlineData("MUSIC_ON", 7, "music", "on")]
    [InlineData("VOLUME", -5, "volume", "0")]
    [InlineData("VOLUME", 900, "volume", "100")]
    [InlineData("PLAY_LIMIT_MINUTES", 17, "limit", "0")]
    [InlineData("PLAY_LIMIT_MINUTES", -30, "limit", "0")]
    [InlineData("PLAY_LIMIT_MINUTES", 45, "limit", "45")]
    public void Stored_values_out_of_range_read_as_the_nearest_safe_setting(string key, int stored, string what, string expected)
    {
        // The rule differs by key. Volume is clamped, so -5 gives 0 and 900 gives 100. A limit of
        // 17 or -30 gives 0, no limit, rather than the closest choice, while 45 is kept. For music
        // 0 is off and 7 counts as on.
        var p = new MemoryPreferences();
        p.SetInt(key, stored);
        var read = what switch
        {
            "music" => GrownUpPrefs.Music(p) ? "on" : "off",
            "volume" => GrownUpPrefs.Volume(p).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => GrownUpPrefs.Limit(p).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void The_settings_are_kept_in_prefs_json_and_a_damaged_file_starts_from_the_defaults()
    {
        // A new name for each run keeps runs from sharing a file; the finally block removes the
        // folder even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "sugarlab-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var log = new Log();
            using (var h = OpenSettings(new FilePreferences(path, log)))
            {
                TapControl(h, "music");
                TapControl(h, "volume-");
                TapControl(h, "limit30");
            }
            // The harness is disposed by now and this is a new object, so the values must come
            // from the file. One tap down from 100 gives the 90.
            var again = new FilePreferences(path, log);
            Assert.False(GrownUpPrefs.Music(again));
            Assert.Equal(90, GrownUpPrefs.Volume(again));
            Assert.Equal(30, GrownUpPrefs.Limit(again));

            // The text breaks off before VOLUME has a value, so it is not valid JSON. Nothing is
            // salvaged from it: MUSIC_ON is readable as 0, yet music reads as on.
            File.WriteAllText(path, "{ \"MUSIC_ON\": 0, \"VOLUME\": ");
            var damaged = new FilePreferences(path, log);
            Assert.True(GrownUpPrefs.Music(damaged));
            Assert.Equal(100, GrownUpPrefs.Volume(damaged));
            Assert.Equal(0, GrownUpPrefs.Limit(damaged));

            // Valid JSON this time, so each key is judged by itself: the string and the fraction
            // fall back to on and 100, while the good 15 is kept.
            File.WriteAllText(path, "{ \"MUSIC_ON\": \"no\", \"VOLUME\": 40.5, \"PLAY_LIMIT_MINUTES\": 15 }");
            var odd = new FilePreferences(path, log);
            Assert.True(GrownUpPrefs.Music(odd));
            Assert.Equal(100, GrownUpPrefs.Volume(odd));
            Assert.Equal(15, GrownUpPrefs.Limit(odd));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
