using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SugarLab.Platform;

/// <summary>
/// The operations a component type answers to by name: parameterless methods (called) and parameterless
/// methods returning IEnumerator (started as step sequences). Looked up once per type and name, so a button's
/// press message or a tool's drop rule never goes through a string switch.
/// </summary>
public sealed class MessageTable
{
    private static readonly ConcurrentDictionary<Type, MessageTable> Tables = new();
    private readonly ConcurrentDictionary<string, MethodInfo?> _methods = new(StringComparer.Ordinal);
    private readonly Type _type;

    private MessageTable(Type type) => _type = type;

    public static MessageTable For(Type type) => Tables.GetOrAdd(type, t => new MessageTable(t));

    /// <summary>The method for a name, or null. Public and non-public instance methods are both found.</summary>
    public MethodInfo? Find(string name) => _methods.GetOrAdd(name, static (n, type) =>
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m != null && (m.ReturnType == typeof(void) || typeof(IEnumerator).IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    }, _type);

    public bool Has(string name) => Find(name) != null;

    /// <summary>True when the name is a step sequence (returns IEnumerator).</summary>
    public bool IsSequence(string name) => Find(name) is { } m && m.ReturnType != typeof(void);

    internal bool Send(Component target, string name)
    {
        var m = Find(name);
        if (m == null) return false;
        var result = Invoke(target, m);
        if (result is IEnumerator routine) target.StartCoroutine(routine);
        return true;
    }

    internal IEnumerator? CreateSequence(Component target, string name) =>
        Find(name) is { } m && m.ReturnType != typeof(void) ? (IEnumerator?)Invoke(target, m) : null;

    private static object? Invoke(Component target, MethodInfo m)
    {
        try
        {
            return m.Invoke(target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Keep the real exception (and its stack) rather than the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}

/// <summary>Remembers which component types override Update, so idle components cost nothing per frame.</summary>
internal static class UpdateTable
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Overrides(Type type) => Cache.GetOrAdd(type, t =>
    {
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
