using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Blockfire.Game;
using Blockfire.Platform;

namespace Blockfire.Desktop.Tests;

/// <summary>
/// The game's class-wide values live in one object per runtime (<see cref="GameState"/>), so that
/// runtimes on several threads never share one. A value added anywhere else as a static — a field
/// that can be written, a read-only field holding a collection or an object that changes, an event
/// with a field behind it — fails here, unless it is one of the few that are process-wide on purpose.
/// </summary>
public sealed class ClassWideValuesTests
{
    private static readonly Assembly[] Assemblies =
        [typeof(Behaviour).Assembly, typeof(Statics).Assembly, typeof(DesktopOptions).Assembly];

    // Process-wide on purpose, each safe from any thread. Keep it short: a play value belongs in GameState.
    private static readonly Dictionary<string, string> ProcessWide = new(StringComparer.Ordinal)
    {
        // Per thread: which runtime the thread runs, and what a thread that runs none draws and loads with.
        ["Blockfire.Platform.Runtime.t_current"] = "each thread's current runtime",
        ["Blockfire.Platform.GameRandom.t_fallback"] = "the random source of a thread without a runtime",
        ["Blockfire.Platform.GameRandom.t_fallbackSeeded"] = "the random source of a thread without a runtime",
        ["Blockfire.Platform.Resources.t_noRuntime"] = "what a thread without a runtime loaded",
        ["Blockfire.Game.GameState.t_noRuntime"] = "the class-wide values of a thread without a runtime",
        // Per-class member tables and caches: what a class is, not what a run did (locked).
        ["Blockfire.Platform.BehaviourHooks.Cache"] = "per-class hooks, locked",
        ["Blockfire.Platform.BehaviourHooks.Calls"] = "per-class delayed calls, locked",
        ["Blockfire.Platform.MemberTables.Tables"] = "the build's member tables, locked",
        ["Blockfire.Platform.MemberTables.ReportedMissing"] = "classes without a table, said once per process, locked",
        // Content registered at start-up; what factories make is each runtime's.
        ["Blockfire.Platform.Resources.Entries"] = "resource registrations, locked",
        // The development log: one file and one standard error per process, locked.
        ["Blockfire.Platform.Diagnostics.DevLog._history"] = "the log's recent lines",
        ["Blockfire.Platform.Diagnostics.DevLog._captures"] = "the log's open captures",
        ["Blockfire.Platform.Diagnostics.DevLog._toStdErr"] = "the log's sinks",
        ["Blockfire.Platform.Diagnostics.DevLog._file"] = "the log's sinks",
        ["Blockfire.Platform.Diagnostics.DevLog._filePath"] = "the log's sinks",
        // A record per progress store, found through the store a runtime plays on (a weak table, locked inside).
        ["Blockfire.Game.PlayStatistics.ByStore"] = "records by store",
        // A rule's constant table, never written.
        ["Blockfire.Game.AbbrevationUtility.abbrevations"] = "the abbreviations' table",
        // The window's display and the audio device: one per process.
        ["Blockfire.Desktop.Window.DisplayCheck._x11"] = "the display's handle",
        ["Blockfire.Desktop.Window.DisplayCheck._held"] = "the display's handle",
        ["Blockfire.Desktop.Window.DisplayCheck.<ScreenSize>k__BackingField"] = "the display's size",
        ["Blockfire.Desktop.Window.RaylibLog._routed"] = "raylib's log, routed once",
        ["Blockfire.Desktop.Audio.RaylibAudioBackend.s_mixer"] = "the audio device's mixer",
        ["Blockfire.Desktop.Audio.RaylibAudioBackend.s_alsaQuiet"] = "the audio device's library, quietened once",
    };

    private static readonly Type[] Collections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>),
        typeof(SortedList<,>), typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(ConditionalWeakTable<,>),
        typeof(ConcurrentDictionary<,>), typeof(ConcurrentQueue<>), typeof(ConcurrentBag<>), typeof(ConcurrentStack<>),
    ];

    private static bool Own(Type t) => Assemblies.Contains(t.Assembly) || t.Assembly == typeof(ClassWideValuesTests).Assembly;

    private static bool IsCollection(Type t) => t.IsGenericType && Collections.Contains(t.GetGenericTypeDefinition());

    // One of our own classes with a field that can be written: a singleton that keeps play state.
    private static bool KeepsState(Type t)
    {
        if (t.IsValueType || !Own(t)) return false;
        for (var c = t; c != null && Own(c); c = c.BaseType)
            if (c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsInitOnly || IsCollection(f.FieldType)))
                return true;
        return false;
    }

    internal static List<string> StaticState(IEnumerable<Type> types)
    {
        var found = new List<string>();
        foreach (var type in types)
        {
            // What the compiler writes (cached lambdas and method groups) is no value of ours.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                if (!f.IsInitOnly || IsCollection(f.FieldType) || KeepsState(f.FieldType)) found.Add($"{type.FullName}.{f.Name}");
            }
        }
        return found;
    }

    [Fact]
    public void No_class_wide_value_lives_outside_the_game_state()
    {
        var found = StaticState(Assemblies.SelectMany(a => a.GetTypes()));
        Assert.Equal([], found.Where(name => !ProcessWide.ContainsKey(name)).ToArray());
        // The list stays honest: every entry still names a static that is there.
        Assert.Equal([], ProcessWide.Keys.Where(name => !found.Contains(name)).ToArray());
    }

    // What a careless edit adds, and what the scan must see.
    private static class PlantedField { public static int X = 1; }
    private static class PlantedList { public static readonly List<int> Places = new(); }
    private static class PlantedEvent { public static event Action? Happened { add => s_happened += value; remove => s_happened -= value; } private static Action? s_happened; public static void Raise() => s_happened?.Invoke(); }
    private static class PlantedFieldEvent { public static event Action? Happened; public static void Raise() => Happened?.Invoke(); }
    private sealed class Keeper { public int Count = 1; }
    private static class PlantedKeeper { public static readonly Keeper Instance = new(); }
    private static class PlantedWeakTable { public static readonly ConditionalWeakTable<object, object> ByKey = new(); }
    // What is fine: constants, read-only values and arrays of constants, a read-only singleton.
    private static class Fine { public const int A = 1; public static readonly int B = 2; public static readonly float[] Table = [1f]; public static readonly string C = "c"; }

    [Theory]
    [InlineData(typeof(PlantedField), "X")]
    [InlineData(typeof(PlantedList), "Places")]
    [InlineData(typeof(PlantedEvent), "s_happened")]
    [InlineData(typeof(PlantedFieldEvent), "Happened")]
    [InlineData(typeof(PlantedKeeper), "Instance")]
    [InlineData(typeof(PlantedWeakTable), "ByKey")]
    public void A_planted_class_wide_value_is_found(Type planted, string field)
    {
        Assert.Equal([$"{planted.FullName}.{field}"], StaticState([planted]));
    }

    [Fact]
    public void Constants_and_read_only_tables_are_not_values()
    {
        Assert.Empty(StaticState([typeof(Fine)]));
    }
}
