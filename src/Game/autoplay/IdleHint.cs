using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// A helping hand for a child who is stuck: after a few seconds without a touch, a hand shows the next move the
/// scene is waiting for (the scripted player's own choice: a tool carried to its target, a stir, a button to
/// press) and goes away at the first touch. When the keys or a gamepad were used last, a small picture beside the
/// hand shows what to press: the space key or the A button to press and hold, the arrows or the stick to stir and
/// shake. It lives on one object kept across scenes and never changes what a scene's own hints do.
/// </summary>
[NeedsSprite(HandSprite)]
[NeedsSprite(KeySpace)]
[NeedsSprite(KeyArrowsAcross)]
[NeedsSprite(KeyArrowsUpDown)]
[NeedsSprite(PadPress)]
[NeedsSprite(PadStickAcross)]
[NeedsSprite(PadStickUpDown)]
public sealed class IdleHint : Component
{
    public const string HandSprite = "fx/hint-hand";

    // What to press, beside the hand: for the keys and for a gamepad.
    public const string KeySpace = "fx/key-space";
    public const string KeyArrowsAcross = "fx/key-arrows-lr";
    public const string KeyArrowsUpDown = "fx/key-arrows-ud";
    public const string PadPress = "fx/pad-a";
    public const string PadStickAcross = "fx/pad-stick-lr";
    public const string PadStickUpDown = "fx/pad-stick-ud";

    // Where the key picture sits, from the fingertip (world units): below and right of the hand, clear of the tool.
    private static readonly Vector3 KeyOffset = new(1.05f, -1.25f, 0f);

    /// <summary>Seconds without a touch before the hand comes.</summary>
    public const float IdleSeconds = 6f;

    /// <summary>Above every scene sprite; the advertisement overlays still draw over it.</summary>
    public const int SortingOrder = 900;

    // Where the fingertip is in the hand picture, from its centre, in world units (the picture is 1.5 x 1.7 units).
    private static readonly Vector3 Fingertip = new(-0.03f, 0.79f, 0f);

    /// <summary>Where the fingertip is in the hand picture, from its top left, as fractions of its width and height.</summary>
    public static (float X, float Y) FingertipInPicture => (0.5f + Fingertip.X / 1.5f, 0.5f - Fingertip.Y / 1.7f);

    private SpriteRenderer? _hand;
    private SpriteRenderer? _key;
    private float _idle;
    private float _loop;
    private (Vector3 From, Vector3 To, HintGesture Gesture)? _move;

    /// <summary>True while the hand shows a move.</summary>
    public bool Showing => _move != null;

    /// <summary>Makes the hint object for an engine; it is kept across scene loads.</summary>
    public static IdleHint Create(Engine engine)
    {
        var o = engine.CreateObject("IdleHintHand");
        var hand = o.AddComponent<SpriteRenderer>();
        hand.Sprite = HandSprite;
        hand.SortingOrder = SortingOrder;
        hand.Enabled = false;
        var key = engine.CreateObject("IdleHintKey");
        key.Transform.SetParent(o.Transform, keepWorld: false);
        var keyPicture = key.AddComponent<SpriteRenderer>();
        keyPicture.SortingOrder = SortingOrder + 1;
        keyPicture.Enabled = false;
        // Kept with the hand it belongs to (marks the whole tree, so after the picture is parented).
        engine.DontDestroyOnLoad(o);
        // A hand cursor (keys, gamepad) jumps to the moves this hint would show.
        engine.Input.Targets = new HandTargets(engine);
        return o.AddComponent<IdleHint>();
    }

    protected override void Awake()
    {
        _hand = GameObject.GetComponent<SpriteRenderer>();
        _key = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() : null;
    }

    /// <summary>The picture of what to press for a move, with the keys or a pad; null with a mouse or a finger.</summary>
    public static string? PromptSprite(InputPrompt prompt, (Vector3 From, Vector3 To, HintGesture Gesture) move)
    {
        if (prompt == InputPrompt.None) return null;
        var keys = prompt == InputPrompt.Keys;
        if (move.Gesture != HintGesture.Swing) return keys ? KeySpace : PadPress;
        var across = MathF.Abs(move.To.X - move.From.X) >= MathF.Abs(move.To.Y - move.From.Y);
        return keys ? (across ? KeyArrowsAcross : KeyArrowsUpDown) : (across ? PadStickAcross : PadStickUpDown);
    }

    protected override void Update()
    {
        if (_hand == null) return;
        if (Engine.Input.IsDown || Engine.Overlays.Captures.Count > 0)
        {
            _idle = 0f;
            Hide();
            return;
        }
        _idle += Engine.Time.DeltaTime;
        if (_idle < IdleSeconds) return;

        if (_move == null || _loop >= LoopSeconds)
        {
            // Ask again at every loop: the scene may have moved on while the hand was showing.
            _move = ScriptedPlayer.Suggest(Engine);
            _loop = 0f;
            // Nothing to show: ask again a loop later, not on every frame (asking builds the player's next move).
            if (_move == null) { Hide(); _idle = IdleSeconds - LoopSeconds; return; }
        }
        _loop += Engine.Time.DeltaTime;
        Show(_move.Value, _loop);
    }

    private const float LoopSeconds = 2.4f;

    /// <summary>The move the hand shows now, or null.</summary>
    public (Vector3 From, Vector3 To, HintGesture Gesture)? Move => _move;

    private void Show((Vector3 From, Vector3 To, HintGesture Gesture) move, float t)
    {
        var hand = _hand!;
        hand.Enabled = true;
        Vector3 at;
        float press;
        if (move.Gesture == HintGesture.Swing)
        {
            // Pressed on the tool, rocking it to and fro.
            var swing = MathF.Sin(MathF.Max(0f, t - 0.3f) * MathF.PI * 2f / 1.05f);
            at = Vector3.Lerp(move.From, move.To, 0.5f + 0.5f * swing);
            at = move.From + (at - move.From) * 0.8f;
            press = 1f;
        }
        else if (move.Gesture == HintGesture.Carry)
        {
            // Down on the tool, across to the target, a moment there, then round again.
            var travel = Math.Clamp((t - 0.3f) / 1.4f, 0f, 1f);
            travel = travel * travel * (3f - 2f * travel);
            at = Vector3.Lerp(move.From, move.To, travel);
            press = t < 1.9f ? 1f : 0f;
        }
        else
        {
            // Two taps on the spot.
            at = move.From;
            var beat = t % 1.2f;
            press = beat is > 0.3f and < 0.6f ? 1f : 0f;
        }
        var size = 1f - 0.12f * press;
        hand.Transform.Position = at - Fingertip * size;
        hand.Transform.LocalScale = new Vector3(size, size, 1f);
        hand.Color = hand.Color with { A = t < 0.2f ? t / 0.2f : 1f };
        if (_key != null)
        {
            var picture = PromptSprite(Engine.Input.Prompt, move);
            _key.Enabled = picture != null;
            if (picture != null)
            {
                // Pressed with the hand: the key sinks a little while the hand is down.
                _key.Sprite = picture;
                _key.Transform.Position = at + KeyOffset;
                var keySize = (0.7f - 0.08f * press) / size;
                _key.Transform.LocalScale = new Vector3(keySize, keySize, 1f);
                _key.Color = hand.Color;
            }
        }
    }

    private void Hide()
    {
        _move = null;
        _loop = 0f;
        if (_hand != null) _hand.Enabled = false;
        if (_key != null) _key.Enabled = false;
    }
}
