using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Steps a named object through the mixing pictures at a fixed rate, with a left-right wobble after each
/// change. Stopping and starting again continues where it stopped; once every picture has been shown it can
/// send the tool away and bring the next object in.
/// </summary>
public sealed class BowlMixingAnimation : Component
{
    /// <summary>The mixing pictures (sprite names), in order.</summary>
    public List<string> animArray = new();

    /// <summary>Seconds between pictures.</summary>
    public float waitInSeconds;

    /// <summary>The object whose picture changes.</summary>
    public string NameOfSprite = "";

    private int limit;
    private bool Flag;
    private int counterOfLimit;

    protected override void Start()
    {
        limit = animArray.Count;
        Flag = true;
        counterOfLimit = 0;
    }

    /// <summary>Starts the stepping, unless it is already running.</summary>
    public void StartAnimation()
    {
        if (!Flag) return;
        InvokeRepeating(nameof(Animate), waitInSeconds, waitInSeconds);
        Target()?.FadeTo(1f, 0.5f);
        Flag = false;
    }

    /// <summary>Shows the next picture; after the last one it does nothing (the repeating calls go on until stopped).</summary>
    public void Animate()
    {
        if (counterOfLimit >= limit) return;
        if (Target() is { } renderer) renderer.Sprite = animArray[counterOfLimit];
        StartCoroutine(layerFlip());
        counterOfLimit++;
    }

    /// <summary>One wobble: mirrored for half a second, then back.</summary>
    public void ShakeLayer() => StartCoroutine(layerFlip());

    /// <summary>Stops the stepping; a later start continues from the same picture.</summary>
    public void StopAnimation()
    {
        CancelInvoke(nameof(Animate));
        Flag = true;
    }

    /// <summary>
    /// Once every picture has been shown: takes the tool out of the player's hands, sends it off to the right
    /// after 2 s and brings the next object to its place after 2.5 s.
    /// </summary>
    public void CompleteAnimation(string outObj, string inObj, float inObjPosX, float inObjPosY, float moveDuration)
    {
        if (counterOfLimit != limit) return;
        if (this.Obj(outObj) is { } leaving)
        {
            leaving.GetComponent<Drag>()?.Remove();
            this.MoveWorld(outObj, 20f, leaving.Transform.Position.Y, moveDuration)?.SetDelay(2f);
        }
        this.MoveLocal(inObj, inObjPosX, inObjPosY, moveDuration)?.SetDelay(2.5f);
    }

    private IEnumerator layerFlip()
    {
        var renderer = Target();
        if (renderer == null) yield break;
        yield return Wait.Seconds(0.5f);
        renderer.FlipX = true;
        yield return Wait.Seconds(0.5f);
        renderer.FlipX = false;
    }

    private SpriteRenderer? Target() => this.SpriteOf(NameOfSprite);
}
