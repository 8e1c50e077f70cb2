using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The candies of the candy slab, one at a time: into the sealing pack, crushed with the hammer, onto its panel in
/// the panel bar. The four candies differ only in the names and places of the table; the first one also brings
/// the hammer in and shows its hint, and its hit comes at the start of the down-swing.
/// </summary>
[NeedsObject("candy-1", typeof(SpriteRenderer))]
[NeedsObject("candy-2", typeof(SpriteRenderer))]
[NeedsObject("candy-3", typeof(SpriteRenderer))]
[NeedsObject("candy-4", typeof(SpriteRenderer))]
[NeedsObject("seal-pack-lower", typeof(SpriteRenderer))]
[NeedsObject("seal-pack-upper-open", typeof(SpriteRenderer))]
[NeedsObject("hammer", typeof(SpriteRenderer), typeof(SpriteButton), typeof(BoxCollider))]
[NeedsObject("down-arrow", typeof(SpriteRenderer))]
[NeedsObject("candycrush", typeof(SpriteRenderer))]
[NeedsObject("candy-2-a", typeof(SpriteRenderer))]
[NeedsObject("candy-3-a", typeof(SpriteRenderer))]
[NeedsObject("candy-4-a", typeof(SpriteRenderer))]
[NeedsObject("selection-bar", typeof(SpriteRenderer))]
[NeedsObject("Candy1Panel", typeof(SpriteRenderer))]
[NeedsObject("Candy2Panel", typeof(SpriteRenderer))]
[NeedsObject("Candy3Panel", typeof(SpriteRenderer))]
[NeedsObject("Candy4Panel", typeof(SpriteRenderer))]
[NeedsObject("mix-driedLast", typeof(SpriteRenderer))]
[NeedsObject("up-arrow (1)", typeof(SpriteRenderer))]
public sealed partial class SceneEnd
{
    /// <summary>
    /// One candy's way: its name, its crushed self, the panel it is laid on, the hammer's press message its packing
    /// sets (the first keeps the scene's "Hambtn"), and the candy that comes next with where it waits.
    /// </summary>
    private sealed record Candy(int N, string Name, string Crushed, string Panel, string? HammerMessage, string? Next, Vector2 NextAt);

    private static readonly Candy[] Candies =
    {
        new(1, "candy-1", "candycrush", "Candy1Panel", null, "candy-2", new(0.03f, 1.58f)),
        new(2, "candy-2", "candy-2-a", "Candy2Panel", nameof(HammerTap2), "candy-3", new(-0.13f, 1.7f)),
        new(3, "candy-3", "candy-3-a", "Candy3Panel", nameof(HammerTap3), "candy-4", new(-0.29f, 1.5f)),
        new(4, "candy-4", "candy-4-a", "Candy4Panel", nameof(HammerTap4), null, default),
    };

    // ---- into the pack (started by the knife component when a candy reaches the pack) ---------------------

    public IEnumerator wait8() => IntoPack(Candies[0]);
    public IEnumerator wait10() => IntoPack(Candies[1]);
    public IEnumerator candy3InsidePack() => IntoPack(Candies[2]);
    public IEnumerator candy4InsidePack() => IntoPack(Candies[3]);

    public void CallForSealPack() => StartCoroutine(wait8());
    public void CallForSealPack2() => StartCoroutine(wait10());
    public void CallForSealPack3() => StartCoroutine(candy3InsidePack());
    public void CallForSealPack4() => StartCoroutine(candy4InsidePack());

