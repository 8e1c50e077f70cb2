using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using SugarLab.Platform;

// Stand-ins with the real controllers' class and operation names, so the tools can be tried before (and apart
// from) the level controllers. They are made from the rule tables themselves, so a level that adds a rule has its
// stand-in with no line written here. The registry keeps the last type of a name, and the tool bench passes these
// last, so a fixture scene always gets them.
namespace SugarLab.Game.Tests.Tools.Fixtures;

/// <summary>Remembers which of its operations ran, in order; a step sequence counts when it is started.</summary>
public abstract class RecordingController : Component
{
    public List<string> Calls { get; } = new();

    /// <summary>What the operation does besides being recorded (a test's stand-in for the real step).</summary>
    public Action<string>? Then { get; set; }

    /// <summary>Sets one of the progress counters that choose a staged tool's live rule.</summary>
    public void Set(string counter, int value) =>
        (IntMember.For(GetType(), counter)?.Set ?? throw new ArgumentException($"{GetType().Name} has no counter '{counter}'"))(this, value);

    /// <summary>Reads one of its progress counters.</summary>
    public int Get(string counter) =>
        (IntMember.For(GetType(), counter)?.Get ?? throw new ArgumentException($"{GetType().Name} has no counter '{counter}'"))(this);

    protected void Record(string op)
    {
        Calls.Add(op);
        Then?.Invoke(op);
    }

    protected IEnumerator Sequence(string op)
    {
        Record(op);
        yield return Wait.NextFrame;
    }
}

/// <summary>
/// One stand-in type per controller that a drag rule calls: a method per operation (one that records itself, or
/// a step sequence that records its start) and an int field per counter that stages a tool's rules.
/// </summary>
public static class StandInControllers
{
    private static readonly Dictionary<IReadOnlyList<DragRule>, Assembly> Made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every rule a drag tool applies: every level's table, then the specialised tools' own.</summary>
    public static IEnumerable<DragRule> Rules =>
        DragRules.Table.Concat(ForScoop.Stages).Concat(IceCreamDrag.Stages).Concat(KnifeDrag.Cuts).Concat(KnifeDrag.Candies);

    /// <summary>The stand-ins of the rules in play now, made once per rule table.</summary>
    public static Assembly Assembly
    {
        get
        {
            lock (Made)
            {
                if (!Made.TryGetValue(DragRules.Table, out var made)) Made[DragRules.Table] = made = Build(Rules);
                return made;
            }
        }
    }

    private static Assembly Build(IEnumerable<DragRule> rules)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("SugarLab.StandInControllers"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("SugarLab.StandInControllers");
        var record = typeof(RecordingController).GetMethod("Record", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var sequence = typeof(RecordingController).GetMethod("Sequence", BindingFlags.Instance | BindingFlags.NonPublic)!;

        foreach (var controller in rules.GroupBy(r => r.Controller, StringComparer.Ordinal))
        {
            var type = module.DefineType($"{typeof(RecordingController).Namespace}.{controller.Key}",
                TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(RecordingController));
            type.DefineDefaultConstructor(MethodAttributes.Public);
            foreach (var counter in controller.Select(r => r.Stage?.Counter).OfType<string>().Distinct(StringComparer.Ordinal))
                type.DefineField(counter, typeof(int), FieldAttributes.Public);
            var calls = controller.Select(r => r.Call).OfType<ControllerCall>()
                .GroupBy(c => c.Operation, StringComparer.Ordinal).Select(g => g.First());
            foreach (var call in calls)
            {
                var method = type.DefineMethod(call.Operation, MethodAttributes.Public,
                    call.StartsSequence ? typeof(IEnumerator) : typeof(void), Type.EmptyTypes);
                var il = method.GetILGenerator();
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldstr, call.Operation);
                il.Emit(OpCodes.Call, call.StartsSequence ? sequence : record);
                il.Emit(OpCodes.Ret);
            }
            type.CreateType();
        }
        return asm;
    }
}
