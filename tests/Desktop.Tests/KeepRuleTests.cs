/*
 * Checks which atlases KeepRule.ToDrop gives up, and in which order, when the other scenes'
 * atlases exceed a memory budget at scene change 10.
 */
using SugarLab.Platform.Desktop;

namespace SugarLab.Desktop.Tests;

/// <summary>Which other scenes' atlases leave the GPU at a scene change.</summary>
public sealed class KeepRuleTests
{
    private const long MB = 1 << 20;

    // The loading scene (seen often), two level scenes seen once, at scene change number 10.
    private static readonly KeptAtlas Loading = new("Loading", 5 * MB, Visits: 4, LastUsed: 9, AnnouncedAt: -1, Uploaded: true);
    private static readonly KeptAtlas Menu = new("Main_Menu", 8 * MB, Visits: 1, LastUsed: 3, AnnouncedAt: -1, Uploaded: true);
    /// <summary>
    /// It was announced at 6 but shown at 7, so the announcement no longer protects it.
    /// </summary>
    private static readonly KeptAtlas Level = new("SampleScene", 11 * MB, Visits: 1, LastUsed: 7, AnnouncedAt: 6, Uploaded: true);

    /// <summary>
    /// Rows give the atlases, the budget and the names dropped, in order. With all three, 24 MB are
    /// held: a budget of 17 drops Main_Menu, last used at 3, and stops at 16, while a budget of 8
    /// drops SampleScene as well and leaves 5. An atlas not yet uploaded stays even if the total
    /// remains over budget.
    /// </summary>
    public static TheoryData<string, KeptAtlas[], long, string[]> Cases => new()
    {
        { "all fit", [Loading, Menu], 20 * MB, [] },
        { "oldest first, the loading scene stays", [Level, Loading, Menu], 8 * MB, ["Main_Menu", "SampleScene"] },
        { "only as many as needed", [Level, Loading, Menu], 17 * MB, ["Main_Menu"] },
        { "announced in the scene just left and not shown yet stays",
            [Loading, Menu, new("IceCream_2", 11 * MB, 0, 0, AnnouncedAt: 9, Uploaded: true)], 8 * MB, ["Main_Menu"] },
        { "announced in this scene and not shown yet stays",
            [Loading, new("IceCream_2", 11 * MB, 0, 0, AnnouncedAt: 10, Uploaded: true)], 8 * MB, [] },
        { "announced long ago and never shown goes first",
            [Loading, Menu, new("cotton2", 11 * MB, 0, 0, AnnouncedAt: 4, Uploaded: true)], 14 * MB, ["cotton2"] },
        { "a build still on its way is left to finish", [Loading, Menu with { Uploaded = false }], 8 * MB, [] },
        { "the loading scene goes too when it alone is over the budget", [Loading, Menu], 4 * MB, ["Main_Menu", "Loading"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Atlases_leave_until_the_rest_fit(string what, KeptAtlas[] others, long budget, string[] dropped) =>
        Assert.True(dropped.SequenceEqual(KeepRule.ToDrop(others, budget, clock: 10)), what);
}
