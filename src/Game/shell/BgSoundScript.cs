using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Starts the background music and keeps its object across scene loads. The menu that holds it is visited
/// again and again, so a copy that finds the music already kept from an earlier visit removes itself instead
/// of starting a second tune over the first.
/// </summary>
[NeedsObject("Background_Sound", typeof(AudioSource))]
public sealed class BgSoundScript : Component
{
    protected override void Start()
    {
        if (MusicAlreadyKept())
        {
            Engine.Destroy(GameObject);
            return;
        }
        Engine.DontDestroyOnLoad(GameObject);
        // The grown-ups' music switch governs it, not the sounds switch.
        if (Engine.Find("Background_Sound")?.GetComponent<AudioSource>() is { } music) music.IsMusic = true;
        this.PlaySound("Background_Sound");
    }

    private bool MusicAlreadyKept()
    {
        foreach (var o in Engine.Objects)
        {
            if (o == GameObject || !o.IsPersistent || o.IsBeingDestroyed) continue;
            if (o.GetComponent<BgSoundScript>() is { IsBeingRemoved: false }) return true;
        }
        return false;
    }
}
