using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// How the tools reach the scene's controller: by the controller's class name, looked up in the engine's
/// component registry, then as the one live instance of that type in the loaded objects. The tools are written
/// before (and apart from) the level controllers, so they never name a controller type at compile time; a
/// controller that is missing from the scene is a content error and is logged, never thrown.
/// </summary>
public static class SceneControllers
{
    /// <summary>The live controller of the named type in the current scene, or null.</summary>
    public static Component? Find(Engine engine, string typeName)
    {
        var type = engine.Content.Components.Find(typeName);
        return type == null ? null : engine.FindComponent(type);
    }

    /// <summary>
    /// Runs an operation or step sequence of the named controller (a step sequence is started on the
    /// controller). The method is resolved once per type by the engine's message table. Logs and returns
    /// false when the controller or the operation is missing, or when the operation throws.
    /// </summary>
    public static bool Send(Engine engine, string typeName, string operation, string sender)
    {
        var controller = Find(engine, typeName);
        if (controller == null)
        {
            engine.Log.Error($"{sender}: no {typeName} controller in scene '{engine.Scenes.ActiveSceneName}' to receive '{operation}'.");
            return false;
        }
        if (!MessageTable.For(controller.GetType()).Has(operation))
        {
            engine.Log.Error($"{sender}: {typeName} has no operation '{operation}'.");
            return false;
        }
        try
        {
            controller.SendMessage(operation);
            return true;
        }
        catch (Exception e)
        {
            engine.Log.Error($"{sender}: '{operation}' on {controller} failed: {e}");
            return false;
        }
    }

    /// <summary>Reads an int counter (field or property) of the named controller; false when either is missing.</summary>
    public static bool TryReadCounter(Engine engine, string typeName, string counter, out int value)
    {
        value = 0;
        var controller = Find(engine, typeName);
        if (controller == null) return false;
        var access = IntMember.For(controller.GetType(), counter);
        if (access == null) return false;
        value = access.Get(controller);
        return true;
    }
}

/// <summary>
/// A compiled getter and setter for an int field or property of a component type, made once per type and
/// name: tools read progress counters every drag step, and reflection's boxing would allocate each frame.
/// </summary>
public sealed class IntMember
{
    private static readonly ConcurrentDictionary<(Type, string), IntMember?> Cache = new();

    private IntMember(Func<Component, int> get, Action<Component, int>? set)
    {
        Get = get;
        Set = set;
    }

    public Func<Component, int> Get { get; }

    /// <summary>Null when the member is read-only.</summary>
    public Action<Component, int>? Set { get; }

    /// <summary>The accessor for an int member by exact name, or null when the type has none.</summary>
    public static IntMember? For(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static IntMember? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MemberInfo? member = type.GetField(name, flags);
        if (member is FieldInfo f && f.FieldType != typeof(int)) member = null;
        if (member == null && type.GetProperty(name, flags) is { } p && p.PropertyType == typeof(int) && p.CanRead) member = p;
        if (member == null) return null;

        var target = Expression.Parameter(typeof(Component), "c");
        var typed = Expression.Convert(target, type);
        var access = Expression.MakeMemberAccess(typed, member);
        var get = Expression.Lambda<Func<Component, int>>(access, target).Compile();

        var writable = member is FieldInfo { IsInitOnly: false } || member is PropertyInfo { CanWrite: true };
        Action<Component, int>? set = null;
        if (writable)
        {
            var value = Expression.Parameter(typeof(int), "v");
            set = Expression.Lambda<Action<Component, int>>(Expression.Assign(access, value), target, value).Compile();
        }
        return new IntMember(get, set);
    }
}
