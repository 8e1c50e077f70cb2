using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The end of the candy slab: each panel goes into its well of the palette, the spoon presses the wells flat in
/// order, the finished palette is eaten bite by bite, and the Next button leaves for the freezer ("IceCream3")
/// through the loading scene.
/// </summary>
[NeedsObject("candy-1-in-palette", typeof(SpriteRenderer))]
[NeedsObject("candy-2-in-palette", typeof(SpriteRenderer))]
[NeedsObject("candy-3-in-palette", typeof(SpriteRenderer))]
[NeedsObject("candy-4-in-palette", typeof(SpriteRenderer))]
[NeedsObject("shadow-1", typeof(SpriteRenderer))]
[NeedsObject("shadow-2", typeof(SpriteRenderer))]
[NeedsObject("shadow-3", typeof(SpriteRenderer))]
[NeedsObject("shadow-4", typeof(SpriteRenderer))]
[NeedsObject("spoonEnd", typeof(SpriteRenderer))]
[NeedsObject("palette-lid", typeof(SpriteRenderer))]
[NeedsObject("Eat_sound", typeof(AudioSource))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
public sealed partial class SceneEnd
{
    /// <summary>One well: the panel laid in it, where the panel goes, the candy it then shows, and the next panel.</summary>
    private sealed record Well(int N, string Panel, Vector2 PanelAt, string InWell, string? NextPanel);

    private static readonly Well[] Wells =
    {
        new(1, "Candy1Panel", new(0.14f, 0.67f), "candy-1-in-palette", "Candy2Panel"),
        new(2, "Candy2Panel", new(0.06f, 0.72f), "candy-2-in-palette", "Candy3Panel"),
        new(3, "Candy3Panel", new(0.06f, 0.72f), "candy-3-in-palette", "Candy4Panel"),
        new(4, "Candy4Panel", new(0.06f, 0.72f), "candy-4-in-palette", null),
    };

    /// <summary>One press of the spoon: down (S1), up (S2), down again (S3), and the pressed candy it leaves.</summary>
    private sealed record Press(int N, Vector2 S1, Vector2 S2, Vector2 S3, string Shadow);

    private static readonly Press[] Presses =
    {
        new(1, new(-1.4f, -0.1f), new(-1.42f, 0.4f), new(-1.4f, -0.1f), "shadow-1"),
        new(2, new(-0.14f, -0.15f), new(-0.07f, 0.5f), new(-0.14f, -0.03f), "shadow-2"),
        new(3, new(1.15f, -0.08f), new(1.18f, 0.22f), new(1.15f, -0.08f), "shadow-3"),
        new(4, new(2.35f, -0.14f), new(2.35f, 0.19f), new(2.35f, -0.14f), "shadow-4"),
    };

    // ---- panels into the wells (called by the panels' drop rules) -------------------------------------------

    public void CallForPalette1() => StartCoroutine(palette());
    public void CallForPalette2() => StartCoroutine(palette2());
    public void CallForPalette3() => StartCoroutine(palette3());
    public void CallForPalette4() => StartCoroutine(palette4());

    private IEnumerator palette() => IntoWell(Wells[0]);
    private IEnumerator palette2() => IntoWell(Wells[1]);
    private IEnumerator palette3() => IntoWell(Wells[2]);
    private IEnumerator palette4() => IntoWell(Wells[3]);

    private IEnumerator IntoWell(Well well)
    {
        MoveTo(well.Panel, well.PanelAt);
        this.Hide(well.Panel);
        this.Show(well.InWell);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        if (well.NextPanel is { } next)
        {
            this.GiveTool<Drag>(next);
            yield break;
        }

        // Every well is filled: the panel bar leaves and the spoon comes to press them.
        this.MoveLocal("selection-bar", 7.88f, -4.12f, Step);
        this.MoveLocal("spoonEnd", 1.93f, 2.02f, Step);
        EntryOfObject_Sound();
        this.GiveTool<IceCreamDrag>("spoonEnd");
    }

    // ---- the spoon pressing the wells (called by the spoon component, in order) ------------------------------

    public void spoonmovement1() => StartCoroutine(m1());
    public void spoonmovement2() => StartCoroutine(m2());
    public void spoonmovement3() => StartCoroutine(m3());
    public void spoonmovement4() => StartCoroutine(m4());

    private IEnumerator m1() => Pressing(Presses[0]);
    private IEnumerator m2() => Pressing(Presses[1]);
    private IEnumerator m3() => Pressing(Presses[2]);
    private IEnumerator m4() => Pressing(Presses[3]);

    private IEnumerator Pressing(Press press)
    {
        if (press.N == 1) Engine.Log.Info("fun");
        c = press.N < 4 ? c + 1 : 4;
        MoveTo("spoonEnd", press.S1);
        yield return Wait.Seconds(0.5f);

        MoveTo("spoonEnd", press.S2);
        yield return Wait.Seconds(0.5f);

        MoveTo("spoonEnd", press.S3);
        yield return Wait.Seconds(0.5f);

        this.Hide(Wells[press.N - 1].InWell);
        this.Show(press.Shadow);
        ShadeSound();
        this.PlayEffect("Sparkles");
        win_sound();
        if (press.N < 4)
        {
            this.GiveTool<IceCreamDrag>("spoonEnd");
            yield break;
        }

        // The palette is finished: the spoon goes aside, the lid opens, and it is served to be eaten.
        this.MoveLocal("spoonEnd", 4.87f, 0.4f, Step);
        this.Show("palette-lid");
        yield return Wait.Seconds(0.5f);

        this.Show("back");
        this.Button("back", true);
        this.Show("plate");
        // The scene's closing step comes after the hint's wait: it is a cheer, not a change of what a button does.
        yield return EatStart(() => { });

        this.PlayEffect("Sparkles");
        win_sound();
    }

    /// <summary>The Next button: on to the freezer, through the loading scene.</summary>
    public void switchTo3rdScene()
    {
        this.PlaySound("Next_btn");
        Routing.Go(Engine, "SwitchtoIceCream3");
    }
}
