/*
 * Holds an index into a list of options: a release over the object steps it, and each frame's
 * update copies the selected text to a child label.
 */
namespace SugarLab.Platform;

/// <summary>A drop-down reduced to what a test screen needs: a tap moves to the next option.</summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int _value;

    public List<string> Options { get; set; } = new();
    public event Action<int>? ValueChanged;

    public int Value
    {
        get => _value;
        set
        {
            // Clamp throws when the maximum is below the minimum, so an empty list takes 0
            // directly; with three options, 5 becomes 2.
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>
    /// Options may shrink after _value was set, so the index is checked again here.
    /// </summary>
    public string? SelectedText => _value < Options.Count ? Options[_value] : null;

    protected internal override void OnAttached() => BoxCollider.Ensure(GameObject);

    protected internal override void Update()
    {
        var label = GameObject.GetComponentInChildren<TextLabel>();
        if (label != null) label.Text = SelectedText ?? "";
    }

    public void OnPointerDown() { }
    public void OnPointerDrag() { }
    public void OnPointerUp(bool overObject)
    {
        // The remainder wraps round: with three options, 2 goes to 0.
        if (overObject && Options.Count > 0) Value = (_value + 1) % Options.Count;
    }
}
