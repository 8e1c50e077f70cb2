/*
 * Runs a non-looping particle system through play, natural end and early stop, checking that
 * IsPlaying follows emission while particles already born live on.
 */
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

public class ParticleTests
{
    [Fact]
    public void A_one_shot_system_plays_for_its_duration_and_stop_ends_playing_at_once_while_particles_fade_out()
    {
        using var content = new FixtureContent().BuildList("S").Sprite("box")
            .Particles("puff", "loop: false\nduration: 0.5\nrate: 60\nburst: 5\nmaxParticles: 200\nlifetime: [1, 1]\n")
            .Scene("S", "objects:\n  - name: fx\n    particles: puff\n");
        using var h = content.Harness();
        h.Load("S");
        var fx = h.Get<ParticleSystem>("fx");
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(5, fx.ParticleCount);
        h.StepSeconds(0.6f);
        Assert.False(fx.IsPlaying);
        // A burst of 5 plus 60 a second for 0.5 s gives about 35, and none has lived its 1 s yet.
        Assert.InRange(fx.ParticleCount, 30, 40);
        // The last particle is born at about 0.5 s and dies at about 1.5 s; this step ends at 1.7
        // s.
        h.StepSeconds(1.1f);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        h.StepSeconds(0.2f);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.ParticleCount > 0);
    }
}
