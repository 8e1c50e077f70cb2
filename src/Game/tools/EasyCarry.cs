using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game;

/// <summary>
/// Easy carry, a grown-up setting for small hands, touch screens and switch users: a tap on a tool picks it up, and
/// it then follows the pointer with no button held (a mouse moved, a finger slid, the hand cursor steered); the next
/// tap puts it down there, as letting go would, with the tool's own rules. Stirring and shaking work by moving. A
/// tool carried for <see cref="GiveUpSeconds"/> with the pointer still goes back as if let go, so a tool is never
/// left hanging in a child's absence. A press that drags (the pointer moves while down) is an ordinary drag, let go
/// when the button is. Whatever made the pointer (mouse, touch, the keys' Space or a pad's A) it acts the same way,
/// because it sits between the pointer and the engine. Over a card (the gate, an advertisement) it stands aside.
/// </summary>
public sealed class EasyCarry : IPointerHold
{
    /// <summary>Seconds of engine time a carried tool waits, with the pointer still, before it is let go.</summary>
    public const float GiveUpSeconds = 20f;

    /// <summary>How far the pointer may move while down (virtual pixels) and still be a tap, not a drag.</summary>
    public const float TapPixels = 12f;

    private readonly Engine _engine;
    private bool _carrying;
    private bool _wasDown;
    private bool _tapWhileCarrying;
    private bool _dragged;
    private Vector2 _pressAt;
    private Vector2 _lastAt;
    private float _still;

    public EasyCarry(Engine engine) => _engine = engine;

    /// <summary>Puts easy carry between the engine's pointer and its presses; it reads the grown-up setting every frame.</summary>
    public static EasyCarry Install(Engine engine)
    {
        var carry = new EasyCarry(engine);
        engine.Input.Hold = carry;
        return carry;
    }

    /// <summary>True while a tool is carried with no button held.</summary>
    public bool Carrying => _carrying;

    public bool Held(PointerInput input, bool down)
    {
        var at = input.Position;
        var pressedNow = down && !_wasDown;
        var releasedNow = !down && _wasDown;
        _wasDown = down;
        if (!GrownUpPrefs.EasyCarry(_engine.Preferences) || _engine.Overlays.PointerHolder != null)
        {
            _carrying = false;
            return down;
        }
        if (pressedNow)
        {
            _pressAt = at;
            _dragged = false;
            if (_carrying) _tapWhileCarrying = true;
        }
        if (down && Vector2.Distance(at, _pressAt) > TapPixels) _dragged = true;

        if (_carrying)
        {
            // The tool left play (a drop took it, its work is done): nothing is carried any more.
            if (input.PressedObject is not { } held || !Carried(held))
            {
                _carrying = false;
                _tapWhileCarrying = false;
                return down;
            }
            if (releasedNow && _tapWhileCarrying)
            {
                // The second tap: its release puts the tool down where it is.
                _carrying = false;
                _tapWhileCarrying = false;
                return false;
            }
            _still = Vector2.Distance(at, _lastAt) > 1f ? 0f : _still + _engine.Time.DeltaTime;
            _lastAt = at;
            if (_still >= GiveUpSeconds && !down)
            {
                _carrying = false;
                _engine.Log.Info("Easy carry: nothing happened for a while; the tool is let go.");
                return false;
            }
            return true;
        }

        // A tap on a tool (it went down and came up without dragging): the tool stays in hand.
        if (releasedNow && !_dragged && input.PressedObject is { } tool && Carried(tool))
        {
            _carrying = true;
            _tapWhileCarrying = false;
            _still = 0f;
            _lastAt = at;
            _engine.Log.Debug($"Easy carry: '{tool.Name}' picked up.");
            return true;
        }
        return down;
    }

    /// <summary>Whether a tool on the object follows the pointer while held (buttons and tap areas are tapped as ever).</summary>
    private static bool Carried(GameObject o)
    {
        if (!o.IsAlive) return false;
        foreach (var c in o.Components)
            if (c is IHeldTool && c.IsActiveAndEnabled && !c.IsBeingRemoved) return true;
        return false;
    }
}
