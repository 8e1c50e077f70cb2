/*
 * Edits a line of text from the characters typed each frame while focused, then mirrors it to a
 * child label; a press gives focus and a typed line break ends it.
 */
namespace SugarLab.Platform;

/// <summary>A one-line text input: a tap focuses it, typed characters go in, backspace removes one.</summary>
public sealed class TextInput : Component, IPointerHandler
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Focused { get; private set; }
    /// <summary>
    /// Limits typing only; text assigned from code is not cut.
    /// </summary>
    public int MaxLength { get; set; } = 64;

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    protected internal override void Update()
    {
        var typed = Engine.Input.TypedText;
        if (Focused && typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                // Backspace and line breaks are control characters themselves, so they must be
                // handled before the last branch drops those.
                if (ch == '\b') { if (Text.Length > 0) Text = Text[..^1]; }
                else if (ch == '\n' || ch == '\r') Focused = false;
                else if (!char.IsControl(ch) && Text.Length < MaxLength) Text += ch;
            }
        }
        var label = GameObject.GetComponentInChildren<TextLabel>();
        // The bar marks focus in the label only and is not added to Text.
        if (label != null) label.Text = Text.Length == 0 && !Focused ? Placeholder : Focused ? Text + "|" : Text;
    }

    public void OnPointerDown() => Focused = true;
    public void OnPointerDrag() { }
    public void OnPointerUp(bool overObject) { }
}
