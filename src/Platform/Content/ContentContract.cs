using System.Reflection;

namespace SugarLab.Platform.Content;

/// <summary>Checks a scene definition against the names its components declare they need.</summary>
public static class ContentContract
{
    /// <summary>Every problem found, each naming the scene, the component and the missing name.</summary>
    public static List<string> Check(SceneDefinition scene, ContentLibrary content)
    {
        var problems = new List<string>();
        foreach (var obj in scene.AllObjects())
        {
            foreach (var comp in obj.Components)
            {
                foreach (var need in comp.Type.GetCustomAttributes<NeedsObjectAttribute>())
                    CheckObject(scene, comp.Type.Name, need.Name, need.Components, problems);
                foreach (var need in comp.Type.GetCustomAttributes<NeedsSpriteAttribute>())
                    if (!content.Sprites.Exists(need.Path))
                        problems.Add($"{scene.FilePath}: {comp.Type.Name} needs the sprite '{need.Path}' (content/sprites/{need.Path}.svg)");
            }
        }
        return problems;
    }

    /// <summary>Checks one needed object and its components; adds a line per problem.</summary>
    public static void CheckObject(SceneDefinition scene, string who, string name, IEnumerable<Type> components, List<string> problems)
    {
        var target = scene.FindObject(name);
        if (target == null)
        {
            problems.Add($"{scene.FilePath}: {who} needs an object '{name}'");
            return;
        }
        foreach (var t in components)
        {
            if (t == typeof(Transform) || t == typeof(GameObject)) continue;
            if (!target.Has(t)) problems.Add($"{scene.FilePath}: {who} needs '{name}' to have a {t.Name}");
        }
    }
}
