using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// Level 1's mixing scene played with easy carry by a child who never holds the button down: every carry, pour and
/// stir of the scripted player becomes a tap on the tool, the pointer moved with the button up, and a tap to put it
/// down. The scene is finished all the same: the jug and the jelly poured, sixty strokes stirred.
/// </summary>
public class EasyCarryPlaythroughTests
{
    /// <summary>The scripted player's pointer turned into taps: no press lasts longer than one frame.</summary>
    private sealed class Tapper
    {
        private readonly ScriptedPlayer _player = new();
        private bool _playerWasDown;
        private bool _carrying;
        private int _tapLeft;
        public int LongestPress;
        private int _press;

        public void BeforeFrame(Engine e)
        {
            _player.BeforeFrame(e);
            var at = e.Input.Position;
            var down = e.Input.IsDown;
            var pressed = down && !_playerWasDown;
            var released = !down && _playerWasDown;
            _playerWasDown = down;
            bool send;
            if (_tapLeft > 0) { _tapLeft--; send = false; }
            else if (pressed && e.Rendering.HitTest(e.Input.WorldPosition) is { } o && o.GetComponent<DragTool>() is { IsBeingRemoved: false })
            {
                // A tap on the tool picks it up.
                _carrying = true;
                send = true;
                _tapLeft = 1;
            }
            else if (_carrying && released)
            {
                _carrying = false;
                // A second tap puts the tool down, if it is still in hand (a drop may have taken it meanwhile).
                send = EasyCarrying(e);
                if (send) _tapLeft = 1;
            }
            else send = !_carrying && down;
            e.Input.SetPointer(at, send);
            _press = send ? _press + 1 : 0;
            LongestPress = Math.Max(LongestPress, _press);
        }

        private static bool EasyCarrying(Engine e) => e.Input.Hold is EasyCarry { Carrying: true };
    }

    [Fact]
    public void The_mixing_scene_is_finished_with_taps_alone()
    {
        using var h = GameHarness.Create();
        GrownUpPrefs.SetEasyCarry(h.Engine.Preferences, true);
        h.Load("SampleScene");
        h.Step();
        var tapper = new Tapper();
        var carried = 0;
        var end = h.Time + 120f;
        while (!ScriptedPlayer.ButtonReady(h.Engine, "back"))
        {
            Assert.True(h.Time < end, $"the scene was not finished with taps (strokes {h.Engine.FindComponent<MakeUp>()?.a})");
            tapper.BeforeFrame(h.Engine);
            h.Engine.Tick(Harness.FrameTime);
            if (h.Engine.Input.Hold is EasyCarry { Carrying: true }) carried++;
        }
        Assert.Equal(60, h.Engine.FindComponent<MakeUp>()!.a);
        Assert.True(tapper.LongestPress <= 1, $"a press lasted {tapper.LongestPress} frames");
        Assert.True(carried > 60, "nothing was carried with the button up");
        Assert.Empty(h.Errors);
    }
}
