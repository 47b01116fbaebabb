/*
 * Walks by reflection over every field of the structs grouped in GameState, so a newly added value
 * is covered without editing the tests. One test fills the values, captures a ReplayStart and
 * restores it into a second runtime; another fills them, relaunches in the same runtime and
 * compares with a new GameState. Static names such as PlayerData.power reach the set of whichever
 * runtime is current, so the order of launching, stepping and entering decides which set a line
 * touches.
 */
using System.Numerics;
using System.Reflection;
using Blockfire.Platform;
using Blockfire.Platform.Replay;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The class-wide values, one set per runtime: a replay's start carries every one that outlives a
/// reload, a fresh launch gives them all back, and the rules' names reach the current runtime's.
/// </summary>
public sealed class GameStateTests
{
    // Fields of the set a start does not carry, and why. Anything else must come back from a start.
    private static readonly Dictionary<string, string> NotCarried = new(StringComparer.Ordinal)
    {
        ["Statics.instance"] = "the tuning object is made anew with the game screen; its values come back when it is built",
        ["Statics.GameMode"] = "the start's view mode carries it",
        ["Statics.ViewOverride"] = "the start's view mode carries it",
        ["Statics.BoxesSpawnPosition"] = "set afresh at every load of the game screen",
        ["AudioManager.instance"] = "the sound manager is made anew by the start-up screen",
        ["RunTally.instance"] = "one per game screen",
        ["StartEnvMove.StagedOver"] = "its subscribers are objects of the screen, and the stage clears them as it starts",
        ["AttractMode.Demo"] = "a show plays on a copy of the progress, which is never recorded",
        ["GameTables.Current"] = "the tables are the build's; only the lab plays others, and replays them with its own",
        ["ObstacleValue.BurstScratch"] = "scratch, empty between frames",
        ["RunReplays.PendingTuning"] = "the replay's own bookkeeping",
        ["RunReplays.CachedScreenLoads"] = "the replay's own bookkeeping",
        ["RunReplays.Boxes"] = "the replay's own bookkeeping",
        ["RunReplays.Towers"] = "the replay's own bookkeeping",
        ["RunReplays.BeforeTouch"] = "the replay's own bookkeeping",
        ["RunReplays.Hangar"] = "the replay's own bookkeeping",
    };

    /// <summary>
    /// Used at both levels, for the groups in GameState and for the values in each group. Private
    /// fields count too; static ones do not.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every value of the set, as "Class.field", with a way to read and write it.</summary>
    private static IEnumerable<(string Name, Type Type, Func<GameState, object?> Get, Action<GameState, object?> Set)> Values()
    {
        foreach (var group in typeof(GameState).GetFields(Fields))
        {
            Assert.True(group.FieldType.IsValueType, $"GameState.{group.Name} groups a class's values in a struct");
            foreach (var f in group.FieldType.GetFields(Fields))
            {
                var (g, v) = (group, f);
                yield return ($"{group.Name}.{f.Name}", f.FieldType,
                    state => v.GetValue(g.GetValue(state)),
                    (state, value) =>
                    {
                        // GetValue returns a boxed copy of the struct, so setting the field
                        // changes only that copy. Without writing the box back, the state would
                        // keep its old value.
                        object box = g.GetValue(state)!;
                        v.SetValue(box, value);
                        g.SetValue(state, box);
                    });
            }
        }
    }

    /// <summary>A value unlike the fresh one, different for each <paramref name="n"/>; null for what a test cannot make up (objects of a screen).</summary>
    private static object? Distinct(Type type, int n) => type switch
    {
        // Small: within what a start may hold.
        _ when type == typeof(int) => n,
        _ when type == typeof(float) => n + 0.5f,
        _ when type == typeof(bool) => true,
        _ when type == typeof(Vector3) => new Vector3(n, n + 1, n + 2),
        _ when type == typeof(GameMode) || type == typeof(GameMode?) => GameMode.TwoDimensional,
        _ => null,
    };

    private static string Show(object? value) => value switch
    {
        null => "null",
        List<Vector3> places => $"[{string.Join(' ', places)}]",
        _ => value.ToString() ?? "",
    };

    [Fact]
    public void A_replays_start_carries_every_class_wide_value_but_those_listed_with_their_reason()
    {
        var set = new Dictionary<string, object?>();
        using (var h = GameLaunch.Start())
        {
            var state = GameState.Of(h.Runtime);
            int n = 0;
            foreach (var (name, type, get, put) in Values())
            {
                if (NotCarried.ContainsKey(name)) continue;
                // Counts carried values only, so numbers differ from field to field and a mix-up
                // of two shows: the third carried value is 3 if an int and 3.5 if a float.
                n++;
                // Distinct returns null for lists, so they are filled in place. The expected side
                // keeps a copy from ToList, not the live list, and the places depend on n so that
                // two swapped lists would differ.
                if (get(state) is List<Vector3> places)
                {
                    places.Add(new Vector3(-9f, -15f, 95 + n));
                    places.Add(new Vector3(4f, -15f, 98 + n));
                    set[name] = places.ToList();
                    continue;
                }

                object? value = Distinct(type, n);
                // This is where a new field fails if Distinct cannot make up a value for its type.
                // It then needs either a case there or an entry with a reason in NotCarried.
                Assert.True(value != null, $"{name} ({type.Name}) is neither carried nor listed as not carried");
                put(state, value);
                set[name] = value;
            }

            var start = ReplayStart.Capture(h.Runtime, RunReplays.Instance);
            // The made-up values must also pass the start's own check; if not, its problem text
            // becomes the failure message.
            Assert.True(RunReplays.Instance.CheckStart(start, out string problem), problem);

            using var replay = GameLaunch.Start();
            RunReplays.Instance.Restore(replay.Runtime, start);
            var back = GameState.Of(replay.Runtime);
            // Two separate sets show that the values travelled through the captured start and were
            // not simply shared.
            Assert.NotSame(state, back);
            var wrong = new List<string>();
            foreach (var (name, _, get, _) in Values())
            {
                // Skips the fields that were never filled, which are those in NotCarried.
                if (!set.TryGetValue(name, out var expected)) continue;
                object? got = get(back);
                // List equality is by reference, so places are compared one by one. Everything
                // else goes through Equals, which copes with boxed values and null.
                bool same = expected is List<Vector3> e ? got is List<Vector3> g && e.SequenceEqual(g) : Equals(expected, got);
                if (!same) wrong.Add($"{name}: set {Show(expected)}, back {Show(got)}");
            }

            Assert.Empty(wrong);
        }
    }

