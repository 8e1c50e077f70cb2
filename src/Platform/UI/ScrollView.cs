using System.Numerics;

namespace SugarLab.Platform;

/// <summary>
/// A scroll view: its content slides between a start and an end local position as the normalised position goes
/// from 0 to 1. It can be dragged with the pointer on its own collider (buttons on top of it take their taps).
/// </summary>
public sealed class ScrollView : Component, IPointerHandler
{
    private float _position;
    private Vector3 _pressWorld;
    private float _pressPosition;

    public Transform? Content { get; set; }
    public Vector3 ContentStart { get; set; }
    public Vector3 ContentEnd { get; set; }
    public bool Draggable { get; set; } = true;

    /// <summary>Horizontal normalised position, 0 at the start and 1 at the end.</summary>
    public float NormalizedPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, 1f);
            if (Content != null) Content.LocalPosition = Vector3.Lerp(ContentStart, ContentEnd, _position);
        }
    }

    protected internal override void Awake() => NormalizedPosition = _position;

    public void OnPointerDown()
    {
        _pressWorld = Engine.Input.WorldPosition;
        _pressPosition = _position;
    }

    public void OnPointerDrag()
    {
        if (!Draggable || Content == null) return;
        var span = (ContentEnd - ContentStart).X * (Content.Parent?.LossyScale.X ?? 1f);
        if (MathF.Abs(span) < 1e-4f) return;
        var dx = Engine.Input.WorldPosition.X - _pressWorld.X;
        NormalizedPosition = _pressPosition + dx / span;
    }

    public void OnPointerUp(bool overObject) { }
}