    private IEnumerator IntoPack(Candy candy)
    {
        // The pack is opened for the first candy only; after that each crush leaves it open for the next.
        if (candy.N == 1)
        {
            this.Show("seal-pack-upper-open");
            yield return Wait.Seconds(0.5f);
        }

        MoveTo(candy.Name, new Vector2(0.2f, -3.63f));
        yield return Wait.Seconds(0.5f);

        if (this.SpriteOf(candy.Name) is { } sprite) sprite.SortingOrder = 2;
        MoveTo(candy.Name, new Vector2(0.22f, -1.29f));
        yield return Wait.Seconds(0.5f);

        this.Hide("seal-pack-upper-open");
        yield return Wait.Seconds(0.5f);

        if (candy.HammerMessage is { } message)
        {
            this.SetPressMessage("hammer", message);
            this.Button("hammer", true);
            yield break;
        }

        MoveTo("hammer", new Vector2(1.74f, 1.7f));
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.Button("hammer", true);
        this.Show("down-arrow");
        yield return Wait.Seconds(2f);

        this.Hide("down-arrow");
    }

    // ---- the hammer (sent by its button) ------------------------------------------------------------------

    public IEnumerator Hambtn() => Crushing(Candies[0]);
    public IEnumerator HammerTap2() => Crushing(Candies[1]);
    public IEnumerator HammerTap3() => Crushing(Candies[2]);
    public IEnumerator HammerTap4() => Crushing(Candies[3]);

    private IEnumerator Crushing(Candy candy)
    {
        // Disabled first, so a second press while the hammer swings does nothing.
        this.Button("hammer", false);
        MoveTo("hammer", new Vector2(2.08f, 0.28f));
        yield return Wait.Seconds(0.5f);

        this.Rotate("hammer", 22.328f, Step);
        if (candy.N == 1)
        {
            // The first crush lands as the swing starts, and puts the panel bar out.
            Hit(candy);
            this.Show("selection-bar");
            yield return Wait.Seconds(0.5f);
            this.Rotate("hammer", -34.685f, Step);
        }
        else
        {
            yield return Wait.Seconds(0.55f);
            Hit(candy);
            this.Rotate("hammer", -34.685f, Step);
        }
        yield return Wait.Seconds(0.5f);

        MoveTo("hammer", new Vector2(2.05f, 1.9f));
        this.Show("seal-pack-upper-open");
        this.GiveTool<Drag>(candy.Crushed);
    }

    private void Hit(Candy candy)
    {
        this.PlaySound("hammer_hitSound");
        this.Hide(candy.Name);
        this.Show(candy.Crushed);
        this.PlayEffect("Sparkles");
        win_sound();
    }

    // ---- the crushed candy on its panel (called by its drop rule) ------------------------------------------

    public void Crush2nd() => StartCoroutine(wait9());
    public void Crush3rd() => StartCoroutine(candy3In());
    public void Crush4th() => StartCoroutine(candy4In());
    public void CrushLast() => StartCoroutine(LastCrushOnPanel());

    private IEnumerator wait9() => OnPanel(Candies[0]);
    private IEnumerator candy3In() => OnPanel(Candies[1]);
    private IEnumerator candy4In() => OnPanel(Candies[2]);
    private IEnumerator LastCrushOnPanel() => OnPanel(Candies[3]);

    private IEnumerator OnPanel(Candy candy)
    {
        MoveTo(candy.Crushed, new Vector2(-1.93f, -4.17f));
        this.Hide(candy.Crushed);
        this.Show(candy.Panel);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        if (candy.Next is { } next)
        {
            MoveTo(next, candy.NextAt);
            EntryOfObject_Sound();
            yield return Wait.Seconds(0.5f);

            this.GiveTool<KnifeDrag>(next);
            yield break;
        }

        // The last panel: hammer and pack leave, the palette tray comes in.
        MoveTo("hammer", new Vector2(6.43f, -0.96f));
        yield return Wait.Seconds(0.5f);

        MoveTo("seal-pack-lower", new Vector2(6.43f, -0.96f));
        yield return Wait.Seconds(0.5f);

        MoveTo("mix-driedLast", new Vector2(-0.2f, -1.01f));
        yield return Wait.Seconds(0.5f);

        this.Show("up-arrow (1)");
        yield return Wait.Seconds(1f);

        this.Hide("up-arrow (1)");
        this.GiveTool<Drag>("Candy1Panel");
    }
}
