using static SugarLab.Game.ToolEffect;

namespace SugarLab.Game;

/// <summary>The drag rules of the cotton candy's tools: the sugar into the machine, the stick held in it; the sponge onto its mat.</summary>
public sealed class CottonCandyRules : LevelRules
{
    protected override void Declare()
    {
        Scene("cotton_candy", "CottonCandy")
            .Drop(9, "SugarC", Box(-1.07f, 1.26f, -0.93f, 0.37f), dropsOn: "sugar--in-machine", "ParticlesOfSugar1")
            .Drop(12, "stickT", Box(0.3f, 2.68f, -2.53f, 1.25f), dropsOn: "sugar--in-machine", "cotton_movement2",
                each: Fx(Hide("handforstick"), PlayTweens("indicatorID")))
            // "stickT" has no release rule: it keeps its held picture.
            .Press("stickT", Sprite("stick-held"));

        // The sponge keeps its collider: the controller taps it on afterwards. It drops on its place, where its
        // next stage shows.
        Scene("cotton2", "cotton2")
            .Drop(11, "sponge-stage-1", Box(-2.23f, 1.32f, -0.04f, 2.63f), dropsOn: "sponge-stage-2", "cotton_movement",
                each: Fx(Log("k")), inside: Fx(DragOnly));
    }
}
