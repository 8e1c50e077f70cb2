using static SugarLab.Game.ToolEffect;

namespace SugarLab.Game;

/// <summary>The drag rules of the lip balm's tools: the sugar and the colour into the pan, the stirring spoon; the pan into the tin, the lid on, the closed tin shaken.</summary>
public sealed class LipBalmRules : LevelRules
{
    protected override void Declare()
    {
        Scene("CandyLBScene1", "LipBalm")
            .Drop(8, "SugarSmall_1", Box(-2.02f, 0.52f, -1.27f, -0.31f), dropsOn: "sugar-stage-1", "ParticlesOfSugar")
            .Confine(19, "SpoonT", Box(-1.09f, 0.42f, -1.524f, -1.154f), each: Fx(HeldSound("Mixture_2")))
            .Drop(27, "dropper-lid (1)", Box(-0.91f, 1.7f, -2.11f, -1.16f), dropsOn: "pigment-stage-1", "LidWork")
            .Press("SpoonT", Sprite("spoon-in-pan"))
            .Release("SpoonT", Stop("Mixture_2"), Sprite("spoon-on-table1"));

        Scene("Scene_2nd", "Scene2nd")
            .Drop(13, "pan1", Box(-1.47f, 0.71f, -0.72f, 2.01f), dropsOn: "open-cap", "pan_Movement")
            .Drop(14, "emptt-case", Box(-0.78f, 1.95f, -0.29f, 2.71f), dropsOn: "open-cap", "Shaking_Process",
                inside: Fx(Hide("cap-arrow"), OutOfPlay))
            .Drop(15, "closed", Box(-1.76f, 1.78f, -3.01f, 2.97f), dropsOn: "open-cap", "Shaking_process2",
                inside: Fx(Hide("up-down-arrow"), OutOfPlay));
    }
}
