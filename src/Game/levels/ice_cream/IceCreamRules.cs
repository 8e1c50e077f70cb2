using static SugarLab.Game.ToolEffect;

namespace SugarLab.Game;

/// <summary>
/// The drag rules of the ice-cream palette's tools: the plates into the bowl and the stirring spoon; the milk, cream
/// and vanilla poured, the beater, the bowl into the freezer; the pan poured, the slab lifted, the crushed candies and
/// the panels laid in turn; the smoothing spoon and the brush. The scoop, the palette spoon, the knife and the cut
/// candies have tools of their own (<see cref="ForScoop"/>, <see cref="IceCreamDrag"/>, <see cref="KnifeDrag"/>).
/// </summary>
public sealed class IceCreamRules : LevelRules
{
    protected override void Declare()
    {
        Scene("IceCream", "IceCream")
            .Confine(20, "spoon-on-table", Box(-1.77f, 0.26f, -1.17f, -0.87f),
                each: Fx(PauseTweens("spnindctr"), Hide("handforspoon"), HeldSound("Mixture_3")))
            .Drop(25, "plateM", Box(-2.06f, 2.35f, -2.04f, -0.19f), dropsOn: "mix-stage-1", "wait2", sequence: true)
            .Drop(26, "plateB", Box(-2.06f, 2.35f, -2.04f, -0.19f), dropsOn: "mix-stage-1", "wait3", sequence: true)
            .Press("spoon-on-table", Sprite("spoon-in-pan"))
            .Release("spoon-on-table", Stop("Mixture_3"), Sprite("spoon-on-table"));

        Scene("IceCream3", "IceCream_3")
            .Drop(2, "bowl", Box(-2.53f, 2.57f, -3.76f, -0.56f), dropsOn: "freezer", "Freezing_Process1", sequence: true)
            .Drop(6, "VanillaBowl", Box(-1.46f, 0.73f, -1.48f, 0.03f), dropsOn: "bowl", "Move_Vanilla", sequence: true)
            .Drop(7, "CreamBowl", Box(-1.46f, 0.73f, -1.48f, 0.03f), dropsOn: "bowl", "Move_Cream", sequence: true)
            .Drop(16, "milk-pour", Box(-2.19f, 1.04f, -0.77f, 1.2f), dropsOn: "bowl", "Move_Milk", sequence: true)
            .Confine(18, "beater", Box(-2.09f, -0.03f, -0.59f, -0.21f), each: Fx(HeldSound("blender_sound")))
            .Press("beater", Sprite("beater-in-bowl"))
            .Release("beater", Stop("blender_sound"), Sprite("beater"));

        Scene("IceCream_2", "SceneEnd")
            // The slab is lifted where the up arrow points; the arrow goes with the lift.
            .Drop(3, "mix-dried", Box(-0.45f, 0.19f, 0.11f, 0.77f), dropsOn: "up-arrow", "CallForKnife",
                inside: Fx(OutOfPlay, Hide("up-arrow")))
            .Drop(23, "pan", Box(-1.93f, 0.64f, 0.68f, 2.55f), dropsOn: "palette-mold", "callforpanrotation")
            .OnTarget(28, "candycrush", "Candy1Panel", "Crush2nd")
            .OnTarget(29, "candy-2-a", "Candy2Panel", "Crush3rd")
            .OnTarget(30, "candy-3-a", "Candy3Panel", "Crush4th")
            .OnTarget(31, "candy-4-a", "Candy4Panel", "CrushLast")
            .OnTarget(32, "Candy1Panel", "candy-1-in-palette", "CallForPalette1")
            .OnTarget(33, "Candy2Panel", "candy-2-in-palette", "CallForPalette2")
            .OnTarget(34, "Candy3Panel", "candy-3-in-palette", "CallForPalette3")
            .OnTarget(35, "Candy4Panel", "candy-4-in-palette", "CallForPalette4")
            .Press("mix-dried", Show("Last_Pallete"), HideSelf)
            .Release("mix-dried", Hide("Last_Pallete"), ShowSelf);

        Scene("IceCream_Last", "IceCream_Last")
            .Drop(4, "brush", Box(-0.76f, 0.79f, 0.52f, 0.85f), dropsOn: "cone-front", "CallForscoop3")
            .Confine(5, "spoon", Box(-0.23f, 1.36f, -0.35f, 0.16f), each: Fx(HeldSound("scoop_rubbing")))
            // The smoothing spoon's rubbing loops while it is held, so letting go stops it like the other spoons.
            .Release("spoon", Stop("scoop_rubbing"));
    }
}
