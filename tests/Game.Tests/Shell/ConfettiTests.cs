/*
 * Plays each end-confetti emitter in its own fresh scene and samples its particles after every
 * frame. A particle therefore counts once for each frame in which it is listed, so long-lived ones
 * weigh more in the share than short-lived ones.
 */
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Shell;

/// <summary>The end confetti blooms where the child sees it: over the table, not under the banner strip at the bottom.</summary>
public class ConfettiTests
{
    [Theory]
    [InlineData("ConfettiDirectionalRomantic")]
    [InlineData("ConfettiDirectionalRomantic (1)")]
    public void Most_of_the_end_confetti_is_seen_above_the_banner_strip_and_inside_the_screen(string emitter)
    {
        using var h = GameHarness.Create();
        h.Load("CandyLBScene1");
        var confetti = h.Get<ParticleSystem>(emitter);
        confetti.Play();
        int seen = 0, all = 0;
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            h.Step();
            foreach (var p in confetti.Particles)
            {
                all++;
                if (p.Position.Y > BannerLayout.TopWorldY && p.Position.Y < 5f && MathF.Abs(p.Position.X) < 8.89f) seen++;
            }
        }
        // Guards the share below: with no particles at all, 0 >= 0 would pass.
        Assert.True(all > 1000, $"the confetti hardly flew: {all} particle frames");
        Assert.True(seen >= all * 0.85, $"only {100.0 * seen / all:0}% of the confetti's particle frames are in sight above the banner strip");
    }
}
