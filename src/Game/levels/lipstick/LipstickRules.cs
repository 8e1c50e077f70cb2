using static SugarLab.Game.ToolEffect;

namespace SugarLab.Game;

/// <summary>The drag rules of the candy lipstick's tools: the jug and the jelly into the bowl, the stirring spoon; the mix into the tube, the tube shaken, the lipstick into its case.</summary>
public sealed class LipstickRules : LevelRules
{
    protected override void Declare()
    {
        Scene("SampleScene", "MakeUp")
            .Drop(1, "Water_Jug", Box(-0.77f, 2.95f, -2.38f, -0.84f), dropsOn: "bowl", "ParticlesMovement_Call")
            .Drop(10, "jelly_box", Box(-1.91f, 2.08f, -1.23f, 0.03f), dropsOn: "bowl", "jelly_box_Movement")
            .Confine(17, "Spoon", Box(-1.02f, 1.99f, -1.34f, -0.94f), each: Fx(HeldSound("Mixture_1")))
            .Press("Spoon", Sprite("spoon-in-bowl"))
            .Release("Spoon", Stop("Mixture_1"), Sprite("spoon-on-table"));

        Scene("Scene_2", "Scene2")
            .Confine(21, "test-tube-front", Box(-1.36f, 0.39f, -0.26f, 1.15f))
            .Drop(22, "bowl-pour", Box(-0.96f, 1.17f, 1.68f, 2.72f), dropsOn: "test-tube-front", "CallForTD",
                inside: Fx(Order("bowl-pour", 5), Order("pour-mix", 6), OutOfPlay))
            .Drop(24, "lipstick", Box(-3.12f, -1.17f, 1.66f, 2.62f), dropsOn: "lipstick-case", "CallForTD2")
            .Press("bowl-pour", Order("bowl-pour", 10), Order("pour-mix", 11))
            .Release("bowl-pour", Order("bowl-pour", 5), Order("pour-mix", 6));
    }
}
