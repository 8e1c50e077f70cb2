namespace SugarLab.Platform;

/// <summary>
/// Declares an object a component finds by name in its scene, with the components it uses there. The content
/// contract test checks every scene against these, so a missing name fails the build, not a child's game.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsObjectAttribute : Attribute
{
    public NeedsObjectAttribute(string name, params Type[] components)
    {
        Name = name;
        Components = components;
    }

    public string Name { get; }
    public Type[] Components { get; }
}

/// <summary>Declares a resource sprite (a path under content/sprites) that a component loads at run time.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsSpriteAttribute : Attribute
{
    public NeedsSpriteAttribute(string path) => Path = path;
    public string Path { get; }
}
