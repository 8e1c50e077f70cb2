/*
 * Checks how GameDataManager loads and saves the player's coins and unlocked levels through a JSON
 * file on disk. The private Game helper drops the static manager, starts a harness and hands back
 * the file's path. A test then plants a file or leaves it missing, and the first touch of
 * GameDataManager.Instance triggers the load, so any planted content has to be written before
 * that. Saving is explicit through SaveProgress, and results are read back from the file, from a
 * manager reset in between, or through GameDataFileHandler.
 */
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>"GameData.json" in the data folder: first use, bad files, partial files, and saves that cannot finish.</summary>
public class ProgressFileTests
{
    /// <summary>
    /// The exact text expected on disk, with its member order and two-space indent. Tests convert
    /// the file's line endings to \n before comparing, so it also matches where \r\n is written.
    /// </summary>
    private const string DefaultFile = "{\n  \"coins\": 100,\n  \"unlockedLevels\": 1\n}";

    private static Harness Game(out string file)
    {
        // Instance is static and outlives a test, so without this reset the data loaded by an
        // earlier test would be seen instead of this folder's file.
        GameDataManager.ResetForTests();
        var h = GameHarness.Create();
        file = Path.Combine(h.DataDir, "GameData.json");
        return h;
    }

    [Fact]
    public void The_first_use_on_a_fresh_install_logs_the_missing_file_and_writes_the_defaults()
    {
        using var h = Game(out var file);
        var data = GameDataManager.Instance.gameData;
        Assert.Equal(new GameData { coins = 100, unlockedLevels = 1 }, data);
        Assert.True(h.Logged("File path " + file + " is invalid"));
        Assert.Equal(DefaultFile, File.ReadAllText(file).ReplaceLineEndings("\n"));
        Assert.Same(GameDataManager.Instance, GameDataManager.Instance);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("{ \"coins\": 250 }", 250, 1)]
    [InlineData("{ \"unlockedLevels\": 3 }", 100, 3)]
    [InlineData("{\"coins\":7,\"unlockedLevels\":4,\"extra\":true}", 7, 4)]
    public void A_file_with_some_members_keeps_the_defaults_for_the_rest(string json, int coins, int levels)
    {
        using var h = Game(out var file);
        File.WriteAllText(file, json);
        Assert.Equal(new GameData { coins = coins, unlockedLevels = levels }, GameDataManager.Instance.gameData);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("{ \"coins\": ")]
    [InlineData("not json at all")]
    [InlineData("{ \"coins\": \"lots\" }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_malformed_file_is_replaced_by_the_defaults(string json)
    {
        using var h = Game(out var file);
        File.WriteAllText(file, json);
        Assert.Equal(new GameData(), GameDataManager.Instance.gameData);
        Assert.Equal(DefaultFile, File.ReadAllText(file).ReplaceLineEndings("\n"));
        // "null" reads as no record rather than as a broken file; everything else is a logged failure.
        Assert.Equal(json != "null", h.Errors.Any(e => e.Contains('\n')));
    }

    [Fact]
    public void Saved_progress_is_what_a_later_game_reads()
    {
        using var folder = new DataFolder();
        GameDataManager.ResetForTests();
        using var first = folder.Start();
        GameDataManager.Instance.gameData = new GameData { coins = 42, unlockedLevels = 3 };
        GameDataManager.Instance.SaveProgress();

        // Forgets the instance that holds 42 coins in memory, so the values asserted below can
        // only have come from the file.
        GameDataManager.ResetForTests();
        using var later = folder.Start();
        Assert.Equal(new GameData { coins = 42, unlockedLevels = 3 }, GameDataManager.Instance.gameData);
        Assert.False(later.Logged("is invalid"));
    }

    [Fact]
    public void A_save_that_cannot_finish_is_logged_and_leaves_the_previous_file_whole()
    {
        using var h = Game(out var file);
        GameDataManager.Instance.gameData = new GameData { coins = 55, unlockedLevels = 2 };
        GameDataManager.Instance.SaveProgress();
        // Snapshot of the good save (55 coins, level 2), compared as text after the failing one.
        var before = File.ReadAllText(file);
        // The save writes beside the file first; with that place taken the write cannot go through.
        Directory.CreateDirectory(file + ".tmp");
        GameDataManager.Instance.gameData = new GameData { coins = 999, unlockedLevels = 4 };
        GameDataManager.Instance.SaveProgress();
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Single(h.Errors);
        // Reads the disk directly, because the manager in memory was just given 999 coins and
        // could not show what the file holds.
        Assert.Equal(new GameData { coins = 55, unlockedLevels = 2 }, GameDataFileHandler.LocalReadGameData());
    }
}
