using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game;

/// <summary>
/// A helping hand for a child who is stuck: after a few seconds without a touch, a hand shows the next move the
/// scene is waiting for (the scripted player's own choice: a tool carried to its target, a stir, a button to
/// press) and goes away at the first touch. When the keys or a gamepad were used last, a small picture beside the
/// hand shows what to press: the space key or the A button to press and hold, the arrows or the stick to stir and
/// shake. While the keys' own hand cursor shows, the hint draws no second hand: the key picture alone goes through
/// the move, where the cursor should go. Near the bottom, where the banner strip may lie, the hand turns over and
/// points down, and the key picture goes above it, so neither is drawn under the banner. It lives on one object kept
/// across scenes and never changes what a scene's own hints do.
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

    /// <summary>The hand picture's height in world units (how far its body reaches from the fingertip).</summary>
    public const float HandLength = 1.7f;

    // The visible world the hand must stay inside: the banner strip's top is its bottom.
    private const float Left = -8.89f, Right = 8.89f;

    /// <summary>The key picture's half height at its usual size, world units (it is about a unit tall).</summary>
    private const float KeyHalf = 0.4f;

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
            // Ask again at every loop: the scene may have moved on while the hand was showing. Asking builds the
            // player's next move, which makes garbage; a scene whose touchable things stand as they stood at the last
            // asking has the same next move, so the hand shows it again without asking.
            var signature = SceneSignature();
            if (_move == null || signature != _asked)
            {
                _move = ScriptedPlayer.Suggest(Engine);
                _asked = signature;
            }
            _loop = 0f;
            // Nothing to show: ask again a loop later, not on every frame.
            if (_move == null) { Hide(); _idle = IdleSeconds - LoopSeconds; return; }
        }
        _loop += Engine.Time.DeltaTime;
        Show(_move.Value, _loop);
    }

    private const float LoopSeconds = 2.4f;

    private long _asked = long.MinValue;

    /// <summary>
    /// A fingerprint of what a child could touch now: every live, active object that takes presses, with where its
    /// collider is, whether it shows and what picture it shows. The next move changes only when one of these does.
    /// </summary>
    private long SceneSignature()
    {
        unchecked
        {
            long h = Engine.Scenes.ActiveBuildIndex + 17;
            foreach (var o in Engine.Objects)
            {
                if (!o.IsAlive || !o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { } col) continue;
                h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
                h = h * 31 + (col.IsActiveAndEnabled && !col.IsBeingRemoved ? 1 : 2);
                var c = col.Bounds.Center;
                h = h * 31 + (long)MathF.Round(c.X * 20f);
                h = h * 31 + (long)MathF.Round(c.Y * 20f);
                if (o.GetComponent<SpriteRenderer>() is { } r) h = h * 31 + (r.IsVisible ? 3 : 4) + (r.Sprite?.GetHashCode() ?? 0);
                foreach (var comp in o.Components) h = h * 31 + (comp.IsActiveAndEnabled && !comp.IsBeingRemoved ? 5 : 6);
            }
            foreach (var c in Engine.Overlays.Captures) h = h * 31 + (c.IsCapturing ? 7 : 8);
            return h;
        }
    }

    /// <summary>The move the hand shows now, or null.</summary>
    public (Vector3 From, Vector3 To, HintGesture Gesture)? Move => _move;

    private void Show((Vector3 From, Vector3 To, HintGesture Gesture) move, float t)
    {
        var hand = _hand!;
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
        var alpha = t < 0.2f ? t / 0.2f : 1f;
        // The keys' hand cursor is on the screen: a second hand of the same picture would be one too many.
        var cursorShows = Engine.Input.Prompt != InputPrompt.None;
        // A move at the banner's edge is pointed at from just above it.
        at.Y = MathF.Max(at.Y, BannerLayout.TopWorldY + 0.12f);
        var turn = HandPose.Turn(new Vector2(at.X, at.Y), HandLength - Fingertip.Y + 0.85f, 0.75f, Left, Right, BannerLayout.TopWorldY);
        var tip = HandPose.Rotate(new Vector2(Fingertip.X, Fingertip.Y) * size, turn);
        hand.Enabled = !cursorShows;
        hand.Transform.Position = at - new Vector3(tip, 0f);
        hand.Transform.EulerAngles = new Vector3(0f, 0f, -turn);
        hand.Transform.LocalScale = new Vector3(size, size, 1f);
        hand.Color = hand.Color with { A = alpha };
        if (_key != null)
        {
            var picture = PromptSprite(Engine.Input.Prompt, move);
            _key.Enabled = picture != null;
            if (picture != null)
            {
                // Pressed with the hand: the key sinks a little while the hand is down. With the cursor it stands
                // where the cursor should go; beside the hint's own hand, clear of the tool, turned with the hand.
                _key.Sprite = picture;
                var keyAt = cursorShows ? at + new Vector3(0f, 0.9f, 0f) : at + new Vector3(HandPose.Rotate(new Vector2(KeyOffset.X, KeyOffset.Y), turn), 0f);
                // Never under the banner strip.
                keyAt.Y = MathF.Max(keyAt.Y, BannerLayout.TopWorldY + KeyHalf);
                _key.Transform.Position = keyAt;
                _key.Transform.EulerAngles = Vector3.Zero;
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
