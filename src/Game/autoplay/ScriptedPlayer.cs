using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The built-in player behind --autoplay and the level playthroughs. It acts only through the pointer, as a child
/// would: before each frame it looks at the scene and what is on screen, picks the next thing to do (tap a button,
/// carry a tool to its target, stir, dry, shake, bite the treat) and plays it out as one pointer state per frame.
/// It knows the menus' buttons by their press messages and level 1 by its tools; elsewhere it waits.
/// </summary>
public sealed class ScriptedPlayer : IFrameDriver
{
    /// <summary>World units the pointer travels per frame while carrying a tool (about 6 units a second at 60 fps).</summary>
    public const float Speed = 0.1f;

    /// <summary>Frames to look at the scene after each action before the next one (a child's pause).</summary>
    public const int Pause = 12;

    /// <summary>Frames between two bites.</summary>
    public const int BitePause = 18;

    private IEnumerator<(Vector3 At, bool Down)>? _action;
    private Vector3 _pointer;
    private int _wait;
    private string _scene = "";
    private int _bites;
    private int _eatRounds;
    private bool _leftLevel;
    // Whether the action under way is the tap on an advertisement card's close button.
    private bool _closingAd;

    /// <summary>True once the end of level 1 has been left through its next button.</summary>
    public bool Finished => _leftLevel && _scene != "LastScene";

    /// <summary>Every action started, as "scene: what" (a playthrough that stalls says where).</summary>
    public List<string> Actions { get; } = new();

    public void BeforeFrame(Engine engine)
    {
        if (engine.Scenes.ActiveSceneName != _scene)
        {
            // A new scene: let it settle before touching anything; whatever was held went with the old scene.
            _scene = engine.Scenes.ActiveSceneName;
            _action = null;
            _bites = 0;
            _eatRounds = 0;
            _wait = Pause * 2;
        }

        // An advertisement covers the game: the child waits for its close button and taps it, and then carries on
        // where they were in the scene (whatever was held has been let go).
        if (AdCardInTheWay(engine, out var close))
        {
            if (_action != null) { _action = null; engine.Input.SetPointerWorld(_pointer, false); return; }
            if (close is { } at)
            {
                _action = Tap(engine, "close the advertisement", at);
                _closingAd = true;
                _action.MoveNext();
                _pointer = at;
                engine.Input.SetPointerWorld(_pointer, true);
                return;
            }
            engine.Input.SetPointerWorld(_pointer, false);
            return;
        }

        if (_action != null)
        {
            if (_action.MoveNext())
            {
                _pointer = Clamp(_action.Current.At);
                engine.Input.SetPointerWorld(_pointer, _action.Current.Down);
                return;
            }
            _action = null;
            _wait = Pause;
        }

        engine.Input.SetPointerWorld(_pointer, false);
        if (_wait > 0) { _wait--; return; }

        var next = Decide(engine);
        if (next == null) return;
        _action = next;
        _closingAd = false;
        if (_action.MoveNext())
        {
            _pointer = Clamp(_action.Current.At);
            engine.Input.SetPointerWorld(_pointer, _action.Current.Down);
        }
    }

    // ---- what to do next -------------------------------------------------------------------------

    private IEnumerator<(Vector3, bool)>? Decide(Engine e)
    {
        switch (_scene)
        {
            case "Splash": return TapButtonWithMessage(e, "Accept");
            case "Main_Menu": return TapButtonWithMessage(e, "switchToLoading");
            case "Selection_Scene": return TapButtonWithMessage(e, "SwitchToLevel_1");
            case "SampleScene": return MixingScene(e);
            case "Scene_2": return MouldingScene(e);
            case "LastScene": return EatingScene(e);
            default: return null;
        }
    }

    private IEnumerator<(Vector3, bool)>? MixingScene(Engine e)
    {
        if (InPlay(e, "Water_Jug") is { } jug) return Carry(e, "pour the jug into the bowl", jug, new Vector3(1.09f, -1.61f, 0));
        if (InPlay(e, "jelly_box") is { } box) return Carry(e, "pour the jelly into the bowl", box, new Vector3(0.08f, -0.6f, 0));
        if (InPlay(e, "Spoon") is { } spoon)
            return Scrub(e, "stir the bowl", spoon, horizontal: true, -0.9f, 1.9f, () => InPlay(e, "Spoon") == null);
        return TapIfReady(e, "back");
    }

