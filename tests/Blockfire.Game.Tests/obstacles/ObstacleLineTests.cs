/*
 * Follows a line of boxes from launch to its return to the queue: how its boxes get numbers, which
 * one becomes the star, when the perfect bonus is paid, how it moves and when it parks. Setting a
 * line's pattern launches it, and EnqueueBack or reaching the Deactivator ends the flight; the tag
 * and the queue show which state it is in. The same line object is launched again and again, so
 * several tests check what it carries over from one flight to the next. Shots take effect at once,
 * but the bonus, motion and parking are settled only as frames are stepped.
 */
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Physics;

namespace Blockfire.Game.Tests;

/// <summary>A line: numbering at launch, the star, the perfect bonus, motion and the way back to its queue.</summary>
public sealed class ObstacleLineTests : IDisposable
{
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// One hit at this power empties any box used here. The power is not put back afterwards, so
    /// later hits in the same test are just as strong.
    /// </summary>
    private static void DestroyByShots(ObstacleValue box)
    {
        Statics.instance!.Power = 100000f;
        box.decrementValue();
    }

    [Theory]
    [InlineData(Patterns.firstThree)]
    [InlineData(Patterns.firstFive)]
    public void Opening_lines_number_every_box_from_3_to_9_against_a_maximum_of_200(Patterns opening)
    {
        _f = ObstacleFixture.Start(power: 5, speed: 40);
        // A maximum of 7 is put in first, so that finding 200 afterwards shows the launch wrote
        // it. Against 200 the numbers 3 and 9 are 1.5 and 4.5 percent, cut to 1 and 4.
        _f.Tuning.maxBoxValue = 7;
        var line = _f.Launch(opening);

        var boxes = _f.BoxesOf(line);
        Assert.Equal(opening == Patterns.firstThree ? 3 : 5, boxes.Count);
        Assert.All(boxes, b => Assert.InRange(b.value, 3, 9));
        Assert.Equal(200, _f.Tuning.maxBoxValue);
        // Coloured at 1 to 4 percent of the ramp.
        Assert.All(boxes, b => Assert.InRange(b.percent, 1f, 4f));
        Assert.Equal("Dequeued", line.GameObject.Tag);
        Assert.True(line.MovingLine);
    }

