using System.Numerics;

namespace SugarLab.Platform;

/// <summary>
/// Position, rotation (Euler degrees) and scale of a scene object, local to its parent.
/// The world is two-dimensional: only the rotation about Z turns a sprite, X and Y angles are kept for tweens.
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world position stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent!.GameObject.Name}'.");
        var world = Position;
        var worldRot = EulerZ;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = world;
            var e = LocalEulerAngles;
            LocalEulerAngles = new Vector3(e.X, e.Y, worldRot - (parent?.EulerZ ?? 0f));
        }
    }

    /// <summary>Finds a direct or deeper child by exact name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)) return c;
        foreach (var c in _children)
        {
            var deeper = c.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>World rotation about Z in degrees.</summary>
    public float EulerZ => LocalEulerAngles.Z + (_parent?.EulerZ ?? 0f);

    /// <summary>World scale (product of the local scales; exact while no parent is rotated non-uniformly).</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World Euler angles (the X and Y angles are taken as they are, the Z angles add up).</summary>
    public Vector3 EulerAngles
    {
        get { var e = LocalEulerAngles; return new Vector3(e.X, e.Y, EulerZ); }
        set => LocalEulerAngles = new Vector3(value.X, value.Y, value.Z - (_parent?.EulerZ ?? 0f));
    }

    /// <summary>Maps a point from this transform's local space into the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LocalScale;
        var p = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        p = RotateZ(p, LocalEulerAngles.Z);
        p += LocalPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p -= LocalPosition;
        p = RotateZ(p, -LocalEulerAngles.Z);
        var s = LocalScale;
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    internal void RemoveChild(Transform child) => _children.Remove(child);

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 RotateZ(Vector3 p, float degrees)
    {
        if (degrees == 0f) return p;
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
    }
}
