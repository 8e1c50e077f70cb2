using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The shape every draggable tool shares: press (grab offset, cursor, press event, press position), a drag step
/// every frame while held (follow the pointer, move event, the tool's rule) and a release. A member of the family
/// says only how it converts the pointer, what it does on press and release, and its rule.
/// Lifecycle: attaching it gives its object a box collider if it has none; Start switches multi-touch off;
/// the tool lives until its rule takes it out of play or its controller removes it.
/// </summary>
public abstract class DragTool : Component, SugarLab.Platform.Input.IHeldTool
{
    /// <summary>Its z is the screen depth used in every pointer conversion; never changed.</summary>
    public Vector3 screenPoint;

    /// <summary>Object position minus the pointer's world point, taken at press.</summary>
    public Vector3 offset;

    /// <summary>Raised on press.</summary>
    public event Action? ActionDownEvent;

    /// <summary>Raised on every drag step.</summary>
    public event Action? ActionMoveEvent;

    /// <summary>Raised on release (by the members that handle it).</summary>
    public event Action? ActionUpEvent;

    /// <summary>The object's world position at press; the members that return on release go back here.</summary>
    public Vector3 pos;

    /// <summary>Set at construction; nothing reads it.</summary>
    public bool flag = true;

    private bool _held;

    /// <summary>Whether the tool is worked by swinging it (its rule keeps it inside its pot or its track); the hand cursor's presses are then strokes.</summary>
    public virtual bool Swung => false;

    /// <summary>True between a press and its release (or the tool's removal).</summary>
    public bool IsHeld => _held;

    protected override void OnAttached()
    {
        // A collider whose removal is pending belongs to the tool that just left play here (a controller may hand
        // the object its next tool in the very call that ended the last one); it goes at the end of the frame,
        // and the new tool would be left untouchable. Such a tool gets a collider of its own, the same box.
        var pending = GameObject.GetComponent<BoxCollider>();
        if (pending == null || !pending.IsBeingRemoved)
        {
            BoxCollider.Ensure(GameObject);
            return;
        }
        if (LiveCollider() != null) return;
        var own = GameObject.AddComponent<BoxCollider>();
        own.Size = pending.Size;
        own.Offset = pending.Offset;
    }

    /// <summary>The object's box collider that is not already on its way out, or null.</summary>
    private BoxCollider? LiveCollider()
    {
        var colliders = new List<BoxCollider>(2);
        GameObject.GetComponents(colliders);
        foreach (var c in colliders)
            if (!c.IsBeingRemoved) return c;
        return null;
    }

    protected override void Start() => Engine.Input.MultiTouchEnabled = false;

    // ---- what a member decides ------------------------------------------------------------------

    /// <summary>The screen point (pixels, depth) converted for a pointer at <paramref name="pointer"/>.</summary>
    protected virtual Vector3 ScreenPointFor(Vector2 pointer) => new(pointer, screenPoint.Z);

    /// <summary>Whether the system cursor shows while the tool is held.</summary>
    protected virtual bool CursorShownWhileHeld => true;

    /// <summary>Whether a press records <see cref="pos"/>.</summary>
    protected virtual bool RecordsPressPosition => true;

    /// <summary>Runs at the end of a press.</summary>
    protected virtual void Pressed() { }

    /// <summary>The member's rule, run at the end of every drag step.</summary>
    protected abstract void DragRule();

    /// <summary>The member's release; by default none (the tool stays where it was let go).</summary>
    protected virtual void Released() { }

    // ---- the skeleton ---------------------------------------------------------------------------

    /// <summary>The pointer's world point through the main camera at the member's screen point.</summary>
    public Vector3 PointerWorld() => Engine.Camera.ScreenToWorldPoint(ScreenPointFor(Engine.Input.Position));

    public void OnPointerDown()
    {
        if (IsBeingRemoved) return;
        _held = true;
        offset = Transform.Position - PointerWorld();
        Engine.Input.CursorVisible = CursorShownWhileHeld;
        ActionDownEvent?.Invoke();
        if (RecordsPressPosition) pos = Transform.Position;
        Pressed();
    }

    public void OnPointerDrag()
    {
        if (!_held || IsBeingRemoved) return;
        Transform.Position = PointerWorld() + offset;
        ActionMoveEvent?.Invoke();
        DragRule();
    }

    public void OnPointerUp(bool overObject)
    {
        if (!_held) return;
        _held = false;
        Released();
    }

    protected override void OnDestroy()
    {
        // A tool taken out of play mid-drag never gets its release; without this the cursor it hid would stay
        // hidden over the rest of the scene.
        if (_held) Engine.Input.CursorVisible = true;
        _held = false;
    }

    // ---- pieces the members' releases are made of -------------------------------------------------

    /// <summary>Shows the cursor and raises <see cref="ActionUpEvent"/>.</summary>
    protected void ShowCursorAndRaiseUp()
    {
        Engine.Input.CursorVisible = true;
        ActionUpEvent?.Invoke();
    }

    /// <summary>Puts the object back where it was pressed.</summary>
    protected void ReturnToPressPosition() => Transform.Position = pos;

    // ---- the rule interpreter ---------------------------------------------------------------------

