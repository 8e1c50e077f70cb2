using System.Numerics;

namespace SugarLab.Platform;

/// <summary>Base of everything the back end draws: a sorting order, a colour and a visibility switch (Enabled).</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawing order: higher draws on top and takes the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Tint; its alpha is the renderer's opacity (above 1 draws as 1).</summary>
    public ColorF Color { get; set; } = ColorF.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Shown when enabled, on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>How a sprite is cut by its fill amount (interface images such as a filling bar).</summary>
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// Shows a named sprite (a path under content/sprites without ".svg"). Show and hide by <see cref="Component.Enabled"/>.
/// </summary>
public class SpriteRenderer : Renderer
{
    private string? _sprite;

    /// <summary>The sprite's name; null shows nothing.</summary>
    public string? Sprite
    {
        get => _sprite;
        set => _sprite = string.IsNullOrEmpty(value) ? null : value;
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>When set, masks of this group hide this sprite where they lie.</summary>
    public string? MaskGroup { get; set; }

    /// <summary>Fraction shown, from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>
    /// Drawn hanging on the wall (a poster, a shelf jar, bunting, a window): it stands on nothing, so the layout
    /// check that wants everything at rest standing on something leaves it alone. Pure content metadata: the
    /// engine draws a hung sprite like any other.
    /// </summary>
    public bool Hung { get; set; }

    /// <summary>The sprite's size in its own local units (before the object's scale).</summary>
    public Vector2 LocalSize => Sprite == null ? Vector2.Zero : Engine.Content.Sprites.GetSize(Sprite);

    /// <summary>World-space bounds of the sprite (axis-aligned, enclosing any rotation).</summary>
    public Bounds Bounds => Geometry.WorldBox(Transform, LocalSize, Vector2.Zero);
}

/// <summary>
/// A mask sprite: it hides the sprites of its group wherever its opaque pixels lie (bite marks on a treat,
/// the cover that slides off a loading bar). The back end does this with the stencil buffer.
/// </summary>
public sealed class SpriteMask : Renderer
{
    public string? Sprite { get; set; }
    public string Group { get; set; } = "default";
    public Vector2 LocalSize => Sprite == null ? Vector2.Zero : Engine.Content.Sprites.GetSize(Sprite);
    public Bounds Bounds => Geometry.WorldBox(Transform, LocalSize, Vector2.Zero);
}

/// <summary>Horizontal alignment of a text label.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A line of text drawn with the system font. Size is the line height in world units.</summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.5f;
    public bool Bold { get; set; } = true;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>
/// A box the pointer can press. Its size and offset are in the object's local units; without a size it takes
/// the size of the object's sprite (or one unit).
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector2? _size;

    public Vector2 Size
    {
        get
        {
            if (_size is { } s) return s;
            var sprite = GameObject.GetComponent<SpriteRenderer>();
            if (sprite?.Sprite != null) return sprite.LocalSize;
            var mask = GameObject.GetComponent<SpriteMask>();
            if (mask?.Sprite != null) return mask.LocalSize;
            return Vector2.One;
        }
        set => _size = value;
    }

    public Vector2 Offset { get; set; }

    /// <summary>Gives the object a box collider when it has none, so whatever needs pointer presses gets them.</summary>
    public static BoxCollider Ensure(GameObject obj) =>
        obj.GetComponent<BoxCollider>() ?? (BoxCollider)obj.AddComponent(new BoxCollider(), awaken: obj.ActiveInHierarchy);

    /// <summary>Whether a world point lies in the box (the box turns and scales with the object).</summary>
    public bool Contains(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var half = Size / 2f;
        return MathF.Abs(local.X - Offset.X) <= half.X && MathF.Abs(local.Y - Offset.Y) <= half.Y;
    }

    public Bounds Bounds => Geometry.WorldBox(Transform, Size, Offset);
}

internal static class Geometry
{
    /// <summary>The world-space box around a local rectangle of the given size and centre.</summary>
    public static Bounds WorldBox(Transform t, Vector2 size, Vector2 offset)
    {
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        var a = t.TransformPoint(new Vector3(offset.X - hx, offset.Y - hy, 0));
        var b = t.TransformPoint(new Vector3(offset.X + hx, offset.Y - hy, 0));
        var c = t.TransformPoint(new Vector3(offset.X + hx, offset.Y + hy, 0));
        var d = t.TransformPoint(new Vector3(offset.X - hx, offset.Y + hy, 0));
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        var centre = (min + max) / 2f;
        return new Bounds(new Vector3(centre.X, centre.Y, t.Position.Z), new Vector3(max.X - min.X, max.Y - min.Y, 0));
    }
}