    [Fact]
    public void A_launch_skips_switched_off_children_and_the_Slowable_child()
    {
        _f = ObstacleFixture.Start(power: 5, speed: 40);
        ObsLine line = null!;
        ObstacleValue underSlowable = null!;
        // This line is built by hand instead of launched from the pool, because its boxes have to
        // be changed before the launch that is under test.
        _f.H.Build(_ =>
        {
            var root = _f.Builder().Line(Patterns.big, 0);
            line = root.GetComponent<ObsLine>()!;
            // A box put under "Slowable" stands for whatever that child carries: the launch leaves it be.
            underSlowable = _f.Builder().Box(root.Transform.Find(ObsLine.SlowableName)!, Vector3.Zero);
        });
        _f.H.Step();
        var boxes = _f.BoxesOf(line);
        var off = boxes[1];
        // 555 and 777 both lie outside the 100 to 380 a launch can draw at these levels, so a box
        // that was numbered by mistake would be noticed.
        off.setNewValue(555);
        underSlowable.setNewValue(777);
        off.GameObject.SetActive(false);

        line.MyPattern = Patterns.big;

        Assert.Equal(555, off.value);
        Assert.Equal(777, underSlowable.value);
        // The four boxes left drew numbers for power 5 × speed 40 = 200: 100 to 380.
        var drawn = _f.BoxesOf(line).FindAll(b => b != underSlowable && b != off);
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, b => Assert.InRange(b.value, 100, 380));
        Assert.All(drawn, b => Assert.False(b.destroyed));
    }

    [Fact]
    public void The_star_goes_to_a_box_with_the_highest_number_and_a_line_without_boxes_gets_none()
    {
        _f = ObstacleFixture.Start(power: 5, speed: 40);
        var line = _f.Launch(Patterns.pyramid);
        // The star is chosen by number, so this must follow the launch that draws the numbers. Two
        // boxes may share the highest, which is why the test compares the star's number and not
        // which box it is.
        line.GetStarToAChild();
        var boxes = _f.BoxesOf(line);
        int top = boxes.Max(b => b.value);
        var star = Assert.Single(boxes, b => b.Star);
        Assert.Equal(top, star.value);
        Assert.EndsWith("\n<sprite=10>", star.textMesh.Text, StringComparison.Ordinal);
        Assert.Equal(star.Small_FontSize, star.textMesh.FontSize);

        ObsLine empty = null!;
        _f.H.Build(_ =>
        {
            // The bare line has the Slowable child but no boxes; launching it and asking for a
            // star must pass without an error and leave its list empty.
            var o = new GameObject("Bare line");
            new GameObject(ObsLine.SlowableName, o.Transform);
            empty = o.AddComponent(new ObsLine { Pooler = _f.Pooler });
        });
        _f.H.Step();
        empty.MyPattern = Patterns.single;
        empty.GetStarToAChild();
        Assert.Empty(empty.MychildrenValue);
    }

    [Fact]
    public void A_perfect_line_pays_its_numbers_and_an_unfinished_line_carries_count_and_bonus_into_its_next_launch()
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.big);
        var perfect = line.GetComponent<PerfectCalculator>()!;
        var boxes = _f.BoxesOf(line);
        int firstTotal = boxes.Sum(b => b.value);
        Assert.Equal((5, firstTotal, true), (perfect.Active_children, perfect.PerfectValue, perfect.calculating));

        // Two boxes shot, then the line goes back unfinished.
        DestroyByShots(boxes[0]);
        DestroyByShots(boxes[1]);
        // The bonus is looked at once a frame, so a step is needed to show that two of five boxes
        // earn nothing.
        _f.H.Step();
        line.EnqueueBack();
        Assert.Equal(2, perfect.Destroyed_children);

        // Next launch: the fresh numbers join the old bonus; three more boxes make the five.
        _f.Pooler.QUEUE_Big.Clear();
        // EnqueueBack has put this line in the queue, and it is about to fly again without being
        // taken out, so the queue is emptied to keep one line from being both waiting and in
        // flight.
        line.MyPattern = Patterns.big;
        int secondTotal = boxes.Sum(b => b.value);
        Assert.Equal(firstTotal + secondTotal, perfect.PerfectValue);
        int before = ScoreManager.RoundScore;
        DestroyByShots(boxes[2]);
        DestroyByShots(boxes[3]);
        DestroyByShots(boxes[4]);
        // After a burst the value is 0, so what each hit scored is read from the number the box
        // held before it.
        int hits = boxes[2].PervValue + boxes[3].PervValue + boxes[4].PervValue;
        _f.H.Step();

        // Two boxes of the first flight and three of the second make the five, though two boxes of
        // the second still stand. With totals of 50 and 60 and hits worth 30, the score rises by
        // 140. Paying clears both count and bonus.
        Assert.Equal(before + hits + firstTotal + secondTotal, ScoreManager.RoundScore);
        Assert.Equal((0, 0, false), (perfect.Destroyed_children, perfect.PerfectValue, perfect.calculating));
    }

    [Fact]
    public void A_count_that_passes_the_number_of_boxes_pays_no_perfect_bonus_any_more()
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.big);
        var perfect = line.GetComponent<PerfectCalculator>()!;
        var boxes = _f.BoxesOf(line);
        DestroyByShots(boxes[0]);
        DestroyByShots(boxes[1]);
        line.EnqueueBack();
        _f.Pooler.QUEUE_Big.Clear();
        line.MyPattern = Patterns.big;

        // All five in one frame: the count runs 2 → 7 past 5 before the award is looked at.
        foreach (var b in boxes) DestroyByShots(b);
        int afterHits = ScoreManager.RoundScore;
        _f.H.Step(3);

        // The bonus is due at exactly five, a count that no frame ever saw, so it is not paid and
        // nothing resets the count or ends the calculation.
        Assert.Equal(7, perfect.Destroyed_children);
        Assert.Equal(afterHits, ScoreManager.RoundScore);
        Assert.True(perfect.calculating);
    }

    /// <summary>
    /// Sixty frames are one second here, so the distance covered equals the speed: 6 units, or 6 ×
    /// 0.6 = 3.6 when slowed.
    /// </summary>
    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 3.6f)]
    public void A_line_moves_towards_the_ship_at_the_scroll_speed_and_at_six_tenths_of_it_when_slowed(bool slowed, float unitsPerSecond)
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.single);
        line.UnderSlowEffect = slowed;
        float z0 = line.Transform.Position.Z;
        _f.H.Step(60);
        Assert.Equal(z0 - unitsPerSecond, line.Transform.Position.Z, 3);
        Assert.Equal(Statics.BoxesSpawnPosition.X, line.Transform.Position.X);
    }

    [Fact]
    public void A_line_at_the_Deactivator_waits_while_any_of_it_is_seen_then_parks_and_goes_back_to_the_end_of_its_queue()
    {
        _f = ObstacleFixture.Start();
        // The spot is 20 units along Z from the zone's centre but still inside it, and the extra
        // camera looks at it from 20 units nearer, so the line is in the zone and in view
        // together.
        var inZone = ObstacleField.DeactivatorCentre + new Vector3(0f, 0f, 20f);
        var watch = _f.Watch(new Vector3(0f, 4f, inZone.Z - 20f), new Vector3(0f, 1f, inZone.Z));
        _f.H.Step(); // the camera takes its place at the end of the frame
        var line = _f.Launch(Patterns.big);
        line.Transform.Position = new Vector3(0f, 1f, inZone.Z);
        int queued = _f.Pooler.QUEUE_Big.Count;

        _f.H.Step(30);
        Assert.Equal("Dequeued", line.GameObject.Tag);
        Assert.True(line.MovingLine);
        // Makes sure the boxes really are seen; otherwise the wait above would have some other
        // cause.
        Assert.True(_f.BoxesOf(line)[0].renderer.IsVisible);

        // Only a number still in sight holds it back.
        foreach (var b in _f.BoxesOf(line)) b.renderer.Enabled = false;
        _f.H.Step(5);
        Assert.Equal("Dequeued", line.GameObject.Tag);

        // Dropping the priority hands the view back to the game's camera, and the cut makes that
        // happen at once, without a blend during which the numbers could still be seen.
        watch.Priority = -100;
        _f.H.Runtime.Cameras.Cut();
        _f.H.Step(3);
        Assert.Equal("Enqueued", line.GameObject.Tag);
        Assert.False(line.MovingLine);
        Assert.Equal(Statics.BoxesSpawnPosition, line.Transform.Position);
        Assert.Equal(queued + 1, _f.Pooler.QUEUE_Big.Count);
        // The end of the queue matters: lines are taken from the front, so a returned line waits
        // behind those already there.
        Assert.Same(line.GameObject, _f.Pooler.QUEUE_Big.ToArray()[^1]);
    }

    [Fact]
    public void A_line_out_of_sight_in_a_volume_of_another_name_flies_on()
    {
        _f = ObstacleFixture.Start();
        // Far off to the side: out of the game camera's sight and away from the Deactivator.
        var at = new Vector3(80f, 1f, 20f);
        var line = _f.Launch(Patterns.big);
        line.Transform.Position = at;
        // The trigger is placed right on the line, so it is both touched and out of sight. Only
        // the volume's name differs from the case that parks a line.
        _f.H.Build(_ =>
        {
            var fog = new GameObject("Fog");
            fog.Transform.Position = at;
            fog.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 4f, 10f) });
        });
        _f.H.Step(10);
        Assert.Equal("Dequeued", line.GameObject.Tag);
        Assert.True(line.MovingLine);
    }

    [Fact]
    public void An_opening_line_is_switched_off_when_it_has_passed_and_never_queued_again()
    {
        _f = ObstacleFixture.Start(power: 2, speed: 6);
        var line = _f.Launch(Patterns.firstThree);
        line.Transform.Position = ObstacleField.DeactivatorCentre;
        _f.H.Step(3);

        Assert.False(line.GameObject.ActiveSelf);
        // The tag says Enqueued although the line is in no queue, so the tag alone does not show
        // that a line can be launched again.
        Assert.Equal("Enqueued", line.GameObject.Tag);
        Assert.Empty(_f.Pooler.QUEUE_FirstThree);
    }

    [Fact]
    public void A_parked_line_keeps_its_boxes_as_they_returned_until_the_next_launch_shows_them_all()
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.big);
        var boxes = _f.BoxesOf(line);
        DestroyByShots(boxes[2]);
        line.Transform.Position = ObstacleField.DeactivatorCentre;
        _f.H.Step(3);
        Assert.Equal("Enqueued", line.GameObject.Tag);

        Assert.False(boxes[2].renderer.Enabled);
        Assert.True(boxes[0].renderer.Enabled);
        // Only the shot box has lost its text; parking neither hides the other four nor restores
        // the one that burst.
        Assert.Equal(4, boxes.Count(b => b.textMesh.Enabled));

        // It is the launch that switches picture, number and collider back on, including those of
        // the box that was shot.
        line.MyPattern = Patterns.big;
        Assert.All(boxes, b => Assert.True(b.renderer.Enabled && b.textMesh.Enabled && b._Colliders[0].Enabled));
    }
}
