/*
 * Checks how the stage's scenery is placed, moved, recycled and switched on and off in a headless
 * runtime. The tower tests share the static lists LeftGrid.LeftTowers and RightGrid.RightTowers: a
 * grid appends its places when built, a tower takes one out, and contact with a Deactivator puts
 * one back. Grids must run before Piece, because it launches the runtime into _h, sets the view
 * mode and fills the lists. The other tests load the game through StageTestKit and step it to the
 * moment they examine.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>The side towers and their grids, the scenery before the first touch, the bob, the ground's scroll and the small helpers.</summary>
public sealed class StageSceneryTests : IDisposable
{
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>A fresh launch holding only the two grids of a view mode and whatever else the test builds.</summary>
    private void Grids(GameMode mode, Action? more = null)
    {
        _h = HeadlessRuntime.Launch();
        // The mode must be set before the build, since a grid lists the places of the mode it
        // finds when it is built.
        Statics.GameMode = mode;
        _h.Build(_ =>
        {
            new GameObject("LeftGrid").AddComponent(new LeftGrid());
            new GameObject("RightGrid").AddComponent(new RightGrid());
            more?.Invoke();
        });
    }

    /// <summary>
    /// Gives 36 rows, 3 units apart, from z 95 to z 200.
    /// </summary>
    private static float[] Zs => Enumerable.Range(0, 36).Select(i => 95f + 3f * i).ToArray();

    /// <summary>
    /// Lists all x values of one row before the next z, the order in which the grids fill their
    /// lists; the comparison depends on it.
    /// </summary>
    private static Vector3[] Expected(float[] xs) =>
        Zs.SelectMany(z => xs.Select(x => new Vector3(x, -15f, z))).ToArray();

    [Theory]
    [InlineData(GameMode.ThreeDimensional, new[] { -9f, -12f, -15f, -18f, -21f, -24f }, new[] { 4f, 6f, 8f, 10f, 12f })]
    [InlineData(GameMode.TwoDimensional, new[] { -3.5f }, new[] { 3.5f, 5.5f })]
    public void Each_grid_lists_its_sides_places_z_outer_and_x_inner(GameMode mode, float[] leftX, float[] rightX)
    {
        Grids(mode);
        Assert.Equal(Expected(leftX), LeftGrid.LeftTowers);
        Assert.Equal(Expected(rightX), RightGrid.RightTowers);
        // Each count is 36 rows times the number of x values: 36 × 6 = 216 and 36 × 5 = 180 in
        // perspective, 36 × 1 and 36 × 2 in the flat view.
        Assert.Equal(mode == GameMode.ThreeDimensional ? (216, 180) : (36, 72), (LeftGrid.LeftTowers.Count, RightGrid.RightTowers.Count));
    }

    [Fact]
    public void Every_build_appends_the_grid_of_its_mode_and_nothing_clears_the_lists_but_a_fresh_launch()
    {
        Grids(GameMode.ThreeDimensional);
        Statics.GameMode = GameMode.TwoDimensional;
        _h!.Build(_ =>
        {
            new GameObject("LeftGrid").AddComponent(new LeftGrid());
            new GameObject("RightGrid").AddComponent(new RightGrid());
        });
        Assert.Equal((216 + 36, 180 + 72), (LeftGrid.LeftTowers.Count, RightGrid.RightTowers.Count));
        // Index 216 is the first entry after the 216 perspective places, which shows that the
        // second build appended its places at the end.
        Assert.Equal(new Vector3(-3.5f, -15f, 95f), LeftGrid.LeftTowers[216]);

        // The first runtime is ended by hand because _h is about to hold the second one, and
        // Dispose ends only what _h holds then.
        _h.Dispose();
        _h = HeadlessRuntime.Launch();
        Assert.Empty(LeftGrid.LeftTowers);
        Assert.Empty(RightGrid.RightTowers);
    }

    [Fact]
    public void The_game_screen_adds_its_grids_at_every_build_less_the_places_its_towers_take()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var towers = GameObject.FindObjectsOfType<EnvMoves>();
        // LineCode 1 stands for the left side and −1 for the right. Hovering pieces are left out
        // of the count because their places stay listed.
        int leftTaken = towers.Count(t => t.LineCode == 1 && !t.CompareTag("Hovering"));
        int rightTaken = towers.Count(t => t.LineCode == -1 && !t.CompareTag("Hovering"));
        Assert.Equal((216 - leftTaken, 180 - rightTaken), (LeftGrid.LeftTowers.Count, RightGrid.RightTowers.Count));
        Assert.Contains(towers, t => t.CompareTag("Hovering"));

        _h.Load(GameScreens.Game);
        _h.Step();
        // Reloading appends full grids again and the new towers take as many places as the first
        // ones did, so the remainder doubles.
        Assert.Equal((2 * (216 - leftTaken), 2 * (180 - rightTaken)), (LeftGrid.LeftTowers.Count, RightGrid.RightTowers.Count));
    }

    /// <summary>
    /// Builds one scenery piece and steps a frame, in which it takes its place, so the returned
    /// piece already stands where the grid put it. The collider is what a Deactivator touches
    /// later. With an empty list or line code 0 the piece stays at the given position.
    /// </summary>
    private EnvMoves Piece(int lineCode, Vector3 at, bool hovering = false)
    {
        EnvMoves? piece = null;
        _h!.Build(_ =>
        {
            var o = new GameObject("Piece") { Tag = hovering ? "Hovering" : "Untagged", Layer = StageLayers.Scenery };
            o.Transform.Position = at;
            o.AddComponent(new BoxCollider { Size = Vector3.One });
            piece = o.AddComponent(new EnvMoves { LineCode = lineCode });
        });
        _h.Step();
        return piece!;
    }

    [Fact]
    public void A_tower_takes_a_random_place_of_its_side_which_leaves_the_list()
    {
        Grids(GameMode.ThreeDimensional);
        var tower = Piece(1, new Vector3(0f, 50f, 0f));
        var place = tower.Transform.Position;
        Assert.Equal(place, tower.firstPos);
        Assert.Contains(place, Expected([-9f, -12f, -15f, -18f, -21f, -24f]));
        // One of the 216 places is gone from the left list; the right list keeps its 180.
        Assert.Equal(215, LeftGrid.LeftTowers.Count);
        Assert.DoesNotContain(place, LeftGrid.LeftTowers);
        Assert.Equal(180, RightGrid.RightTowers.Count);
    }

    [Fact]
    public void A_floating_piece_takes_a_whole_height_from_minus_8_to_1_and_its_place_stays_listed()
    {
        Grids(GameMode.TwoDimensional);
        var heights = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            var block = Piece(-1, Vector3.Zero, hovering: true);
            var p = block.Transform.Position;
            Assert.Equal(block.hovering_Y, p.Y);
            // Only x and z come from the listed place; its height of −15 gives way to the piece's
            // own hovering_Y.
            Assert.Contains(new Vector3(p.X, -15f, p.Z), RightGrid.RightTowers);
            heights.Add(p.Y);
        }
        Assert.Equal(72, RightGrid.RightTowers.Count); // another piece may later stand at the same x and z
        // Range(-8, 10) is the ten whole numbers from −8 to 1, and the 60 pieces together must
        // have shown each of them.
        Assert.Equal(Enumerable.Range(-8, 10).Select(y => (float)y).ToHashSet(), heights);
    }

    [Fact]
    public void A_piece_whose_side_has_no_place_left_stays_where_it_was_built()
    {
        Grids(GameMode.TwoDimensional);
        // The list is emptied after the grid has filled it and before the piece looks for a place.
        LeftGrid.LeftTowers.Clear();
        var tower = Piece(1, new Vector3(-3f, 2f, 7f));
        Assert.Equal((new Vector3(-3f, 2f, 7f), new Vector3(-3f, 2f, 7f)), (tower.Transform.Position, tower.firstPos));
    }

    [Fact]
    public void At_every_Deactivator_contact_a_tower_puts_its_first_place_back_and_jumps_to_a_place_that_stays_listed()
    {
        Grids(GameMode.TwoDimensional);
        var tower = Piece(1, Vector3.Zero);
        var first = tower.firstPos;
        // The flat view lists 36 places on the left, and the tower has taken one.
        Assert.Equal(35, LeftGrid.LeftTowers.Count);

        for (int n = 1; n <= 5; n++)
        {
            Deactivate(tower);
            // Each contact adds the first place and removes nothing, so after five contacts the
            // list holds 40 entries, five of them that same place.
            Assert.Equal(35 + n, LeftGrid.LeftTowers.Count);
            Assert.Equal(n, LeftGrid.LeftTowers.Count(p => p == first));
            Assert.Contains(tower.Transform.Position, LeftGrid.LeftTowers);
            // firstPos does not follow the jumps, which is why the same place is put back every
            // time.
            Assert.Equal(first, tower.firstPos);
        }
    }

    /// <summary>A "Deactivator" at the piece, for the two frames its contact takes, then gone.</summary>
    private void Deactivate(EnvMoves piece)
    {
        // The position is copied before the contact, because the piece jumps away during the
        // frames below while the trigger stays behind.
        var at = piece.Transform.Position;
        GameObject? d = null;
        _h!.Build(_ =>
        {
            d = new GameObject("Deactivator") { Layer = StageLayers.Scenery };
            d.Transform.Position = at;
            d.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.5f, 0.5f, 0.5f) });
        });
        _h.Step(2);
        // Without this the trigger would remain on a place that the grid may hand out again, and a
        // later jump could land on it.
        GameObject.Destroy(d!);
    }

    [Fact]
    public void A_floating_piece_recycled_at_a_Deactivator_floats_again_at_a_whole_height_from_minus_8_to_1()
    {
        Grids(GameMode.TwoDimensional);
        var block = Piece(-1, Vector3.Zero, hovering: true);
        var heights = new HashSet<float>();
        for (int n = 0; n < 40; n++)
        {
            Deactivate(block);
            var p = block.Transform.Position;
            Assert.Equal(block.hovering_Y, p.Y);
            Assert.Contains(new Vector3(p.X, -15f, p.Z), RightGrid.RightTowers);
            heights.Add(p.Y);
        }
        // Forty draws need not hit all ten heights, so only the range is checked here; the next
        // line shows that the height really is drawn anew.
        Assert.Subset(Enumerable.Range(-8, 10).Select(y => (float)y).ToHashSet(), heights);
        Assert.True(heights.Count > 1);
    }

    [Fact]
    public void Towers_slide_with_the_run_only_and_a_piece_of_no_side_is_never_placed_nor_recycled()
    {
        Grids(GameMode.ThreeDimensional);
        // The slide takes its speed from Statics, which Grids does not build. The step lets the
        // instance exist before its MoveSpeed is set.
        _h!.Build(_ => new GameObject("Statics").AddComponent(new Statics()));
        _h.Step();
        Statics.instance!.MoveSpeed = 6f;
        var loose = Piece(0, new Vector3(1f, 2f, 3f));
        var tower = Piece(-1, Vector3.Zero);
        var place = tower.Transform.Position;
        // With GameOn still false these 30 frames must leave both pieces exactly where they stand.
        _h.Step(30);
        Assert.Equal(new Vector3(1f, 2f, 3f), loose.Transform.Position);
        Assert.Equal(place, tower.Transform.Position);

        GameManager.GameOn = true;
        _h.Step(60);
        // Sixty frames make one second, so at speed 6 the piece goes from z 3 to −3.
        Assert.Equal(3f - 6f, loose.Transform.Position.Z, 3);
        Assert.Equal(place.Z - 6f, tower.Transform.Position.Z, 3);

        // The Deactivator is put on the piece with line code 0: no place may be added to the left
        // list, and its x must stay 1.
        int listed = LeftGrid.LeftTowers.Count;
        _h.Build(_ =>
        {
            var d = new GameObject("Deactivator");
            d.Transform.Position = loose.Transform.Position;
            d.AddComponent(new BoxCollider { IsTrigger = true });
        });
        _h.Step(2);
        Assert.Equal(listed, LeftGrid.LeftTowers.Count);
        Assert.Equal(1f, loose.Transform.Position.X);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void In_play_towers_that_pass_behind_the_camera_come_back_far_ahead(GameMode mode)
    {
        _h = StageTestKit.AtGameScreen(mode);
        ShipTestKit.Choose(_h, "ship1");
        GameManager.GameOn = true;
        var towers = GameObject.FindObjectsOfType<EnvMoves>();
        float lowest = float.MaxValue;
        // A minute of frames, long enough for towers that start at z 95 or more to pass the camera
        // and be recycled.
        for (int i = 0; i < 60 * 60; i++)
        {
            _h.Step();
            foreach (var t in towers) lowest = MathF.Min(lowest, t.Transform.Position.Z);
        }
        // Everything recycled before it left the volumes behind the camera, and came back to the grid's range.
        Assert.InRange(lowest, -32f, -19f);
        // The upper limit of 200 is the grid's last row, beyond which no tower is placed.
        Assert.All(towers, t => Assert.InRange(t.Transform.Position.Z, -32f, 200f));
        Assert.Contains(towers, t => t.Transform.Position.Z > 95f);
    }

    /// <summary>
    /// Inactive arches are included, so they are found whether or not the run flow has them
    /// switched on.
    /// </summary>
    private static BeforeTouchEnvMove[] Arches() => GameObject.FindObjectsOfType<BeforeTouchEnvMove>(includeInactive: true);

    [Fact]
    public void The_arches_loop_while_the_game_waits_for_the_first_touch_and_leave_20_s_after_the_run_is_on()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        ShipTestKit.Choose(_h, "ship1");
        _h.StepSeconds(2.1f); // the run flow switches them on
        var arches = Arches();
        Assert.Equal(4, arches.Length);
        var arch = arches[0];
        var holder = arch.ParentBeforeTouch;
        // The script sits on the arch but moves the holder above it. The holder has no parent, so
        // its position is also its place in the world.
        Assert.Same(holder.Transform, arch.Transform.Parent);
        Assert.Null(holder.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 60f), arch.firstPos);

        // Round and round: 90 units at 6 a second, then back to the start.
        float lowest = float.MaxValue, highest = float.MinValue;
        // One loop of 90 units at 6 a second takes 15 s, so 40 s contain two full returns to the
        // start.
        for (int i = 0; i < 60 * 40; i++)
        {
            _h.Step();
            lowest = MathF.Min(lowest, holder.Transform.Position.Z);
            highest = MathF.Max(highest, holder.Transform.Position.Z);
        }
        Assert.InRange(lowest, -30.2f, -29.8f);
        Assert.Equal(60f, highest, 1);
        Assert.False(GameManager.GameOn);
        Assert.False(arch.disabled);

        // Standing at exactly z −30 it has not passed it: it loops in the frame after.
        float slide = _h.FrameTime * Statics.instance!.MoveSpeed;
        // Placed one frame's slide above the line, the holder lands exactly on −30 with the next
        // step.
        holder.Transform.Position = new Vector3(0f, 0f, -30f + slide);
        _h.Step();
        Assert.Equal(-30f, holder.Transform.Position.Z);
        _h.Step();
        Assert.Equal(arch.firstPos, holder.Transform.Position);

        GameManager.GameOn = true; // the run's flag alone: no spawner, so nothing ends the run meanwhile
        _h.Step();
        Assert.True(arch.disabled);
        Assert.True(arch.IsInvoking(BeforeTouchEnvMove.DisableAfterFirstTouchName));
        // 19.5 s is still short of the 20 s delay, and the further 0.6 s below passes it.
        _h.StepSeconds(19.5f);
        Assert.True(holder.ActiveSelf);
        // The holder started this stretch at z 60 and has slid about 117 units, to about −57,
        // without being sent back.
        Assert.True(holder.Transform.Position.Z < -30f); // no loop once the run is on
        _h.StepSeconds(0.6f);
        Assert.False(holder.ActiveSelf);
        Assert.False(arch.IsInvoking(BeforeTouchEnvMove.DisableAfterFirstTouchName));
    }

    [Theory]
    [InlineData(720, 1560)]
    [InlineData(720, 1280)]
    [InlineData(720, 960)]
    public void An_arch_is_drawn_until_it_has_passed_behind_the_ship_never_as_a_band_across_the_picture(int width, int height)
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional, width, height);
        ShipTestKit.Choose(_h, "ship1");
        _h.StepSeconds(2.1f);
        var arch = Arches()[0];
        var renderer = arch.GetComponent<Blockfire.Platform.Rendering.MeshRenderer>()!;
        var holder = arch.ParentBeforeTouch.Transform;
        var main = StageTestKit.Main;
        float thickest = 0f;
        // Every place of its way to the loop line, while the camera of the start looks on: the
        // beam (3.6 to 3.9 up) is never drawn thicker than a tenth of the picture.
        for (float z = 20f; z > BeforeTouchEnvMove.LoopZ; z -= 0.25f)
        {
            // The place is set anew before each step, so it does not build up from the slides of
            // earlier frames.
            holder.Position = new Vector3(0f, 0f, z);
            _h.Step();
            // Frames in which the arch is switched off or out of view do not count, since nothing
            // of it is drawn then.
            if (!renderer.Enabled || !renderer.IsVisibleFrom(main)) continue;
            float at = arch.Transform.Position.Z - 0.175f;
            var low = main.WorldToViewportPoint(new Vector3(0f, 3.6f, at));
            var high = main.WorldToViewportPoint(new Vector3(0f, 3.9f, at));
            // Both edges must lie in front of the camera, as a point behind it projects to a
            // meaningless height. Viewport heights run from 0 to 1, so the difference is a share
            // of the picture.
            if (low.Z > 0f && high.Z > 0f) thickest = MathF.Max(thickest, MathF.Abs(high.Y - low.Y));
        }
        // The lower limit proves that the beam was measured at least once; otherwise a thickness
        // of 0 would pass for a thin beam.
        Assert.InRange(thickest, 0.001f, 0.1f);
        holder.Position = new Vector3(0f, 0f, -2f);
        _h.Step();
        Assert.True(renderer.Enabled);
        holder.Position = new Vector3(0f, 0f, -5f);
        _h.Step();
        Assert.False(renderer.Enabled);
        // Standing at exactly z −4 it is not drawn, though the start's camera would still show its beam.
        float slide = _h.FrameTime * Statics.instance!.MoveSpeed;
        // One slide above −4, so that the step ends exactly on the limit where drawing stops.
        holder.Position = new Vector3(0f, 0f, -4f + slide);
        _h.Step();
        Assert.Equal(-4f, arch.Transform.Position.Z);
        // The camera would still see the arch here, so the renderer is off because of the arch's
        // place and not because it left the picture.
        Assert.True(main.IsVisible(renderer.Bounds));
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void An_arch_that_passes_z_minus_30_in_the_frame_the_run_is_first_seen_on_never_asks_to_leave()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        ShipTestKit.Choose(_h, "ship1");
        _h.StepSeconds(2.1f);
        var arch = Arches()[0];
        var holder = arch.ParentBeforeTouch.Transform;
        // Just above the loop line: the next frame's slide takes it over.
        holder.Position = new Vector3(0f, 0f, -29.95f);
        // The flag goes on just before the step that carries the holder over −30, so both
        // conditions are met in the same frame.
        GameManager.GameOn = true;
        _h.Step();
        // The holder has passed the line without being sent back to z 60, since the run is already
        // on.
        Assert.True(holder.Position.Z < -30f);
        Assert.False(arch.disabled);
        // Well past the 20 s after which an arch that had asked to leave would be gone.
        _h.StepSeconds(25f);
        Assert.False(arch.disabled);
        Assert.True(holder.GameObject.ActiveSelf);
        // From about −30, 25 s at 6 a second lead to about −180.
        Assert.True(holder.Position.Z < -170f); // it just keeps sliding away
    }

    [Fact]
    public void A_monolith_on_the_horizon_bobs_a_little_over_2_units_easing_out_each_way()
    {
        _h = StageTestKit.LoadedNotStarted(GameMode.ThreeDimensional);
        var hover = GameObject.FindObjectsOfType<HoveringEnv>()[0];
        // The height is taken before the first stepped frame, so it is the place from which the
        // bob is measured.
        var start = hover.Transform.Position;
        _h.Step();
        float low = float.MaxValue, high = float.MinValue;
        int turns = 0;
        float previous = start.Y, direction = 1f;
        for (int i = 0; i < 60 * 21; i++)
        {
            _h.Step();
            var p = hover.Transform.Position;
            Assert.Equal((start.X, start.Z), (p.X, p.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            float d = MathF.Sign(p.Y - previous);
            // A frame without any change of height has sign 0 and is not counted; only a real
            // reversal is a turn.
            if (d != 0f && d != direction) { turns++; direction = d; }
            previous = p.Y;
        }
        // The bob goes up from the built height by a little over 2 units and comes back to about
        // where it began, hardly below it.
        Assert.InRange(high - start.Y, 2f, 2.1f);
        Assert.InRange(start.Y - low, -0.01f, 0.1f);
        // A half of about 2.6 s: eight turns in 21 s.
        Assert.InRange(turns, 7, 8);
    }

    [Fact]
    public void The_ground_texture_scrolls_half_its_height_a_second_and_stays_within_one_turn()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var ground = GameObject.FindObjectOfType<GroundMaterialOffset>()!;
        Assert.Equal(0.5f, ground.scrollSpeed);
        var material = ground.rend.SharedMaterial!;
        float start = material.GetTextureOffset(Material.BaseMap).Y;
        _h.Step(60);
        // The offset is compared with where it stood at the start, so the material need not begin
        // at 0.
        Assert.Equal(start + 0.5f, material.GetTextureOffset(Material.BaseMap).Y, 3);
        _h.Step(120);
        Assert.Equal(start + 0.5f, material.GetTextureOffset(Material.BaseMap).Y, 3); // 1.5 turns shows as 0.5
    }

    [Fact]
    public void A_drone_gets_one_push_along_its_forward_direction_when_the_stage_appears()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        ShipTestKit.Choose(_h, "ship1");
        // Stops just before the stage appears: the drones must still be at rest at 1.9 s and have
        // had their push by 2.1 s.
        _h.StepSeconds(1.9f);
        var drones = GameObject.FindObjectsOfType<ParentMove>(includeInactive: true);
        Assert.Equal(2, drones.Length);
        Assert.All(drones, d => Assert.Equal(Vector3.Zero, d.rb.Velocity));
        _h.StepSeconds(0.2f);
        Assert.All(drones, d =>
        {
            // One push of its speed (mass 1), slowed a little by drag since.
            Assert.InRange(Vector3.Dot(d.rb.Velocity, d.Transform.Forward), 1.55f, 1.6f);
            // The push follows the drone's own forward direction, which points slightly upwards,
            // so part of the speed is a climb.
            Assert.True(d.rb.Velocity.Y > 0f);
        });
    }

    [Fact]
    public void Switching_the_stage_look_on_switches_on_each_of_its_children()
    {
        _h = StageTestKit.AtGameScreen(GameMode.ThreeDimensional);
        var look = GameLaunch.Find<EnableChildMesh>().GameObject;
        Assert.False(look.ActiveSelf);
        // The children are switched off while their parent is inactive, so it must be the parent's
        // activation that brings them back.
        for (int i = 0; i < look.Transform.ChildCount; i++) look.Transform.GetChild(i).GameObject.SetActive(false);
        look.SetActive(true);
        Assert.All(Enumerable.Range(0, look.Transform.ChildCount), i => Assert.True(look.Transform.GetChild(i).GameObject.ActiveSelf));

        for (int i = 0; i < look.Transform.ChildCount; i++) look.Transform.GetChild(i).GameObject.SetActive(false);
        // Called directly, enableMeshes switches on the first child but not the second, unlike the
        // activation above, which reaches every child.
        look.GetComponent<EnableChildMesh>()!.enableMeshes();
        Assert.True(look.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(look.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional)]
    [InlineData(GameMode.TwoDimensional)]
    public void The_moving_stage_makes_no_garbage_once_the_run_is_under_way(GameMode mode)
    {
        _h = StageTestKit.AtGameScreen(mode);
        ShipTestKit.Choose(_h, "ship1");
        GameManager.GameOn = true; // towers, arches, monoliths, ground, stage and pacer at work; no spawner
        // Forty seconds go past the arches' departure at 20 s, so the 600 measured frames show the
        // steady run and not its start.
        _h.StepSeconds(40f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