    private IEnumerator<(Vector3, bool)>? MouldingScene(Engine e)
    {
        if (InPlay(e, "bowl-pour") is { } bowl) return Carry(e, "pour the bowl into the tube", bowl, new Vector3(0.1f, 2.2f, 0));
        if (InPlay(e, "dryer") is { } dryer)
            return Scrub(e, "dry with the dryer", dryer, horizontal: false, 0.6f, 2.25f, () => InPlay(e, "dryer") == null);
        if (InPlay(e, "test-tube-front") is { } tube)
            return Scrub(e, "shake the tube", tube, horizontal: true, -1.25f, 0.3f, () => InPlay(e, "test-tube-front") == null);
        if (InPlay(e, "lipstick") is { } lipstick) return Carry(e, "put the lipstick in its case", lipstick, new Vector3(-2.14f, 2.14f, 0));
        return TapIfReady(e, "back");
    }

    private IEnumerator<(Vector3, bool)>? EatingScene(Engine e)
    {
        var tapArea = e.Find("bg")?.GetComponent<BoxCollider>();
        var eating = tapArea is { IsActiveAndEnabled: true };
        if (!eating)
        {
            if (ButtonReady(e, "back")) return TapIfReady(e, "back");
            var fruit = FirstFruitButton(e);
            return fruit == null ? null : Tap(e, "choose a fruit", Centre(fruit));
        }

        if (_bites < 10)
        {
            var at = BitePoint(e, _bites);
            if (at == null) return null;
            _bites++;
            var bite = Tap(e, $"bite {_bites}", at.Value);
            return _bites == 10 ? Then(bite, Pause * 5) : Then(bite, BitePause);
        }

        // Ten bites: the celebration shows the re-eat and next buttons. Eat once more, then go on.
        if (!Shows(e, "reset") || !ButtonReady(e, "reset")) return null;
        if (_eatRounds == 0)
        {
            _eatRounds++;
            _bites = 0;
            return TapIfReady(e, "reset");
        }
        if (Shows(e, "tap-to-eat") || !ButtonReady(e, "back")) return null;
        _leftLevel = true;
        return TapIfReady(e, "back");
    }

