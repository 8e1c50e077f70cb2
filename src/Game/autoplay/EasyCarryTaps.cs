using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// A player's pointer turned into taps, as a child plays with easy carry who never holds the button down: call it
/// after the player has set this frame's pointer. A press on a tool becomes a one-frame tap that picks it up; the
/// pointer then moves with the button up; the player's release becomes a second tap that puts the tool down, if it
/// is still in hand (a drop may have taken it meanwhile). Presses elsewhere pass as they are.
/// </summary>
public sealed class EasyCarryTaps
{
    private bool _playerWasDown, _carrying;
    private int _tapLeft, _press;

    /// <summary>The longest press sent so far, in frames.</summary>
    public int LongestPress { get; private set; }

    public void After(Engine e)
    {
        var at = e.Input.Position;
        var down = e.Input.IsDown;
        var pressed = down && !_playerWasDown;
        var released = !down && _playerWasDown;
        _playerWasDown = down;
        bool send;
        if (_tapLeft > 0) { _tapLeft--; send = false; }
        else if (pressed && e.Rendering.HitTest(e.Input.WorldPosition)?.GetComponent<DragTool>() is { IsBeingRemoved: false })
        {
            _carrying = true;
            send = true;
            _tapLeft = 1;
        }
        else if (_carrying && released)
        {
            _carrying = false;
            send = e.Input.Hold is EasyCarry { Carrying: true };
            if (send) _tapLeft = 1;
        }
        else send = !_carrying && down;
        e.Input.SetPointer(at, send);
        _press = send ? _press + 1 : 0;
        LongestPress = Math.Max(LongestPress, _press);
    }
}
