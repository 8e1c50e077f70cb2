using System.Numerics;
using SugarLab.Platform;
using static SugarLab.Game.ScriptedPlayer;

namespace SugarLab.Game;

/// <summary>
/// How the scripted player makes the candy palette on the slab: pour, dry, lift, cut four times, then for each candy
/// pack it, hammer it and lay it on its panel; put the panels in the wells, press them with the spoon, eat, go on.
/// It goes by what a child sees: the next cut is the first line not yet on the slab, the next well the first one
/// still holding loose candy.
/// </summary>
public sealed class SlabMoves : ISceneMoves
{
    public IReadOnlyList<string> Scenes { get; } = new[] { "IceCream_2" };

    // The palette eaten, the level goes on to the freezer.
    public SceneExit ExitOf(string scene) => SceneExit.InLevel;

    /// <summary>Where the knife is held to make each cut: the middle of each cut's place on the slab.</summary>
    private static readonly Vector3[] CutAt =
    {
        new(-1.6f, 0.34f, 0), new(-0.006f, 0.39f, 0), new(1.256f, 0.39f, 0), new(2.47f, 0.36f, 0),
    };

    private static readonly (string Candy, string Crushed, string Panel)[] Candies =
    {
        ("candy-1", "candycrush", "Candy1Panel"), ("candy-2", "candy-2-a", "Candy2Panel"),
        ("candy-3", "candy-3-a", "Candy3Panel"), ("candy-4", "candy-4-a", "Candy4Panel"),
    };

    // The names the player looks for, written out once: building them on every look would make garbage each frame.
    private static readonly string[] Spaces = { "space-1", "space-2", "space-3", "space-4" };
    private static readonly string[] Panels = { "Candy1Panel", "Candy2Panel", "Candy3Panel", "Candy4Panel" };
    private static readonly string[] Wells = { "candy-1-in-palette", "candy-2-in-palette", "candy-3-in-palette", "candy-4-in-palette" };

    public IEnumerator<(Vector3 At, bool Down)>? Next(ScriptedPlayer p, Engine e) =>
        p.EatTheTreat(e, "back", "reset", static (p, e) => Making(p, e));

    private static IEnumerator<(Vector3, bool)>? Making(ScriptedPlayer p, Engine e)
    {
        if (InPlay(e, "pan") is { } pan) return p.Carry(e, "pour the pan into the mould", pan, new Vector3(-0.7f, 2.1f, 0));
        if (InPlay(e, "dryer") is { } dryer)
            return p.Scrub(e, "dry the slab with the dryer", dryer, horizontal: true, 0.5f, 3.6f);
        if (InPlay(e, "mix-dried") is { } slab) return p.Carry(e, "lift the slab out of the mould", slab, new Vector3(-0.13f, 0.44f, 0));
        if (InPlay(e, "knife-up") is { } knife && NextCut(e) is { } cut)
            return p.Carry(e, $"cut the slab ({cut + 1})", knife, CutAt[cut]);

        foreach (var (candy, crushed, panel) in Candies)
        {
            if (InPlay(e, candy) is { } piece) return p.Carry(e, $"put {candy} in the pack", piece, new Vector3(0.2f, -1.5f, 0));
            if (InPlay(e, crushed) is { } crumbs) return p.Carry(e, $"lay {crushed} on its panel", crumbs, Centre(e.Find(panel)!));
        }
        if (ButtonReady(e, "hammer") && e.Find("hammer") is { } hammer && !e.Tweens.IsTweening(hammer.Transform))
            return p.Tap(e, "hit the pack with the hammer", Centre(hammer));

        for (var n = 1; n <= 4; n++)
            if (InPlay(e, Panels[n - 1]) is { } tile) return p.Carry(e, $"put panel {n} in its well", tile, WellAt(e, n));
        if (InPlay(e, "spoonEnd") is { } spoon && NextWell(e) is { } well)
            return p.Carry(e, $"press well {well} with the spoon", spoon, WellAt(e, well));
        return null;
    }

    private static int? NextCut(Engine e)
    {
        for (var n = 1; n <= 4; n++)
            if (!Shows(e, Spaces[n - 1])) return n - 1;
        return null;
    }

    private static int? NextWell(Engine e)
    {
        for (var n = 1; n <= 4; n++)
            if (Shows(e, Wells[n - 1])) return n;
        return null;
    }

    private static Vector3 WellAt(Engine e, int n) => e.Find(Wells[n - 1])!.Transform.Position with { Z = 0 };
}
