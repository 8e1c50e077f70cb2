using SugarLab.Game.Tests.Shell;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Shelf.TreatPictureTests;

namespace SugarLab.Game.Tests.Shelf;

/// <summary>
/// The treat pictures for grown-ups, behind the gate: saved into "Sugar Lab" in the system's pictures folder with
/// the count shown, and cleared only on a second tap (a first tap alone, or one too late, clears nothing).
/// </summary>
public class ShelfGrownUpTests
{
    [Fact]
    public void A_grown_up_saves_the_pictures_to_the_pictures_folder_and_is_told_how_many()
    {
        using var h = WithPictures(3, out var pictures);
        var home = HomeFolder(h, "pictures");
        pictures.SystemPicturesFolder = () => home;
        File.WriteAllText(Path.Combine(pictures.Folder, "notes.txt"), "not a picture");

        Tap(h, "save-shelf");
        var saved = Path.Combine(home, TreatPictures.SaveFolderName);
        Assert.Equal(3, Directory.GetFiles(saved, "*.png").Length);
        Assert.Empty(Directory.GetFiles(saved, "*.txt"));
        Assert.Equal("\u2713 3", GateHand.Settings(h).ShelfNote);
        // Saved again, nothing is copied twice; the shelf keeps its pictures.
        Tap(h, "save-shelf");
        Assert.Equal("\u2713 0", GateHand.Settings(h).ShelfNote);
        Assert.Equal(3, pictures.Newest().Count);
    }

    [Fact]
    public void Without_a_pictures_folder_saving_says_so_with_a_cross()
    {
        using var h = WithPictures(1, out var pictures);
        pictures.SystemPicturesFolder = () => null;
        Tap(h, "save-shelf");
        Assert.Equal("\u2715", GateHand.Settings(h).ShelfNote);
        Assert.Single(pictures.Newest());
    }

    [Fact]
    public void Clearing_the_shelf_takes_a_second_tap_in_time()
    {
        using var h = WithPictures(4, out var pictures);
        var settings = GateHand.Settings(h);
        Tap(h, "clear-shelf");
        Assert.Equal("Sure?", settings.ClearShelfText);
        Assert.Equal(4, pictures.Newest().Count);
        // Too late: it asks again. (Game time stands still under the settings, so the frames are counted.)
        h.Step((int)((GrownUpSettings.ClearConfirmSeconds + 0.2f) / Harness.FrameTime));
        Assert.Equal("Clear", settings.ClearShelfText);
        Tap(h, "clear-shelf");
        Assert.Equal("Sure?", settings.ClearShelfText);
        Assert.Equal(4, pictures.Newest().Count);

        Tap(h, "clear-shelf");
        Assert.Empty(pictures.Newest());
        Assert.Equal("\u2713 4", settings.ShelfNote);
        Assert.Equal("Clear", settings.ClearShelfText);
    }

    private static Harness WithPictures(int count, out TreatPictures pictures)
    {
        var h = GrownUpSettingsTests.OpenSettings();
        pictures = TreatPictures.Of(h.Engine);
        Directory.CreateDirectory(pictures.Folder);
        for (var i = 0; i < count; i++)
            File.WriteAllBytes(Path.Combine(pictures.Folder, TreatPictures.FileName(new DateTime(2026, 3, 1, 10, i, 0), "cotton2")), TinyPng());
        return h;
    }

    private static string HomeFolder(Harness h, string name)
    {
        var dir = Path.Combine(h.DataDir, "home-" + name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Tap(Harness h, string control) => GateHand.Tap(h, GateHand.Settings(h).RectOf(control));
}
