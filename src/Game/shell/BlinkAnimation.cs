using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Plays a list of pictures on its own sprite, one every <see cref="time"/> seconds (the first after one wait),
/// once or looping; and can play the list backwards, once, on another named object.
/// </summary>
public sealed class BlinkAnimation : Component
{
    /// <summary>The pictures (sprite names) in playing order.</summary>
    public List<string> animArray = new();

    /// <summary>Seconds before each picture.</summary>
    public float time = 0.5f;

    /// <summary>Start again after the last picture.</summary>
    public bool loop;

    protected override void Start() => StartCoroutine(waitforAnim());

    /// <summary>Plays the pictures forwards again.</summary>
    public void statCardAnimation() => StartCoroutine(waitforAnim());

    /// <summary>Plays the pictures backwards, once, on the named object.</summary>
    public void repeatAnimation(string name) => StartCoroutine(repeatAnimation2(name));

    private IEnumerator waitforAnim()
    {
        if (animArray.Count == 0)
        {
            // A looping empty list would spin without ever waiting; there is nothing to show anyway.
            Engine.Log.Warning($"BlinkAnimation on '{Name}' has no pictures to play.");
            yield break;
        }
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            SceneCalls.ReportMissing(this, Name, "sprite");
            yield break;
        }
        do
        {
            foreach (var picture in animArray)
            {
                yield return Wait.Seconds(time);
                renderer.Sprite = picture;
            }
        } while (loop);
    }

    private IEnumerator repeatAnimation2(string name)
    {
        var renderer = this.SpriteOf(name);
        if (renderer == null) yield break;
        for (var i = animArray.Count - 1; i >= 0; i--)
        {
            yield return Wait.Seconds(time);
            renderer.Sprite = animArray[i];
        }
    }
}
