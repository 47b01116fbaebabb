using System.Collections;
using System.ComponentModel;

namespace Blockfire.Platform;

/// <summary>What a class declares under one name, as its member table says.</summary>
public readonly struct NamedMember
{
    internal enum Kinds : byte { None, Call, Sequence, Other }

    internal readonly Kinds Kind;
    /// <summary>Declared private: a class below it cannot see it, so a sequence by name looks past it.</summary>
    internal readonly bool IsPrivate;
    internal readonly Action<Behaviour>? CallOn;
    internal readonly Func<Behaviour, IEnumerator>? StartOn;

    private NamedMember(Kinds kind, bool isPrivate, Action<Behaviour>? call, Func<Behaviour, IEnumerator>? start)
    {
        Kind = kind;
        IsPrivate = isPrivate;
        CallOn = call;
        StartOn = start;
    }

    /// <summary>A parameterless operation with no result.</summary>
    public static NamedMember Call(Action<Behaviour> call, bool isPrivate) => new(Kinds.Call, isPrivate, call, null);
    /// <summary>A parameterless operation that returns a sequence.</summary>
    public static NamedMember Sequence(Func<Behaviour, IEnumerator> start, bool isPrivate) => new(Kinds.Sequence, isPrivate, null, start);
    /// <summary>A parameterless operation that returns something else: it hides the name from the classes above.</summary>
    public static NamedMember Other(bool isPrivate) => new(Kinds.Other, isPrivate, null, null);
}

/// <summary>
/// The member tables the build writes for every behaviour class (see the platform's generator):
/// delayed calls and sequences by name, and the per-frame methods a class overrides, found without
/// reflection so that nothing reached only by its name is lost when the program is trimmed.
/// A name is searched from the object's own class down to its bases, as a method would be found, up to
/// <see cref="Component"/>: what <see cref="object"/> declares is no operation of the game's.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class MemberTables
{
    internal const int UpdateHook = 1, FixedUpdateHook = 2, LateUpdateHook = 4, TriggerHooks = 8, ParticleHitHook = 16, FocusHook = 32;
    private const int AllHooks = 63;

    private sealed record Table(int Hooks, Func<string, NamedMember>? Lookup, string[]? DelayedCalls);

    private static readonly Dictionary<Type, Table> Tables = new();
    private static readonly HashSet<Type> ReportedMissing = new();

    /// <summary>Called by the generated code of each assembly as it loads.</summary>
    public static void Add(Type type, int hooks, Func<string, NamedMember>? lookup, string[]? delayedCalls)
    {
        lock (Tables) Tables[type] = new Table(hooks, lookup, delayedCalls);
    }

    internal static bool Has(Type type)
    {
        lock (Tables) return Tables.ContainsKey(type);
    }

    private static Table? TableOf(Type type)
    {
        lock (Tables)
        {
            if (Tables.TryGetValue(type, out var table)) return table;
            if (type != typeof(object) && ReportedMissing.Add(type))
                Diagnostics.DevLog.Write($"{type.Name} has no member table: its assembly was built without the platform's generator, so its delayed calls and sequences by name are not found");
            return null;
        }
    }

    /// <summary>The per-frame methods <paramref name="type"/> or a base of it overrides; all of them when a class of it has no table.</summary>
    internal static int Hooks(Type type)
    {
        int hooks = 0;
        for (Type? t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var table = TableOf(t);
            if (table == null) return AllHooks;
            hooks |= table.Hooks;
        }
        return hooks;
    }

    /// <summary>The names the class and its bases declare they call later.</summary>
    internal static IEnumerable<string> DelayedCalls(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            Table? table;
            lock (Tables) Tables.TryGetValue(t, out table);
            if (table?.DelayedCalls == null) continue;
            foreach (string name in table.DelayedCalls) yield return name;
        }
    }

    /// <summary>
    /// The parameterless operation <paramref name="name"/> of <paramref name="type"/>, declared by the
    /// class itself or the nearest base that has it; null when there is none or it returns a value.
    /// </summary>
    internal static Action<Behaviour>? FindCall(Type type, string name, out Type? declaringType)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var member = TableOf(t)?.Lookup?.Invoke(name) ?? default;
            if (member.Kind == NamedMember.Kinds.None) continue;
            declaringType = member.Kind == NamedMember.Kinds.Call ? t : null;
            return member.CallOn;
        }
        declaringType = null;
        return null;
    }

    /// <summary>
    /// The parameterless operation <paramref name="name"/> that returns a sequence, as the class sees
    /// it: its own of any access, a base's unless that one is private. Null when there is none.
    /// </summary>
    internal static Func<Behaviour, IEnumerator>? FindSequence(Type type, string name, out Type? declaringType)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var member = TableOf(t)?.Lookup?.Invoke(name) ?? default;
            if (member.Kind == NamedMember.Kinds.None || (member.IsPrivate && t != type)) continue;
            declaringType = member.Kind == NamedMember.Kinds.Sequence ? t : null;
            return member.StartOn;
        }
        declaringType = null;
        return null;
    }
}