    /// <summary>
    /// Applies one rule to the position the drag step has just set: its every-step effects, then the clamp of a
    /// confinement, or the area (or target-bounds) test of a drop, whose inside steps and call run once inside.
    /// </summary>
    protected void Apply(DragRule rule)
    {
        Run(rule.EachStep);
        var p = Transform.Position;
        switch (rule.Kind)
        {
            case DragRuleKind.Confine:
                var clamped = rule.Area.Clamp(p);
                if (clamped != p) Transform.Position = clamped;
                break;
            case DragRuleKind.Drop:
                if (rule.Area.ContainsOpen(p)) Drop(rule);
                break;
            case DragRuleKind.DropOnTarget:
                if (IsInsideBoundsOf(rule.Target!, p)) Drop(rule);
                break;
        }
    }

    private void Drop(DragRule rule)
    {
        Run(rule.Inside);
        if (rule.Call is { } call) Call(call);
    }

    /// <summary>Strictly inside the world bounds (x and y) of the named object's sprite, read now.</summary>
    protected bool IsInsideBoundsOf(string target, System.Numerics.Vector3 p)
    {
        var r = RendererOf(target);
        if (r == null) return false;
        var b = r.Bounds;
        return p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y;
    }

    /// <summary>Runs rule steps in order.</summary>
    protected void Run(ToolEffect[] effects)
    {
        for (var i = 0; i < effects.Length; i++) Run(effects[i]);
    }

    /// <summary>Runs one rule step. A named object the step needs but the scene lacks is logged once per tool.</summary>
    protected void Run(in ToolEffect e)
    {
        switch (e.Kind)
        {
            case ToolEffectKind.Log:
                Engine.Log.Debug(e.Name!);
                break;
            case ToolEffectKind.Show:
            case ToolEffectKind.Hide:
                if (RendererOf(e.Name!) is { } shown) shown.Enabled = e.Kind == ToolEffectKind.Show;
                break;
            case ToolEffectKind.ShowSelf:
            case ToolEffectKind.HideSelf:
                if (OwnRenderer() is { } own) own.Enabled = e.Kind == ToolEffectKind.ShowSelf;
                break;
            case ToolEffectKind.SetOwnSprite:
                if (OwnRenderer() is { } self)
                {
                    if (!Engine.Content.Sprites.Exists(e.Name!)) ReportOnce(e.Name!, $"{this}: no resource sprite '{e.Name}' in content/sprites.");
                    self.Sprite = e.Name;
                }
                break;
            case ToolEffectKind.SortingOrder:
                if (RendererOf(e.Name!) is { } ordered) ordered.SortingOrder = e.Value;
                break;
            case ToolEffectKind.HoldSound:
                // Looped, not replayed: a clip started again each time it ends is heard to stop and start, and a
                // held dryer pulses instead of humming.
                if (SoundOf(e.Name!) is { IsPlaying: false } idle)
                {
                    idle.Loop = true;
                    idle.Play();
                }
                break;
            case ToolEffectKind.StopSound:
                SoundOf(e.Name!)?.Stop();
                break;
            case ToolEffectKind.PlayTweens:
                Engine.Tweens.Play(e.Name!);
                break;
            case ToolEffectKind.PauseTweens:
                Engine.Tweens.Pause(e.Name!);
                break;
            case ToolEffectKind.TakeOutOfPlay:
                TakeOutOfPlay(keepCollider: false);
                break;
            case ToolEffectKind.RemoveDragOnly:
                TakeOutOfPlay(keepCollider: true);
                break;
        }
    }

    /// <summary>
    /// Removes this component and (unless kept) the object's box collider, at the end of the frame. The object
    /// then stays where it was dropped and takes no more pointer events from this tool.
    /// </summary>
    protected void TakeOutOfPlay(bool keepCollider)
    {
        Engine.Destroy(this);
        if (!keepCollider) Engine.Destroy(LiveCollider());
    }

    /// <summary>Runs a controller operation (or starts its step sequence) on the scene's one controller of that type.</summary>
    protected void Call(in ControllerCall call) => SceneControllers.Send(Engine, call.Controller, call.Operation, ToString());

    /// <summary>Reads a controller's progress counter; a missing controller or counter is logged once and reads as null.</summary>
    protected int? Counter(string controller, string counter)
    {
        if (SceneControllers.TryReadCounter(Engine, controller, counter, out var value)) return value;
        ReportOnce(controller + "." + counter, $"{this}: no {controller} controller with a counter '{counter}' in scene '{Engine.Scenes.ActiveSceneName}'.");
        return null;
    }

    // Named parts go through the scene code's one policy (SceneCalls): a missing one is logged once per tool and
    // name, since rules run every frame, and the step is skipped.
    /// <summary>The sprite renderer of a named scene object, or null (logged once).</summary>
    protected SpriteRenderer? RendererOf(string name) => this.SpriteOf(name);

    /// <summary>The audio source of a named sound object, or null (logged once).</summary>
    protected AudioSource? SoundOf(string name) => this.Part<AudioSource>(name);

    private SpriteRenderer? OwnRenderer()
    {
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r == null) ReportOnce("(own sprite)", $"{this}: the tool has no sprite renderer.");
        return r;
    }

    /// <summary>Logs a content error once per tool and key, by the scene code's policy.</summary>
    protected void ReportOnce(string key, string message) => SceneCalls.ReportOnce(this, Engine, key, message);
}
