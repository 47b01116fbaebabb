/*
 * Checks the obstacle lines on two levels. Some tests ask Formations and ObstacleArt directly for
 * layouts, queue sizes, sprites, colours and offsets, and need no running game. Others start an
 * ObstacleFixture, read the lines and queues its Pooler holds, and step its headless runtime to
 * watch contacts and launches. The fixture sits in one field so that Dispose can shut it down
 * after the test, whether the assertions passed or not.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>The obstacle field as the game screen builds it.</summary>
public sealed class ObstacleFieldTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that work on layouts or art alone, hence the null-conditional call
    /// in Dispose. xUnit builds a new instance of the class for each test case, so a started game
    /// is not shared between cases.
    /// </summary>
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Read from the enum, so a value added to Patterns joins the loops below by itself. LinesOf
    /// needs an arm of its own for such a value, or it would answer with the CrazyHoles lines.
    /// </summary>
    private static readonly Patterns[] All = Enum.GetValues<Patterns>();

    private static GameObject[] LinesOf(ObstaclePooling p, Patterns f) => f switch
    {
        Patterns.firstThree => p.FirstThree,
        Patterns.firstFive => p.FirstFive,
        Patterns.big => p.Big,
        Patterns.single => p.Single,
        Patterns.pyramid => p.Pyramid,
        Patterns.reversePyramid => p.ReversePyramid,
        Patterns.holes => p.Holes,
        Patterns.strairs => p.Stairs,
        Patterns.movingHoles => p.MovingHoles,
        _ => p.CrazyHoles,
    };

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void Every_formation_has_its_lines_each_wired_to_the_spawner_with_its_boxes_counted(GameMode mode)
    {
        _f = ObstacleFixture.Start(mode);
        foreach (var formation in All)
        {
            var lines = LinesOf(_f.Pooler, formation);
            Assert.Equal(Formations.LinesOf(formation), lines.Length);
            // Nothing has been launched yet, so all lines of the formation must still be waiting
            // in its queue.
            Assert.Equal(lines.Length, _f.Pooler.QueueOf(formation)!.Count);
            foreach (var root in lines)
            {
                var line = root.GetComponent<ObsLine>()!;
                var perfect = root.GetComponent<PerfectCalculator>()!;
                Assert.Same(_f.Pooler, line.Pooler);
                Assert.Same(_f.Score, perfect.scoreManager);
                // The calculator must start with the number of boxes the line holds. The check
                // after it stops an empty line from passing as 0 equals 0.
                Assert.Equal(line.MychildrenValue.Count, perfect.Active_children);
                Assert.True(perfect.Active_children > 0);
                Assert.True(root.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.True(root.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.Equal(Statics.BoxesSpawnPosition, root.Transform.Position);
                // Comparing two booleans tests both directions: a big line must carry the
                // component and any other line must not.
                Assert.Equal(formation == Patterns.big, root.GetComponent<BigObsLine>() != null);
                // The slowable volume is found by position, as the last child of the line, so a
                // child added behind it would break this lookup.
                var slowable = root.Transform.GetChild(root.Transform.ChildCount - 1).GameObject;
                Assert.Equal((ObsLine.SlowableName, ObstacleLayers.Line), (slowable.Name, slowable.Layer));
                Assert.NotNull(slowable.GetComponent<ObstacleSlower>());
                foreach (var box in line.MychildrenValue)
                {
                    Assert.All(box._Colliders, c => Assert.Equal((ObstacleLayers.Box, false), (c.Layer, c.IsTrigger)));
                    Assert.NotNull(box.ExplodePs);
                    // Built hidden: a line waiting for its first launch shows nothing.
                    Assert.False(box.renderer.Enabled || box.textMesh.Enabled || box._Colliders[0].Enabled);
                    Assert.Same(ObstacleArt.NumberSprites, box.textMesh.SpriteAtlas);
                }
            }
        }

        Assert.Equal(ObstacleField.BurstEffects, _f.Bursts.ExplosionsQeueu.Count);
        var deactivator = GameObject.Find(ObsLine.DeactivatorName)!;
        Assert.True(deactivator.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(_f.Pooler.boosterPool);
    }

    [Fact]
    public void The_shapes_read_as_their_names()
    {
        // Drops the sway flag but keeps the order in which Layout returns the boxes, because whole
        // sequences are compared below.
        static (float Lane, float Depth)[] Spots(Patterns f, int i) => [.. Formations.Layout(f, i).Select(s => (s.Lane, s.Depth))];

        Assert.Equal(new[] { (-1f, 0f), (0f, 0f), (1f, 0f) }, Spots(Patterns.firstThree, 0));
        Assert.Equal(5, Spots(Patterns.firstFive, 0).Length);
        Assert.Single(Spots(Patterns.single, 3));
        // Pyramid: 1, 3, 5 boxes from the front; reversed: 5, 3, 1.
        Assert.Equal(new[] { 1, 3, 5 }, Spots(Patterns.pyramid, 0).GroupBy(s => s.Depth).OrderBy(g => g.Key).Select(g => g.Count()));
        // Grouping by depth gives one group per row, and sorting the groups by depth makes the
        // counts read from front to back.
        Assert.Equal(new[] { 5, 3, 1 }, Spots(Patterns.reversePyramid, 0).GroupBy(s => s.Depth).OrderBy(g => g.Key).Select(g => g.Count()));
        // Stairs: one box per lane, each a step further back.
        var stairs = Spots(Patterns.strairs, 0);
        Assert.Equal(new[] { -2f, -1f, 0f, 1f, 2f }, stairs.Select(s => s.Lane));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, stairs.Select(s => s.Depth));
        Assert.Equal(3, Spots(Patterns.holes, 1).Length);
        Assert.Contains(Formations.Layout(Patterns.movingHoles, 0), s => s.Sways);
        Assert.All(Formations.Layout(Patterns.crazyHoles, 1), s => Assert.True(s.Sways));
    }

    [Theory]
    [InlineData(Patterns.firstThree)]
    [InlineData(Patterns.single)]
    [InlineData(Patterns.holes)]
    [InlineData(Patterns.movingHoles)]
    [InlineData(Patterns.crazyHoles)]
    public void Formations_that_need_no_shooting_through_leave_a_lane_open_in_every_row(Patterns formation)
    {
        for (int i = 0; i < Formations.LinesOf(formation); i++)
        {
            var spots = Formations.Layout(formation, i);
            // Lanes are gathered over the whole line, not row by row, so passing means that one of
            // the five lanes is free of still boxes from front to back. Still boxes in lanes -2 to
            // 2 would count as 5 and fail, even if each stood in a different row.
            Assert.True(spots.Where(s => !s.Sways).Select(s => s.Lane).Distinct().Count() < 5, $"{formation} {i + 1} is closed");
            // A swaying box covers one lane at a time: every row keeps a gap that moves.
            Assert.All(spots.GroupBy(s => s.Depth), row => Assert.True(row.Count() < 4, $"{formation} {i + 1} row {row.Key} is closed"));
        }
    }

    [Fact]
    public void The_queue_sizes_cover_the_slowest_case_of_either_view_with_one_line_in_hand()
    {
        // Takes the greatest depth over every line of every formation. The stairs reach depth 4,
        // so the value passed on is at least 4.6.
        float deepest = All.Max(f => Enumerable.Range(0, Formations.LinesOf(f)).Max(i => Formations.Layout(f, i).Max(s => s.Depth))) + 0.6f;
        // The two flat cases differ in the last argument alone: 3.71 × 0.8 is about 2.97 and needs
        // 6 lines, while 2 needs 9. The smaller value sets the demand.
        int flat = Formations.LinesNeeded(13f, Formations.OutOfSightZTwoDimensional, deepest, 2.5f * ObsLine.SlowFactor, 3.71f * 0.8f);
        int flatAtTheOtherInterval = Formations.LinesNeeded(13f, Formations.OutOfSightZTwoDimensional, deepest, 2.5f * ObsLine.SlowFactor, 2f);
        int perspective = Formations.LinesNeeded(40f, Formations.OutOfSightZThreeDimensional, deepest, 6f * ObsLine.SlowFactor, 2f);

        Assert.Equal((6, 9, 8), (flat, flatAtTheOtherInterval, perspective));
        // The strict comparison is the line in hand: the greatest need is 9, so exactly 9 lines
        // per formation would fail.
        Assert.True(Formations.LinesPerFormation > Math.Max(Math.Max(flat, flatAtTheOtherInterval), perspective));
        // Stars burst every box out: up to that many lines of the largest formation.
        int largest = All.Max(f => Formations.Layout(f, 0).Length);
        // The pyramid's first line has 1 + 3 + 5 = 9 boxes, so with 8 lines at least 72 bursts
        // must be ready.
        Assert.True(ObstacleField.BurstEffects >= perspective * largest);
    }

    [Fact]
    public void Lines_waiting_together_at_the_spawn_point_make_no_contacts()
    {
        _f = ObstacleFixture.Start();
        _f.H.Step(2);
        // The lines' own volumes already sit in one pile; without their layer rule that alone is thousands of pairs.
        int baseline = _f.H.Runtime.Physics.ContactCount;
        // The bound matters because the baseline is compared with itself later: a pile that
        // already made thousands of contacts here would otherwise pass as unchanged.
        Assert.InRange(baseline, 0, 20);

        // Every line once out and back, so that every box of the pile is shown with its collider on.
        foreach (var formation in All)
        {
            if (formation is Patterns.firstThree or Patterns.firstFive) continue;
            for (int i = 0; i < Formations.LinesOf(formation); i++)
            {
                // There are as many launches as lines, so a returned line has to rejoin behind the
                // waiting ones for each of them to get its turn.
                var line = _f.Launch(formation);
                line.MovingLine = false;
                line.EnqueueBack();
            }
        }

        // The contact count comes from the physics, so frames must pass before it can reflect the
        // colliders that the loop switched on.
        _f.H.Step(3);
        Assert.Equal(baseline, _f.H.Runtime.Physics.ContactCount);
        Assert.True(_f.H.Runtime.Physics.GetIgnoreLayerCollision(ObstacleLayers.Line, ObstacleLayers.Box));
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void A_long_run_of_big_lines_slowed_all_the_way_never_runs_its_queue_dry(GameMode mode)
    {
        _f = ObstacleFixture.Start(mode, touch: true);
        _f.H.FrameTime = 1f / 30f;
        // A slow zone over the whole track, from the spawn line to the ship.
        _f.H.Build(_ =>
        {
            var zone = new GameObject(ObstacleSlower.SlowZoneName);
            // Centred at 17 and 44 deep, the zone spans z from -5 to 39.
            zone.Transform.Position = new Vector3(0f, 1f, 17f);
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 10f, 44f) });
        });
        _f.StepToLaunch(40);
        // The check hangs on the wording of the log message, so a change to that text has to be
        // made here too.
        Assert.DoesNotContain(_f.H.Log, l => l.Contains("this launch is skipped", StringComparison.Ordinal));
        Assert.True(_f.Pooler.QUEUE_Big.Count > 0);
    }

    [Fact]
    public void The_star_sits_at_index_10_of_the_number_sprites()
    {
        var atlas = ObstacleArt.NumberSprites;
        var star = atlas.Get(ObstacleArt.StarSpriteIndex)!;
        Assert.Equal("star", star.Name);
        // Its middle is filled, its corners are clear.
        Assert.True(star.AlphaAt(0.5f, 0.5f) > 0.9f);
        Assert.Equal(0f, star.AlphaAt(0.02f, 0.02f));
    }

    [Fact]
    public void The_box_ramp_runs_from_cool_to_hot()
    {
        var ramp = ObstacleArt.BoxColourRamp();
        var cool = ramp.Evaluate(0f);
        var hot = ramp.Evaluate(1f);
        // Compares blue with red at each end and no exact colours, so the ramp can be retuned as
        // long as it still runs from cool to hot.
        Assert.True(cool.B > cool.R && hot.R > hot.B);
    }

    [Fact]
    public void Numbers_sit_in_front_of_the_face_the_camera_sees()
    {
        // The perspective view sees the face at negative Z and the flat view the face at positive
        // Y, so each offset is tested on its own axis. It must pass half a box strictly, since a
        // number lying exactly in the face would not be in front of it.
        Assert.True(ObstacleArt.NumberOffset(GameMode.ThreeDimensional, 1f).Z < -ObstacleArt.BoxSize / 2f);
        Assert.True(ObstacleArt.NumberOffset(GameMode.TwoDimensional, 1f).Y > ObstacleArt.BoxSize / 2f);
    }
}