    /// <summary>
    /// True while an advertisement card is open and no tap on it is under way; <paramref name="close"/> is where
    /// its close button is, in the world, once it shows.
    /// </summary>
    private bool AdCardInTheWay(Engine e, out Vector3? close)
    {
        close = null;
        if (e.Overlays.PointerHolder is not { } card) return false;
        if (_action != null && _closingAd) return false;
        if (card.CloseButtonShown)
        {
            var r = card.CloseButtonRect;
            close = e.Camera.ScreenToWorldPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0)) with { Z = 0 };
        }
        return true;
    }

    // ---- actions -----------------------------------------------------------------------------------

    private IEnumerator<(Vector3, bool)> Tap(Engine e, string what, Vector3 at)
    {
        Actions.Add($"{_scene}: {what}");
        yield return (at, true);
        yield return (at, true);
        yield return (at, false);
    }

    /// <summary>Press on a tool, carry it in small steps to the target, hold a moment and let go.</summary>
    private IEnumerator<(Vector3, bool)> Carry(Engine e, string what, GameObject tool, Vector3 target)
    {
        Actions.Add($"{_scene}: {what}");
        var from = Centre(tool);
        yield return (from, true);
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, target) / Speed));
        for (var i = 1; i <= steps; i++) yield return (Vector3.Lerp(from, target, i / (float)steps), true);
        for (var i = 0; i < 6; i++) yield return (target, true);
        yield return (target, false);
    }

    /// <summary>Press on a tool and move it back and forth along one axis until the game takes it away.</summary>
    private IEnumerator<(Vector3, bool)> Scrub(Engine e, string what, GameObject tool, bool horizontal, float low, float high, Func<bool> done)
    {
        Actions.Add($"{_scene}: {what}");
        var at = Centre(tool);
        yield return (at, true);
        var towards = high;
        // A generous limit: a tool that never finishes must not hold the pointer for ever.
        for (var frame = 0; frame < 60 * 120 && !done(); frame++)
        {
            var pos = horizontal ? at.X : at.Y;
            var step = MathF.Sign(towards - pos) * MathF.Min(Speed * 1.5f, MathF.Abs(towards - pos));
            pos += step;
            if (MathF.Abs(towards - pos) < 1e-3f) towards = towards == high ? low : high;
            at = horizontal ? at with { X = pos } : at with { Y = pos };
            yield return (at, true);
        }
        yield return (at, false);
    }

    private static IEnumerator<(Vector3, bool)> Then(IEnumerator<(Vector3, bool)> action, int idleFrames)
    {
        var last = Vector3.Zero;
        while (action.MoveNext())
        {
            last = action.Current.Item1;
            yield return action.Current;
        }
        for (var i = 0; i < idleFrames; i++) yield return (last, false);
    }

    private IEnumerator<(Vector3, bool)>? TapButtonWithMessage(Engine e, string message)
    {
        foreach (var o in e.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var sb = o.GetComponent<SpriteButton>();
            var ub = o.GetComponent<UiButton>();
            var ready = (sb is { IsActiveAndEnabled: true } && sb.Message == message)
                        || (ub is { IsActiveAndEnabled: true, Interactable: true } && ub.Message == message);
            if (!ready || !OnScreen(e, o)) continue;
            return Tap(e, $"press {message}", Centre(o));
        }
        return null;
    }

    private IEnumerator<(Vector3, bool)>? TapIfReady(Engine e, string name)
    {
        var o = e.Find(name);
        return o != null && ButtonReady(e, name) && Shows(e, name) ? Tap(e, $"press {name}", Centre(o)) : null;
    }

    // ---- looking at the scene ------------------------------------------------------------------------

    /// <summary>The named tool when a child could pick it up now: on screen, touchable, with a tool on it, at rest.</summary>
    private static GameObject? InPlay(Engine e, string name)
    {
        var o = e.Find(name);
        if (o == null || !o.ActiveInHierarchy || e.Tweens.IsTweening(o.Transform)) return null;
        var collider = o.GetComponent<BoxCollider>();
        if (collider is not { IsActiveAndEnabled: true } || collider.IsBeingRemoved) return null;
        var hasTool = false;
        foreach (var c in o.Components)
            if (c is IPointerHandler and not SpriteButton and not UiButton && c.IsActiveAndEnabled && !c.IsBeingRemoved) hasTool = true;
        return hasTool && Shows(e, name) && OnScreen(e, o) ? o : null;
    }

    private static bool Shows(Engine e, string name) => e.Find(name)?.GetComponent<SpriteRenderer>() is { IsVisible: true };

    private static bool ButtonReady(Engine e, string name) => e.Find(name)?.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true };

    private static bool OnScreen(Engine e, GameObject o) => e.Camera.IsVisible(Centre(o));

    private static Vector3 Centre(GameObject o)
    {
        var col = o.GetComponent<BoxCollider>();
        var c = col != null ? col.Bounds.Center : o.Transform.Position;
        return c with { Z = 0 };
    }

    private static GameObject? FirstFruitButton(Engine e)
    {
        foreach (var o in e.Objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.GetComponent<UiButton>() is { IsActiveAndEnabled: true, Interactable: true, Message: "Fruit_Btn" } && OnScreen(e, o))
                return o;
        return null;
    }

    /// <summary>
    /// Where the n-th bite lands: spread over the treat (the sprites the bite masks hide), from the top down, the way
    /// a child works through it.
    /// </summary>
    private static Vector3? BitePoint(Engine e, int n)
    {
        var group = e.Find("DepthMask_E")?.GetComponent<SpriteMask>()?.Group;
        Bounds? treat = null;
        foreach (var o in e.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var r = o.GetComponent<SpriteRenderer>();
            if (r is not { IsVisible: true } || r.Sprite == null || r.MaskGroup == null || r.MaskGroup != group) continue;
            treat = treat is { } t ? Union(t, r.Bounds) : r.Bounds;
        }
        if (treat is not { } b) return null;
        var row = n % 10;
        var fx = (row % 2 == 0 ? -0.2f : 0.2f) + (row % 3 - 1) * 0.1f;
        var fy = 0.4f - row * 0.08f;
        return new Vector3(b.Center.X + fx * b.Size.X, b.Center.Y + fy * b.Size.Y, 0);
    }

    private static Bounds Union(Bounds a, Bounds b)
    {
        var min = Vector3.Min(a.Min, b.Min);
        var max = Vector3.Max(a.Max, b.Max);
        return new Bounds((min + max) / 2, max - min);
    }

    /// <summary>The pointer never leaves the visible world.</summary>
    private static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, -8.8f, 8.8f), Math.Clamp(p.Y, -4.95f, 4.95f), 0);
}
