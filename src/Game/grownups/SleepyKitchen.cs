using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The gentle closing scene that comes once the day's play time is up: the kitchen at night, the treats asleep
/// and a soft tune, with no words. A sleepy treat murmurs when tapped. Only a grown-up leads out: the grown-ups'
/// button opens the gate, and passing it lets the child play on from the main menu. Back does nothing here.
/// </summary>
[NeedsObject("Lullaby", typeof(AudioSource))]
[NeedsObject("Snore_Sound", typeof(AudioSource))]
[NeedsObject("SleepyTeapot", typeof(SpriteRenderer))]
public sealed class SleepyKitchen : Component
{
    protected override void Start()
    {
        var lullaby = Engine.Find("Lullaby")?.GetComponent<AudioSource>();
        if (lullaby != null)
        {
            lullaby.IsMusic = true;
            lullaby.Play();
        }
        // The menu's music, if it came along, gives way to the lullaby.
        foreach (var o in Engine.Objects)
            if (o.IsPersistent && o.GetComponent<BgSoundScript>() != null) o.GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>The grown-ups' button: through the gate, back to the game.</summary>
    public void GrownUps_Btn()
    {
        if (GrownUpsCorner.Of(Engine) is not { } corner) return;
        corner.Gate.Ask(() =>
        {
            corner.LiftLimit();
            foreach (var o in Engine.Objects)
                if (o.IsPersistent && o.GetComponent<BgSoundScript>() != null) o.GetComponent<AudioSource>()?.Play();
            Routing.Go(Engine, "MainMenu");
        });
    }

    /// <summary>A tap on the sleeping teapot: a soft murmur and a little wobble.</summary>
    public void Teapot_Tap()
    {
        this.PlaySound("Snore_Sound");
        this.Rotate("SleepyTeapot", 6f, 0.35f)?.SetLoops(2, LoopType.Yoyo);
    }
}
