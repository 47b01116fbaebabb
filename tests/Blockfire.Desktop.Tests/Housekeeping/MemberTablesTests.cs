using System.Collections;
using System.Reflection;
using Blockfire.Game;
using Blockfire.Platform;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The member tables the build writes against what a lookup by reflection finds, for every
/// behaviour class of the platform, the game and the program: the same operation for every name
/// (from the class itself or the base that declares it), the same per-frame methods.
/// </summary>
public sealed class MemberTablesTests
{
    private static readonly Assembly[] Assemblies =
        [typeof(Behaviour).Assembly, typeof(Statics).Assembly, typeof(Blockfire.Desktop.DesktopOptions).Assembly];

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> BehaviourClasses() =>
        Assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsGenericTypeDefinition);

    // Ordinary methods only: what the compiler makes (lambdas, accessors) is never called by name.
    private static bool Ordinary(MethodInfo m) => !m.IsSpecialName && !m.Name.Contains('<', StringComparison.Ordinal);

    [Fact]
    public void Every_behaviour_class_has_a_table()
    {
        var classes = BehaviourClasses().ToList();
        Assert.True(classes.Count > 50, $"only {classes.Count} behaviour classes found");
        Assert.Empty(classes.Where(t => !MemberTables.Has(t)).Select(t => t.FullName));
    }

    [Fact]
    public void Every_name_reaches_the_operation_reflection_reaches()
    {
        var wrong = new List<string>();
        foreach (var type in BehaviourClasses())
        {
            var names = new HashSet<string>(StringComparer.Ordinal) { "NoSuchOperation" };
            for (var t = type; t != typeof(object); t = t.BaseType!)
                foreach (var m in t.GetMethods(Declared)) if (Ordinary(m)) names.Add(m.Name);
            foreach (string name in names)
            {
                var call = ReflectedCall(type, name);
                MemberTables.FindCall(type, name, out var callFrom);
                if (call?.DeclaringType != callFrom) wrong.Add($"{type.Name}.{name} called later: reflection {call?.DeclaringType?.Name ?? "none"}, table {callFrom?.Name ?? "none"}");

                var sequence = ReflectedSequence(type, name);
                MemberTables.FindSequence(type, name, out var sequenceFrom);
                if (sequence?.DeclaringType != sequenceFrom) wrong.Add($"{type.Name}.{name} as a sequence: reflection {sequence?.DeclaringType?.Name ?? "none"}, table {sequenceFrom?.Name ?? "none"}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_class_is_ticked_for_the_methods_it_overrides()
    {
        var wrong = new List<string>();
        foreach (var type in BehaviourClasses())
        {
            var hooks = BehaviourHooks.For(type);
            var expected = (Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate"),
                Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"),
                Overrides(type, "OnParticleCollision"), Overrides(type, "OnApplicationFocus"));
            var actual = (hooks.Update, hooks.FixedUpdate, hooks.LateUpdate, hooks.Triggers, hooks.ParticleHits, hooks.Focus);
            if (expected != actual) wrong.Add($"{type.Name}: overrides {expected}, ticked for {actual}");
        }
        Assert.Empty(wrong);
    }

    // How a name was found before the tables: the class's own parameterless method, else its bases',
    // which must return nothing. The search stops short of object: a delayed "Finalize" was never meant.
    private static MethodInfo? ReflectedCall(Type type, string name)
    {
        MethodInfo? m = null;
        for (var t = type; t != typeof(object) && m == null; t = t.BaseType!)
            m = t.GetMethod(name, Declared, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(void) && Ordinary(m) ? m : null;
    }

    private static MethodInfo? ReflectedSequence(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && Ordinary(m) ? m : null;
    }

    private static bool Overrides(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour));
}
