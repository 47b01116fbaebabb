using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Blockfire.Platform;

/// <summary>
/// Marks the static method that puts a class's class-wide (static) values back to their initial
/// state. The build lists every one of them (see the platform's generator) and a fresh launch runs
/// them all, so no class can be forgotten; a test checks that every class holding mutable statics
/// has one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetsClassWideAttribute : Attribute { }

public static class ClassWide
{
    /// <summary>One class-wide reset as the build listed it.</summary>
    public sealed record Reset(Type DeclaringType, string Name, Action Run);

    private static readonly List<Assembly> Assemblies = new() { typeof(ClassWide).Assembly };
    private static readonly Dictionary<Assembly, List<Reset>> Resets = new();

    /// <summary>Called by the generated code of each assembly as it loads.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(Assembly assembly, Type declaringType, string name, Action reset)
    {
        lock (Resets)
        {
            if (!Resets.TryGetValue(assembly, out var list)) Resets[assembly] = list = new List<Reset>();
            list.Add(new Reset(declaringType, name, reset));
        }
    }

    /// <summary>Adds an assembly whose classes hold class-wide values.</summary>
    public static void Include(Assembly assembly)
    {
        lock (Assemblies)
            if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    /// <summary>The resets the build listed for <paramref name="assembly"/>, in the order of its source.</summary>
    public static IReadOnlyList<Reset> ResetsOf(Assembly assembly)
    {
        // An assembly's list is made as its code first runs; naming the assembly alone runs none.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        lock (Resets) return Resets.TryGetValue(assembly, out var list) ? list.ToArray() : [];
    }

    /// <summary>Runs every registered reset: what a fresh process would start with.</summary>
    public static void ResetAll()
    {
        Assembly[] list;
        lock (Assemblies) list = Assemblies.ToArray();
        foreach (var a in list)
            foreach (var reset in ResetsOf(a))
                reset.Run();
    }
}
