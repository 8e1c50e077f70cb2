using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using SugarLab.Platform.Input;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// The keyboard, from the window's key and text events: typed text for the engine, the hand cursor's keys
/// (arrows, Space, Enter, Tab), Escape as back, F11 and Alt+Enter for full screen, F12 for a screenshot, Ctrl+Q to
/// quit. A key event, not a poll: a key tapped between two frames is seen all the same. A held key repeats its
/// key-down; each press counts once.
/// </summary>
internal sealed class KeyReader
{
    private readonly HandInput _hands;
    private readonly StringBuilder _typed = new();
    private readonly HashSet<Keys> _held = new();
    private bool _backAsked;

    public KeyReader(GameWindow window, HandInput hands)
    {
        _hands = hands;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
    }

    /// <summary>F11 or Alt+Enter.</summary>
    public event Action? FullScreenAsked;

    /// <summary>F12.</summary>
    public event Action? ScreenshotAsked;

    /// <summary>Ctrl+Q, with the reason to log.</summary>
    public event Action<string>? QuitAsked;

    /// <summary>Lets go of every key (the window lost the focus: their releases go to another window).</summary>
    public void Release()
    {
        _held.Clear();
        _backAsked = false;
        _hands.ReleaseKeys();
    }

    /// <summary>Once a frame: hands the engine what was typed since the last frame.</summary>
    public void PassTypedText(Engine engine)
    {
        if (_typed.Length == 0) return;
        engine.Input.TypedText = _typed.ToString();
        _typed.Clear();
    }

    /// <summary>True once for each Escape pressed since the last call.</summary>
    public bool TakeBack()
    {
        if (!_backAsked) return false;
        _backAsked = false;
        return true;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (e.Key == Keys.Back) _typed.Append('\b');
        else if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_held.Add(e.Key)) return;
        var keyboard = Keyboard.GetState();
        var alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        var ctrl = keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl);
        // Arrows, Space, Enter and Tab move and press the hand cursor (Alt+Enter is full screen, not a press).
        if (HandKeyMap.Of(e.Key) is var handKey and not HandKeys.None && !(alt && e.Key == Keys.Enter)) _hands.Key(handKey, true);
        switch (e.Key)
        {
            case Keys.F12:
                ScreenshotAsked?.Invoke();
                break;
            case Keys.Escape:
                _backAsked = true;
                break;
            case Keys.F11:
            case Keys.Enter when alt:
                FullScreenAsked?.Invoke();
                break;
            case Keys.Q when ctrl:
                QuitAsked?.Invoke("Ctrl+Q");
                break;
        }
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _held.Remove(e.Key);
        if (HandKeyMap.Of(e.Key) is var handKey and not HandKeys.None) _hands.Key(handKey, false);
    }
}
