using System.Reflection;

namespace Blockfire.Platform;

/// <summary>
/// Marks the static method that puts a class's class-wide (static) values back to their initial
/// state. A fresh launch finds and runs every one of them, so no class can be forgotten; a test
/// checks that every class holding mutable statics has one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetsClassWideAttribute : Attribute { }

public static class ClassWide
{
    private static readonly List<Assembly> Assemblies = new() { typeof(ClassWide).Assembly };

    /// <summary>Adds an assembly whose classes hold class-wide values.</summary>
    public static void Include(Assembly assembly)
    {
        lock (Assemblies)
            if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    public static IEnumerable<MethodInfo> ResetMethods(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetCustomAttribute<ResetsClassWideAttribute>() != null && m.GetParameters().Length == 0)
                    yield return m;
    }

    /// <summary>Runs every registered reset: what a fresh process would start with.</summary>
    public static void ResetAll()
    {
        Assembly[] list;
        lock (Assemblies) list = Assemblies.ToArray();
        foreach (var a in list)
            foreach (var m in ResetMethods(a))
                m.Invoke(null, null);
    }
}
