/*
 * Checks how Resources hands out assets by path: ready-made ones as registered, factory-made ones
 * created on first load and then reused. Registrations belong to the process, while what a factory
 * made belongs to the runtime that asked for it, so a new launch or another thread's runtime gets
 * its own copy. A load that fails returns null and is logged once per path within a launch. The
 * tests read those log lines through a capture opened with each test instance.
 */
using Blockfire.Platform.Audio;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Platform.Tests;

/// <summary>The registry is process-wide: each test uses paths of its own so that none sees another's.</summary>
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance, as registrations made here are not removed afterwards.
    /// </summary>
    private readonly string _root = "test-" + Guid.NewGuid().ToString("N") + "/";
    private readonly DevLogCapture _log = DevLog.Capture();

    public void Dispose() => _log.Dispose();

    private static Sprite MakeSprite(string name) => new(name, new Texture(name, 4, 4));

    [Fact]
    public void Registered_sprites_load_by_path_and_a_factory_runs_once()
    {
        var on = MakeSprite("on");
        // Counts factory runs; the two loads of path 0 below must leave it at 1.
        int made = 0;
        Resources.Register(_root + "MusicBtnSprites/1", on);
        Resources.Register(_root + "MusicBtnSprites/0", () =>
        {
            made++;
            return MakeSprite("off");
        });

        Assert.Same(on, Resources.Load<Sprite>(_root + "MusicBtnSprites/1"));
        var off = Resources.Load<Sprite>(_root + "MusicBtnSprites/0");
        Assert.Equal("off", off?.Name);
        Assert.Same(off, Resources.Load<Sprite>(_root + "MusicBtnSprites/0"));
        Assert.Equal(1, made);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Unknown_path_gives_null_with_one_log_line()
    {
        Resources.Register(_root + "MusicBtnSprites/1", MakeSprite("on"));

        Assert.Null(Resources.Load<Sprite>(_root + "MusicBtnSprites/2"));
        Assert.Null(Resources.Load<Sprite>(_root + "MusicBtnSprites/2"));
        Assert.Null(Resources.Load<Sprite>(_root + "musicbtnsprites/1")); // paths are exact

        // The path was asked for twice but is logged once, because a miss already reported is not
        // reported again.
        var line = Assert.Single(_log.Lines, l => l.Contains(_root + "MusicBtnSprites/2", StringComparison.Ordinal));
        Assert.StartsWith("No resource is registered", line, StringComparison.Ordinal);
        // One line for path 2 and one for the lower-case path, which counts as a different path.
        Assert.Equal(2, _log.Lines.Count);
    }

    [Theory]
    [InlineData("wrong kind")]
    [InlineData("factory throws")]
    [InlineData("factory gives nothing")]
    public void Resource_that_cannot_be_had_as_asked_gives_null_with_one_log_line(string fault)
    {
        string path = _root + "thing";
        switch (fault)
        {
            case "wrong kind": Resources.Register(path, AudioClip.Create("tick", new float[10], 1, 1000)); break;
            // The type argument is spelled out because a lambda that only throws gives the
            // compiler no type to infer.
            case "factory throws": Resources.Register<Sprite>(path, () => throw new InvalidDataException("bad pixels")); break;
            default: Resources.Register<Sprite>(path, () => null!); break;
        }

        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Null(Resources.Load<Sprite>(path));
        // The two loads above must share one line, whether the failure lies in the kind, an
        // exception or a null result.
        Assert.Single(_log.Lines, l => l.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void Fresh_launch_keeps_registrations_and_makes_factory_assets_anew()
    {
        var made = MakeSprite("made");
        Resources.Register(_root + "made", made);
        Resources.Register(_root + "lazy", () => MakeSprite("lazy"));
        // Loaded before the launch below, so this sprite must not turn up again inside it.
        var first = Resources.Load<Sprite>(_root + "lazy");
        Assert.Null(Resources.Load<Sprite>(_root + "missing"));

        using (HeadlessRuntime.Launch())
        {
            Assert.True(Resources.IsRegistered(_root + "lazy"));
            var second = Resources.Load<Sprite>(_root + "lazy");
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            // A sprite registered ready-made is the same object before and after the launch, as no
            // factory is there to make another.
            Assert.Same(made, Resources.Load<Sprite>(_root + "made"));
            Assert.Null(Resources.Load<Sprite>(_root + "missing"));
        }

        // The missing path is reported again by the new launch.
        Assert.Equal(2, _log.Lines.Count(l => l.Contains(_root + "missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void Registering_a_path_again_replaces_it()
    {
        var a = MakeSprite("a");
        var b = MakeSprite("b");
        Resources.Register(_root + "p", a);
        // Loading a before it is replaced matters: a result remembered from this load would
        // otherwise hide b.
        Assert.Same(a, Resources.Load<Sprite>(_root + "p"));
        Resources.Register(_root + "p", b);
        Assert.Same(b, Resources.Load<Sprite>(_root + "p"));
    }

    [Fact]
    public void Each_runtime_makes_its_own_factory_assets_and_shares_the_made_ones()
    {
        var made = MakeSprite("made");
        int calls = 0;
        Resources.Register(_root + "made", made);
        Resources.Register(_root + "lazy", () =>
        {
            // The factory runs on two threads in this test, so the count is raised atomically.
            Interlocked.Increment(ref calls);
            return MakeSprite("lazy");
        });

        using var a = HeadlessRuntime.Launch();
        var fromA = Resources.Load<Sprite>(_root + "lazy");
        Sprite? fromB = null, sharedInB = null;
        // The second runtime gets a thread of its own, which leaves a current on the test thread
        // for the final load.
        var other = new Thread(() =>
        {
            using var b = HeadlessRuntime.Launch();
            fromB = Resources.Load<Sprite>(_root + "lazy");
            sharedInB = Resources.Load<Sprite>(_root + "made");
            Assert.Same(fromB, Resources.Load<Sprite>(_root + "lazy"));
        });
        other.Start();
        // Waits for the thread to end, so that fromB and sharedInB are set and visible before they
        // are checked.
        other.Join();

        Assert.NotNull(fromA);
        Assert.NotNull(fromB);
        Assert.NotSame(fromA, fromB);
        Assert.Same(made, sharedInB);
        // Loading in b and disposing it must not have dropped or replaced what a had made.
        Assert.Same(fromA, Resources.Load<Sprite>(_root + "lazy"));
        // One factory run for each runtime; the repeated loads in both added none.
        Assert.Equal(2, calls);
    }
}
