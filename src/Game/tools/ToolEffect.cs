namespace SugarLab.Game;

/// <summary>What one step of a tool rule does.</summary>
public enum ToolEffectKind
{
    /// <summary>Write <see cref="ToolEffect.Name"/> as a log line.</summary>
    Log,
    /// <summary>Enable the sprite renderer of the named object.</summary>
    Show,
    /// <summary>Disable the sprite renderer of the named object.</summary>
    Hide,
    /// <summary>Enable the tool's own sprite renderer.</summary>
    ShowSelf,
    /// <summary>Disable the tool's own sprite renderer.</summary>
    HideSelf,
    /// <summary>The tool's own sprite becomes the resource sprite <see cref="ToolEffect.Name"/>.</summary>
    SetOwnSprite,
    /// <summary>The sorting order of the named object's sprite becomes <see cref="ToolEffect.Value"/>.</summary>
    SortingOrder,
    /// <summary>
    /// Start the named sound object looping, unless its audio source is already playing: the sound of a held tool,
    /// which sustains without a break until a release rule or the tool's controller stops it.
    /// </summary>
    HoldSound,
    /// <summary>Stop the named sound object.</summary>
    StopSound,
    /// <summary>Play every tween with the id.</summary>
    PlayTweens,
    /// <summary>Pause every tween with the id.</summary>
    PauseTweens,
    /// <summary>Remove the tool's drag component and its box collider at the end of the frame.</summary>
    TakeOutOfPlay,
    /// <summary>Remove only the tool's drag component; the box collider stays.</summary>
    RemoveDragOnly,
}

/// <summary>
/// One step of a tool rule as data: a kind, the object, sound, sprite or text it names, and a number where the
/// kind needs one. The tools run lists of these through one interpreter (<see cref="DragTool"/>).
/// </summary>
public readonly record struct ToolEffect(ToolEffectKind Kind, string? Name = null, int Value = 0)
{
    public static ToolEffect Log(string text) => new(ToolEffectKind.Log, text);
    public static ToolEffect Show(string obj) => new(ToolEffectKind.Show, obj);
    public static ToolEffect Hide(string obj) => new(ToolEffectKind.Hide, obj);
    public static readonly ToolEffect ShowSelf = new(ToolEffectKind.ShowSelf);
    public static readonly ToolEffect HideSelf = new(ToolEffectKind.HideSelf);
    public static ToolEffect Sprite(string resource) => new(ToolEffectKind.SetOwnSprite, resource);
    public static ToolEffect Order(string obj, int order) => new(ToolEffectKind.SortingOrder, obj, order);
    public static ToolEffect HeldSound(string soundObject) => new(ToolEffectKind.HoldSound, soundObject);
    public static ToolEffect Stop(string soundObject) => new(ToolEffectKind.StopSound, soundObject);
    public static ToolEffect PlayTweens(string id) => new(ToolEffectKind.PlayTweens, id);
    public static ToolEffect PauseTweens(string id) => new(ToolEffectKind.PauseTweens, id);
    public static readonly ToolEffect OutOfPlay = new(ToolEffectKind.TakeOutOfPlay);
    public static readonly ToolEffect DragOnly = new(ToolEffectKind.RemoveDragOnly);
}

/// <summary>A rectangle in world (or, for the scrolling background, local) coordinates.</summary>
public readonly record struct Area(float LowX, float HighX, float LowY, float HighY)
{
    /// <summary>Strictly inside: a point on a bound is outside. z is ignored.</summary>
    public bool ContainsOpen(System.Numerics.Vector3 p) => p.X > LowX && p.X < HighX && p.Y > LowY && p.Y < HighY;

    /// <summary>
    /// The four clamps of a confined tool, in their order (x above, x below, y above, y below), each reading the
    /// point left by the one before. A clamp that fires sets z to 0.
    /// </summary>
    public System.Numerics.Vector3 Clamp(System.Numerics.Vector3 p)
    {
        if (p.X > HighX) p = new(HighX, p.Y, 0f);
        if (p.X < LowX) p = new(LowX, p.Y, 0f);
        if (p.Y > HighY) p = new(p.X, HighY, 0f);
        if (p.Y < LowY) p = new(p.X, LowY, 0f);
        return p;
    }
}

/// <summary>A controller operation a rule calls, or a step sequence it starts, by name.</summary>
public readonly record struct ControllerCall(string Controller, string Operation, bool StartsSequence = false);
