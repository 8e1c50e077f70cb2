using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>The kind of move a hint shows.</summary>
public enum HintGesture
{
    /// <summary>Press on the spot.</summary>
    Tap,
    /// <summary>Carry a tool from one place to another.</summary>
    Carry,
    /// <summary>Move a tool back and forth: stir, dry, shake.</summary>
    Swing,
}

/// <summary>What the scripted player plays through.</summary>
public enum PlayInput
{
    /// <summary>The pointer itself, as a mouse or a finger.</summary>
    Pointer,
    /// <summary>The arrow keys, Space and Tab, moving the back end's hand cursor.</summary>
    Keys,
    /// <summary>A gamepad's stick and buttons, moving the back end's hand cursor.</summary>
    Gamepad,
}

/// <summary>
/// The built-in player behind --autoplay and the level playthroughs. It acts only through the pointer (or, given the
/// back end's hands, through the keys or a gamepad), as a child would: before each frame it looks at the scene and
/// what is on screen, picks the next thing to do (tap a button, carry a tool to its target, stir, dry, shake, bite
/// the treat) and plays it out as one pointer state per frame.
/// It knows the menus' buttons by their press messages; each level teaches it its own scenes through an
/// <see cref="ISceneMoves"/> kept in the level's folder, built from the moves below. Where it knows nothing,
/// it waits.
/// </summary>
public sealed partial class ScriptedPlayer : IHandsDriver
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
    private bool _leavingGame;
    // Whether the action under way is the tap on an advertisement card's close button.
    private bool _closingAd;

    private string _leavingScene = "";

    // The gate in front of the privacy acceptance is a grown-up's: one answers it for the child.
    private readonly GrownUpAtTheGate _grownUp = new();

    /// <summary>Levels left through their final next button so far.</summary>
    public int LevelsLeft { get; private set; }

    /// <summary>True once the last scene of the game has been left.</summary>
    public bool Finished => _leavingGame && _scene != _leavingScene;

    /// <summary>Every action started, as "scene: what" (a playthrough that stalls says where).</summary>
    public List<string> Actions { get; } = new();

    public void BeforeFrame(Engine engine)
    {
        if (_grownUp.Answers(engine, Input != PlayInput.Pointer ? Hands : null, Input == PlayInput.Gamepad)) return;
        if (Input != PlayInput.Pointer && Hands != null)
        {
            BeforeFrameByHand(engine, Hands);
            return;
        }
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
        }
        return LevelMoves.TryGetValue(_scene, out var moves) ? moves.Next(this, e) : null;
    }

    /// <summary>
    /// The next move a child could make in the scene as it stands, without making it: where the finger goes down
    /// and where it ends, and whether it is a drag (it moves while held) or a tap. Null when there is nothing to
    /// do yet (an animation runs, or an advertisement covers the game). The idle hint shows this move.
    /// </summary>
    public static (Vector3 From, Vector3 To, HintGesture Gesture)? Suggest(Engine engine)
    {
        if (engine.Overlays.Captures.Count > 0) return null;
        // A fresh player: what it counts (bites, rounds) starts from nothing, as it would on entering the scene.
        var probe = new ScriptedPlayer { _scene = engine.Scenes.ActiveSceneName };
        var action = probe.Decide(engine);
        if (action == null) return null;
        Vector3? from = null;
        var to = Vector3.Zero;
        var moved = false;
        var cameBack = false;
        // Long enough to see where a carry goes and which way a scrub swings; a scrub never ends by itself.
        for (var frame = 0; frame < 240 && action.MoveNext(); frame++)
        {
            var (at, down) = action.Current;
            if (!down) { if (from != null) break; continue; }
            if (from == null) { from = at; to = at; }
            var far = Vector3.Distance(to, from.Value);
            var now = Vector3.Distance(at, from.Value);
            if (now > far) to = at;
            moved |= now > 0.1f;
            // A stir or a shake swings back past where it started; a carry only goes away.
            cameBack |= moved && far > 0.5f && now < far * 0.4f;
        }
        if (from == null) return null;
        var gesture = !moved ? HintGesture.Tap : cameBack ? HintGesture.Swing : HintGesture.Carry;
        return (Clamp(from.Value), Clamp(moved ? to : from.Value), gesture);
    }

    // Every level's moves, found once in the game's own code: a new level brings its moves in its folder.
    private static readonly Dictionary<string, ISceneMoves> LevelMoves = FindLevelMoves();

    private static Dictionary<string, ISceneMoves> FindLevelMoves()
    {
        var byScene = new Dictionary<string, ISceneMoves>(StringComparer.Ordinal);
        foreach (var type in typeof(ScriptedPlayer).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(ISceneMoves).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            var moves = (ISceneMoves)Activator.CreateInstance(type)!;
            // Add throws on a scene taught twice: two levels claiming one scene is a mistake to see at once.
            foreach (var scene in moves.Scenes) byScene.Add(scene, moves);
        }
        return byScene;
    }

    /// <summary>
    /// The finish of a scene whose treat is eaten: get it ready (<paramref name="prepare"/>: choose a decoration,
    /// serve it), eat ten bites, re-eat, eat ten again, then <see cref="Leave"/> by <paramref name="next"/>.
    /// The preparation is handed the player and the engine, so a static lambda there makes no garbage on the frames
    /// the player looks at the scene and waits.
    /// </summary>
    public IEnumerator<(Vector3, bool)>? EatTheTreat(Engine e, string next, string reEat, Func<ScriptedPlayer, Engine, IEnumerator<(Vector3, bool)>?> prepare)
    {
        var tapArea = e.Find("bg")?.GetComponent<BoxCollider>();
        var eating = tapArea is { IsActiveAndEnabled: true };
        if (!eating) return prepare(this, e);

        // The scene's own count says whether the treat is eaten, whoever took the bites (a child before the
        // player took over, or nobody at all for the idle hint's fresh look).
        if (e.FindComponent<EatingController>() is not { main_helper: true })
        {
            var at = BitePoint(e, _bites);
            if (at == null) return null;
            _bites++;
            var bite = Tap(e, $"bite {_bites}", at.Value);
            return _bites == 10 ? Then(bite, Pause * 5) : Then(bite, BitePause);
        }

        // Ten bites: the celebration shows the re-eat and next buttons. Eat once more, then go on.
        if (!Shows(e, reEat) || !ButtonReady(e, reEat)) return null;
        if (_eatRounds == 0)
        {
            _eatRounds++;
            _bites = 0;
            return TapIfReady(e, reEat);
        }
        if (Shows(e, "tap-to-eat")) return null;
        return Leave(e, next);
    }

    /// <summary>
    /// Presses the scene's next button <paramref name="next"/> once it shows and takes presses, once, and counts
    /// the press as its moves declare (<see cref="ISceneMoves.ExitOf"/>): the end of a level, or of the game.
    /// </summary>
    public IEnumerator<(Vector3, bool)>? Leave(Engine e, string next)
    {
        if (!ButtonReady(e, next) || !Shows(e, next) || _leavingScene == _scene) return null;
        var exit = LevelMoves.TryGetValue(_scene, out var moves) ? moves.ExitOf(_scene) : SceneExit.InLevel;
        if (exit != SceneExit.InLevel) LevelsLeft++;
        _leavingScene = _scene;
        _leavingGame = exit == SceneExit.EndsGame;
        return TapIfReady(e, next);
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

    /// <summary>Press and release at one point.</summary>
    public IEnumerator<(Vector3, bool)> Tap(Engine e, string what, Vector3 at)
    {
        Actions.Add($"{_scene}: {what}");
        _kind = MoveKind.Other;
        yield return (at, true);
        yield return (at, true);
        yield return (at, false);
    }

    /// <summary>Press on a tool, carry it in small steps to the target, hold a moment and let go.</summary>
    public IEnumerator<(Vector3, bool)> Carry(Engine e, string what, GameObject tool, Vector3 target)
    {
        Actions.Add($"{_scene}: {what}");
        var from = Centre(tool);
        _kind = MoveKind.Carry;
        _carryTarget = Clamp(target);
        yield return (from, true);
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, target) / Speed));
        for (var i = 1; i <= steps; i++) yield return (Vector3.Lerp(from, target, i / (float)steps), true);
        for (var i = 0; i < 6; i++) yield return (target, true);
        yield return (target, false);
    }

    /// <summary>
    /// Carries a tool to the middle of the area of its live drop rule in the scene (<see cref="DragRules"/>), so that
    /// the tool itself, not the finger that holds it, arrives there; null when the tool has no fixed-area drop rule now.
    /// </summary>
    public IEnumerator<(Vector3, bool)>? CarryToDrop(Engine e, string what, GameObject tool)
    {
        if (DragRules.LiveNow(e, tool.Name) is not { Kind: DragRuleKind.Drop } rule) return null;
        var a = rule.Area;
        var middle = new Vector3((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0);
        var grab = Centre(tool) - (tool.Transform.Position with { Z = 0 });
        return Carry(e, what, tool, middle + grab);
    }

    /// <summary>Press on a tool and move it back and forth along one axis until the game takes it away (it is out of play).</summary>
    public IEnumerator<(Vector3, bool)> Scrub(Engine e, string what, GameObject tool, bool horizontal, float low, float high)
    {
        Actions.Add($"{_scene}: {what}");
        var name = tool.Name;
        _kind = MoveKind.Scrub;
        _scrubAcross = horizontal;
        _scrubEnds = (low, high);
        var at = Centre(tool);
        yield return (at, true);
        var towards = high;
        // A generous limit: a tool that never finishes must not hold the pointer for ever.
        for (var frame = 0; frame < 60 * 120 && InPlay(e, name) != null; frame++)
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

    /// <summary>An action followed by idle frames with the pointer up.</summary>
    public static IEnumerator<(Vector3, bool)> Then(IEnumerator<(Vector3, bool)> action, int idleFrames)
    {
        var last = Vector3.Zero;
        while (action.MoveNext())
        {
            last = action.Current.Item1;
            yield return action.Current;
        }
        for (var i = 0; i < idleFrames; i++) yield return (last, false);
    }

    /// <summary>Taps the first ready, visible button (sprite or interface) whose press message is <paramref name="message"/>.</summary>
    public IEnumerator<(Vector3, bool)>? TapButtonWithMessage(Engine e, string message)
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

    /// <summary>Taps the named button when it shows and takes presses; null while it does not.</summary>
    public IEnumerator<(Vector3, bool)>? TapIfReady(Engine e, string name)
    {
        var o = e.Find(name);
        return o != null && ButtonReady(e, name) && Shows(e, name) ? Tap(e, $"press {name}", Centre(o)) : null;
    }

    // ---- looking at the scene ------------------------------------------------------------------------

    /// <summary>The named tool when a child could pick it up now: on screen, touchable, with a tool on it, at rest.</summary>
    public static GameObject? InPlay(Engine e, string name)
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

    public static bool Shows(Engine e, string name) => e.Find(name)?.GetComponent<SpriteRenderer>() is { IsVisible: true };

    public static bool ButtonReady(Engine e, string name) => e.Find(name)?.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true };

    public static bool OnScreen(Engine e, GameObject o) => e.Camera.IsVisible(Centre(o));

    /// <summary>Where a child presses an object: the middle of its collider, or its position.</summary>
    public static Vector3 Centre(GameObject o)
    {
        var col = o.GetComponent<BoxCollider>();
        var c = col != null ? col.Bounds.Center : o.Transform.Position;
        return c with { Z = 0 };
    }

    /// <summary>The first ready interface button on screen whose press message is <paramref name="message"/>.</summary>
    public static GameObject? FirstUiButton(Engine e, string message)
    {
        foreach (var o in e.Objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.GetComponent<UiButton>() is { IsActiveAndEnabled: true, Interactable: true } b
                && b.Message == message && OnScreen(e, o))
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