    [Fact]
    public void The_list_of_values_not_carried_names_only_values_of_the_set()
    {
        var names = Values().Select(v => v.Name).ToHashSet();
        // Catches entries left behind when a field is renamed or removed. Comparing arrays makes
        // the failure show the stale names.
        Assert.Equal([], NotCarried.Keys.Where(k => !names.Contains(k)).ToArray());
    }

    [Fact]
    public void A_start_carries_the_view_mode_into_both_view_values()
    {
        using var h = GameLaunch.Start(mode: GameMode.TwoDimensional);
        var start = ReplayStart.Capture(h.Runtime, RunReplays.Instance);
        Assert.Equal((byte)GameMode.TwoDimensional, start.ViewMode);

        // Launched in the other mode, so both view values must be overwritten by Restore to pass.
        using var replay = GameLaunch.Start(mode: GameMode.ThreeDimensional);
        RunReplays.Instance.Restore(replay.Runtime, start);
        Assert.Equal((GameMode?)GameMode.TwoDimensional, Statics.ViewOverride);
        Assert.Equal(GameMode.TwoDimensional, Statics.GameMode);
    }

    [Fact]
    public void A_fresh_launch_in_a_running_program_gives_back_every_class_wide_value()
    {
        // A few seconds of real play come first, so that values Distinct cannot make up, such as
        // references to screen objects, get a chance to be filled as well.
        using var h = GameLaunch.ToGameScreen(mode: GameMode.TwoDimensional);
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        GameLaunch.Find<UIManager>().DisableTutorial();
        h.StepSeconds(3f);
        var played = GameState.Of(h.Runtime);
        int n = 0;
        foreach (var (_, type, get, put) in Values())
        {
            // Here n counts every field, including those a start does not carry, since a fresh
            // launch must reset them too. Lists of places get one entry; any other type without a
            // made-up value keeps what play left in it.
            if (Distinct(type, ++n) is { } value) put(played, value);
            else if (get(played) is List<Vector3> places) places.Add(Vector3.One);
        }

        // The relaunch happens inside the same runtime, with a new settings store so that the
        // played session's store is not read again.
        FreshLaunch.Run(h.Runtime, new MemorySettingsStore(), h.Runtime.Analytics);

        // What a process starts with.
        var fresh = new GameState();
        var state = GameState.Of(h.Runtime);
        Assert.NotSame(played, state);
        var wrong = new List<string>();
        foreach (var (name, _, get, _) in Values())
        {
            object? expected = get(fresh), got = get(state);
            // Places are compared by content, and a list of obstacles must be empty. For the
            // remaining reference types Equals normally means the same object, or null on both
            // sides.
            bool same = expected is List<Vector3> e ? got is List<Vector3> g && e.SequenceEqual(g)
                : expected is List<ObstacleValue> ? got is List<ObstacleValue> { Count: 0 }
                : Equals(expected, got);
            if (!same) wrong.Add($"{name}: {Show(got)}, fresh {Show(expected)}");
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void The_rules_names_reach_the_current_runtimes_values_only()
    {
        using var a = GameLaunch.Start();
        using var b = GameLaunch.Start();
        // b was made last: it is current.
        PlayerData.power = 7;
        // Reads and writes through the static name, so both directions have to reach b: 7 + 1 = 8.
        PlayerData.power += 1;
        LeftGrid.LeftTowers.Add(Vector3.One);
        Assert.Equal(8, GameState.Of(b.Runtime).PlayerData.power);
        Assert.Equal(0, GameState.Of(a.Runtime).PlayerData.power);
        Assert.Empty(GameState.Of(a.Runtime).LeftGrid.LeftTowers);

        // Stepping a makes it current; so does any frame, load or build.
        a.Step();
        Assert.Equal(0, PlayerData.power);
        PlayerData.power = 3;
        // Building on b makes it current before the callback runs, and it stays current
        // afterwards, as the next line shows.
        b.Build(_ => Assert.Equal(8, PlayerData.power));
        Assert.Equal(8, PlayerData.power);
        // Enter switches the current runtime without running a frame. Each set has kept its own
        // number: 3 in a, 8 in b.
        a.Runtime.Enter();
        Assert.Equal(3, PlayerData.power);
        Assert.Equal(8, GameState.Of(b.Runtime).PlayerData.power);
    }

    [Fact]
    public void A_disposed_runtime_is_no_longer_current()
    {
        // No using here, because disposing is the step under test and the check has to come after
        // it.
        var h = GameLaunch.Start();
        Assert.Same(h.Runtime, Runtime.Current);
        h.Dispose();
        Assert.Null(Runtime.Current);
    }
}
