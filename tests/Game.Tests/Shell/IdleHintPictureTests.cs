using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// What the helping hand draws: never a second hand beside the keys' own hand cursor, and nothing under the banner
/// strip at the bottom, in any scene of the build list, with a mouse or with the keys.
/// </summary>
public class IdleHintPictureTests
{
    public static TheoryData<string, InputPrompt> Scenes()
    {
        var data = new TheoryData<string, InputPrompt>();
        using var h = GameHarness.Create();
        var scenes = h.Engine.Content.BuildList;
        for (var i = BannerLayout.FirstIndexWithBanner; i < scenes.Count; i++)
        {
            if (scenes[i] == "Loading") continue;
            data.Add(scenes[i], InputPrompt.None);
            data.Add(scenes[i], InputPrompt.Keys);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_hint_draws_one_hand_at_most_and_nothing_under_the_banner(string scene, InputPrompt prompt)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        h.Engine.Input.Prompt = prompt;
        h.StepSeconds(IdleHint.IdleSeconds + 0.5f);
        var hint = h.Engine.FindComponent<IdleHint>(includeInactive: true)!;
        var seen = 0;
        var problems = new List<string>();
        // A whole loop of the hint's gesture, and a bit.
        for (var frame = 0; frame < 200; frame += 5)
        {
            h.Step(5);
            if (!hint.Showing) continue;
            seen++;
            var hand = h.Get<SpriteRenderer>("IdleHintHand");
            var key = h.Get<SpriteRenderer>("IdleHintKey");
            if (prompt != InputPrompt.None && hand.IsVisible) problems.Add($"frame {frame}: the hint's hand shows beside the hand cursor");
            if (prompt != InputPrompt.None && !key.IsVisible) problems.Add($"frame {frame}: no key picture shows what to press");
            foreach (var r in new[] { hand, key })
                if (r.IsVisible && r.Bounds.Min.Y < BannerLayout.TopWorldY - 1e-3f)
                    problems.Add($"frame {frame}: '{r.GameObject.Name}' reaches down to y {r.Bounds.Min.Y:0.00}, under the banner (top at {BannerLayout.TopWorldY:0.00}), for a move at {hint.Move?.From}");
        }
        Assert.True(problems.Count == 0, $"{scene}:\n" + string.Join("\n", problems.Distinct().Take(8)));
        if (seen == 0) Assert.Null(ScriptedPlayer.Suggest(h.Engine));
    }
}
