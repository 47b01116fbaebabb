/*
 * Checks what a single obstacle box does to score, looks, sound and effects when it is shot,
 * bombed or made a star. Each test starts a fixture, launches one or more lines, sets numbers and
 * power by hand, and calls the box's own methods instead of flying a ship into it. Score and
 * sounds run on through a game, so they are compared as differences from a reading taken just
 * before the act. A star's burst reaches every box of the lines out, so those tests sum whole
 * lines. Two tests measure allocated bytes, to keep hits and number changes free of garbage.
 */
using Blockfire.Platform;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game.Tests;

/// <summary>A box: hits, colour, the star burst, bombs and the pool of burst effects.</summary>
public sealed class ObstacleBoxTests : IDisposable
{
    /// <summary>
    /// Each test starts its own fixture, with the levels or mode it needs, and xUnit disposes the
    /// test object afterwards, which ends the game. It is still null if the start itself failed.
    /// </summary>
    private ObstacleFixture? _f;

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// A burst may play either of two sounds, so both counts are added. A sound without a source
    /// counts as 0, and callers use only the difference between two readings.
    /// </summary>
    private int BurstSounds()
    {
        var audio = AudioManager.instance!;
        return (audio.Box_Explode_1?.Source?.OneShotCount ?? 0) + (audio.Box_Explode_2?.Source?.OneShotCount ?? 0);
    }

    /// <summary>
    /// Power is cut to its whole part, so 7.9 takes 7 from 12 and leaves 5, while 0.5, a negative
    /// power and NaN take nothing. A hit scores no more than the box held: power 7 on a 5 scores 5.
    /// A hit that takes nothing still flashes the box.
    /// </summary>
    [Theory]
    [InlineData(7f, 5, 5, 0, true)]
    [InlineData(7f, 12, 7, 5, false)]
    [InlineData(7.9f, 12, 7, 5, false)]
    [InlineData(0.5f, 5, 0, 5, false)]
    [InlineData(0f, 5, 0, 5, false)]
    [InlineData(-3f, 5, 0, 5, false)]
    [InlineData(float.NaN, 5, 0, 5, false)]
    [InlineData(7f, 10007, 7, 10000, false)] // strong ships meet numbers past the kept texts
    public void A_hit_takes_the_whole_power_off_never_below_zero_and_scores_what_it_took(float power, int number, int scored, int left, bool burst)
    {
        _f = ObstacleFixture.Start();
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        box.setNewValue(number);
        _f.Tuning.Power = power;
        int before = ScoreManager.RoundScore;
        int sounds = BurstSounds();
        // Black is a marker: it is still there after a hit that does not burst the box, and a
        // burst overwrites it with the box's colour.
        box.ExplodeMainPs!.StartColor = Rgba.Black;

        box.decrementValue();

        Assert.Equal(burst ? 1 : 0, BurstSounds() - sounds);
        Assert.Equal(!burst, box.renderer.FlashUntil > 0); // a box that stays flashes at the hit
        Assert.Equal(burst ? box.startColor : Rgba.Black, box.ExplodeMainPs.StartColor); // it bursts in its colour
        Assert.Equal(scored, ScoreManager.RoundScore - before);
        Assert.Equal(left, box.value);
        Assert.Equal(number, box.PervValue);
        Assert.Equal(burst, box.destroyed);
        Assert.Equal(!burst, box.renderer.Enabled);
        Assert.Equal(!burst, box._Colliders[0].Enabled);
        Assert.Equal(burst, box.ExplodePs!.IsEmitting);
        // A burst box keeps the text it had before the hit, so a 5 that bursts still reads 5
        // although its value is 0; the text is hidden and not rewritten.
        Assert.Equal(AbbrevationUtility.AbbreviateNumber(burst ? number : left), box.textMesh.Text);
    }

    [Fact]
    public void A_box_is_coloured_by_its_share_of_the_latest_maximum_and_recoloured_against_a_new_one_when_hit()
    {
        _f = ObstacleFixture.Start();
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        var ramp = _f.Tuning.obsColor;
        _f.Tuning.maxBoxValue = 200;
        box.setNewValue(9);
        // 9 of 200 is 4.5 percent, cut to 4, and the colour is taken from the ramp at the cut
        // share, 0.04.
        Assert.Equal(4f, box.percent);
        Assert.Equal(ramp.Evaluate(0.04f), box.valueColor);
        Assert.Equal(box.valueColor, box.startColor);
        Assert.Equal(box.valueColor, box.renderer.GetColor("_BaseColor"));
        Assert.Equal(box.valueColor, box.renderer.GetColor("_EmissionColor"));

        // The next draw anywhere sets a smaller maximum; the box's colour follows at its next hit.
        _f.Tuning.maxBoxValue = 10;
        _f.Tuning.Power = 1f;
        // The hit leaves 8, which against the new maximum of 10 is 80 percent.
        box.decrementValue();
        Assert.Equal(80f, box.percent);
        Assert.Equal(ramp.Evaluate(0.8f), box.valueColor);

        // Above the maximum the ramp holds its end colour; a maximum of 0 gives the start.
        box.value = 30;
        // The number was written straight to the field, so the colouring is called by hand. 30 of
        // 10 gives 300: the percentage itself is not capped, only the colour is. The later maximum
        // of 0 must give 0 and not fail on the division.
        box.setColorBasedOnValue();
        Assert.Equal(300f, box.percent);
        Assert.Equal(ramp.Keys[^1].Color, box.valueColor);
        _f.Tuning.maxBoxValue = 0;
        box.setColorBasedOnValue();
        Assert.Equal(0f, box.percent);
    }

    [Fact]
    public void A_star_shot_down_pays_its_last_points_then_the_sum_of_every_box_out_destroyed_ones_adding_nothing()
    {
        _f = ObstacleFixture.Start();
        var a = _f.BoxesOf(_f.Launch(Patterns.big));
        var b = _f.BoxesOf(_f.Launch(Patterns.big));
        // Power far above any number here makes each hit a burst.
        _f.Tuning.Power = 100000f;
        a[0].decrementValue(); // shot before the star: it holds 0
        var star = b[4];
        star.BecomeAStar();
        int starNumber = star.value;
        // The box shot beforehand adds 0 to this sum, and the star's own number is taken out
        // because its hit pays it separately.
        int others = a.Sum(x => x.value) + b.Sum(x => x.value) - starNumber;
        int freeBefore = _f.Bursts.ExplosionsQeueu.Count;
        int before = ScoreManager.RoundScore;

        star.decrementValue();

        Assert.Equal(before + starNumber + others, ScoreManager.RoundScore);
        // Two lines of five boxes take ten effects from the pool. The free ones were counted after
        // the first box had been shot, so that shot does not enter the difference.
        Assert.Equal(freeBefore - 10, _f.Bursts.ExplosionsQeueu.Count); // every box bursts, the shot one too
        Assert.All(a.Concat(b), x => Assert.False(x.renderer.Enabled));
        Assert.False(star.Star);
        Assert.Equal(star.Normal_FontSize, star.textMesh.FontSize);
        // Bursts do not count towards a perfect line, nor change numbers or the destroyed flag.
        Assert.Equal(1, a[0].parentPerfectCalculator!.Destroyed_children);
        // In the star's line only the star itself is counted, through the hit that burst it; its
        // four neighbours burst without being counted.
        Assert.Equal(1, b[0].parentPerfectCalculator!.Destroyed_children);
        Assert.False(b[0].destroyed);

        // A second star on a line still out: the hidden boxes pay their numbers again.
        var second = b[0];
        second.BecomeAStar();
        // The sum includes the second star's own number, which its hit pays, while the burst pays
        // the rest. Boxes that were shot hold 0 and add nothing, but those merely hidden by the
        // first burst still hold their numbers.
        int hidden = a.Sum(x => x.value) + b.Sum(x => x.value);
        before = ScoreManager.RoundScore;
        second.decrementValue();
        Assert.Equal(before + hidden, ScoreManager.RoundScore);

        // The effects go back to the pool 4 s later.
        _f.H.StepSeconds(4.1f);
        Assert.Equal(freeBefore, _f.Bursts.ExplosionsQeueu.Count);
    }

    /// <summary>
    /// 9 less 4 leaves 5, and 10008 less 8 leaves 10000, shown as 10K. The second case covers the
    /// texts of large numbers, which must carry the mark as well.
    /// </summary>
    [Theory]
    [InlineData(9, 4f, "5\n<sprite=10>")]
    [InlineData(10008, 8f, "10K\n<sprite=10>")]
    public void A_star_hit_but_not_burst_keeps_its_star_mark_under_the_new_number(int number, float power, string text)
    {
        _f = ObstacleFixture.Start();
        var star = _f.BoxesOf(_f.Launch(Patterns.big))[1];
        star.setNewValue(number);
        star.BecomeAStar();
        _f.Tuning.Power = power;
        star.decrementValue();
        Assert.True(star.Star);
        Assert.Equal(text, star.textMesh.Text);
    }

    [Fact]
    public void Every_number_a_run_can_draw_has_its_texts_made_before_the_first_box_shows_it()
    {
        // Levels no other test plays: no other test shows these numbers first.
        _f = ObstacleFixture.Start(power: 31, speed: 44);
        int largest = _f.Tuning.LargestBoxValue();
        // Guards the choice of levels: the largest number must have four digits for the
        // measurement below to cover a long text.
        Assert.InRange(largest, 1000, 9999);
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        void Show(int number)
        {
            box.setNewValue(number);
            box.BecomeAStar();
        }

        // The numbers 1 to 5 are kept apart from the three measured ones, so the warm-up cannot
        // create the texts whose absence the measurement is meant to reveal.
        for (int v = 1; v <= 5; v++) Show(v); // warm-up of the code paths, not of these numbers

        // The counter covers this thread alone and only grows, so the difference between two
        // readings is what the three calls allocated. The second reading comes before the asserts,
        // which build strings of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(0);
        Show(largest / 2);
        Show(largest);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(AbbrevationUtility.AbbreviateNumber(largest) + "\n<sprite=10>", box.textMesh.Text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Hits_on_plain_boxes_and_stars_make_no_garbage_once_their_numbers_have_been_shown()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        _f.Tuning.Power = 1f;
        long quietest = long.MaxValue;
        // The first round shows each number once; the tiered compiler now and then allocates a
        // little on this thread, so the quietest of the later rounds is taken.
        for (int round = 0; round < 4; round++)
        {
            // Every round starts again at 40 and takes 30 hits of 1, ending at 10, so neither box
            // bursts and the same numbers return each time. Resetting and making the star come
            // before the first reading, which leaves only the hits in the measurement.
            boxes[0].setNewValue(40);
            boxes[1].setNewValue(40);
            boxes[1].BecomeAStar();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                boxes[0].decrementValue();
                boxes[1].decrementValue();
            }
            // Round 0 is left out because it may still create the texts; one later round without
            // any allocation is enough to pass.
            if (round > 0) quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal("10\n<sprite=10>", boxes[1].textMesh.Text);
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_star_burst_that_finds_only_empty_boxes_shows_no_bonus()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        // With every other box at 0 the burst's sum is 0, and the star's single point comes from
        // the hit alone.
        foreach (var box in boxes) box.value = 0;
        var star = boxes[2];
        star.value = 1;
        star.BecomeAStar();
        // The bonus text is remembered as it stands, since the test asks that it be left alone,
        // not that it be blank.
        string bonusText = _f.Score.PerfectScoreText.Value;
        int before = ScoreManager.RoundScore;

        star.decrementValue();

        Assert.False(star.Star); // it burst
        Assert.Equal(before + 1, ScoreManager.RoundScore);
        Assert.Equal(bonusText, _f.Score.PerfectScoreText.Value); // no "+0"
        Assert.Equal(0, _f.Score.PerfectScoreAnimator.TriggerCount);
    }

    [Fact]
    public void A_bombed_star_pays_its_number_twice_and_a_bomb_ignores_a_box_already_destroyed()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        var star = boxes[2];
        star.BecomeAStar();
        int starNumber = star.value;
        // The star's number is part of this sum as well. With numbers 10, 20, 30, 20 and 10 and
        // the star on 30, the bomb pays 30 and the burst 90, 120 in all. A star that is shot pays
        // its number only once.
        int all = boxes.Sum(x => x.value);
        int before = ScoreManager.RoundScore;

        star.BombFakeDestroy();

        // Once as the bomb score, once more within the burst's sum of every box.
        Assert.Equal(before + starNumber + all, ScoreManager.RoundScore);
        Assert.Equal(0, star.value);
        Assert.True(star.destroyed);
        // A bombed star does not count towards the perfect line, unlike one that is shot or a
        // plain box that is bombed.
        Assert.Equal(0, star.parentPerfectCalculator!.Destroyed_children);

        int afterBomb = ScoreManager.RoundScore;
        star.BombFakeDestroy();
        Assert.Equal(afterBomb, ScoreManager.RoundScore);
    }

    [Fact]
    public void A_bomb_on_a_plain_box_scores_its_number_bursts_it_and_counts_it_for_the_perfect_line()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        var box = boxes[1];
        int number = box.value;
        int before = ScoreManager.RoundScore;
        int free = _f.Bursts.ExplosionsQeueu.Count;
        int sounds = BurstSounds();

        box.BombFakeDestroy();

        Assert.Equal(1, BurstSounds() - sounds);
        Assert.Equal(before + number, ScoreManager.RoundScore);
        // The bomb shows its score in the perfect bonus text, although only one box of the line is
        // gone.
        Assert.Equal("Perfect\n+" + number, _f.Score.PerfectScoreText.Value);
        Assert.Equal((0, true), (box.value, box.destroyed));
        Assert.False(box.renderer.Enabled || box.textMesh.Enabled || box._Colliders[0].Enabled);
        Assert.Equal(1, box.parentPerfectCalculator!.Destroyed_children);
        Assert.Equal(free - 1, _f.Bursts.ExplosionsQeueu.Count);

        // A box destroyed by a shot is ignored by a later bomb.
        _f.Tuning.Power = 100000f;
        boxes[3].decrementValue();
        before = ScoreManager.RoundScore;
        boxes[3].BombFakeDestroy();
        Assert.Equal(before, ScoreManager.RoundScore);
        // One box bombed and one shot make two; the bomb on the box already shot added neither
        // score nor count.
        Assert.Equal(2, box.parentPerfectCalculator.Destroyed_children);
    }

    [Fact]
    public void With_every_burst_effect_busy_boxes_still_burst_score_and_sound_without_an_effect()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        // An empty queue is the same to the boxes as having every effect in use.
        _f.Bursts.ExplosionsQeueu.Clear();
        var star = boxes[0];
        star.BecomeAStar();
        int starNumber = star.value;
        int all = boxes.Sum(x => x.value);
        int before = ScoreManager.RoundScore;
        int sounds = BurstSounds();

        star.BombFakeDestroy();

        Assert.Equal(before + starNumber + all, ScoreManager.RoundScore);
        Assert.All(boxes, x => Assert.False(x.renderer.Enabled));
        // All five boxes go without an effect, yet the warning must appear in the log just once.
        Assert.Single(_f.H.Log, l => l.Contains("burst effects are busy", StringComparison.Ordinal));
        if (AudioManager.instance!.Box_Explode_1?.Source != null) Assert.True(BurstSounds() > sounds);
    }

    [Fact]
    public void An_effect_takes_the_colour_of_its_box_and_green_without_one()
    {
        _f = ObstacleFixture.Start();
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        // The head of the queue is the effect the next burst will take, so it is noted before the
        // call removes it.
        var first = _f.Bursts.ExplosionsQeueu.Peek();
        _f.Bursts.ApplyStarExplosions(box.GameObject);
        Assert.Equal(box.valueColor, first.GetComponent<Platform.Particles.ParticleSystem>()!.Main.StartColor);
        Assert.True(first.GetComponent<Platform.Particles.ParticleSystem>()!.IsPlaying);
        Assert.Equal(box.Transform.Position, first.Transform.Position);
        // Back in the pool 4 s after its burst, not a frame sooner.
        double due = _f.H.Runtime.TimeState.GameTime + 4.0;
        // Game time is a sum of frame times, so the small margin keeps rounding from asking for
        // one frame too many. The pool is checked before each step, which would catch an early
        // return.
        while (_f.H.Runtime.TimeState.GameTime < due - 1e-6)
        {
            Assert.DoesNotContain(first, _f.Bursts.ExplosionsQeueu);
            _f.H.Step();
        }
        Assert.Contains(first, _f.Bursts.ExplosionsQeueu);

        var next = _f.Bursts.ExplosionsQeueu.Peek();
        // The pooler's object carries no box to take a colour from, so the effect falls back to
        // green.
        _f.Bursts.ApplyStarExplosions(_f.Pooler.GameObject);
        Assert.Equal(Rgba.Green, next.GetComponent<Platform.Particles.ParticleSystem>()!.Main.StartColor);
    }

    [Fact]
    public void Boxes_compare_by_number_and_above_a_missing_box()
    {
        _f = ObstacleFixture.Start();
        var boxes = _f.BoxesOf(_f.Launch(Patterns.big));
        boxes[0].value = 3;
        boxes[1].value = 8;
        boxes[2].value = 8;
        // Equal numbers compare as 0, so a sort by this order does not decide between them, and a
        // missing box sorts below one holding any number.
        Assert.Equal((-1, 1, 0, 1), (boxes[0].CompareTo(boxes[1]), boxes[1].CompareTo(boxes[0]), boxes[1].CompareTo(boxes[2]), boxes[0].CompareTo(null)));
    }

    [Fact]
    public void An_unburst_star_keeps_the_small_size_at_its_next_launch_without_the_mark()
    {
        _f = ObstacleFixture.Start();
        var line = _f.Launch(Patterns.single);
        var box = _f.BoxesOf(line)[0];
        box.BecomeAStar();
        line.EnqueueBack();
        // Setting the pattern is what launches a line. That clears the star and writes a plain
        // number but leaves the font size alone; only the star's burst brings the normal size
        // back.
        line.MyPattern = Patterns.single;

        Assert.False(box.Star);
        Assert.Equal(box.Small_FontSize, box.textMesh.FontSize);
        Assert.DoesNotContain("sprite", box.textMesh.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(GameMode.ThreeDimensional, 5f, 4f)]
    [InlineData(GameMode.TwoDimensional, 4f, 3.5f)]
    public void Number_sizes_follow_the_view(GameMode mode, float normal, float small)
    {
        // The mode is given at the start because the sizes are checked on a freshly launched box,
        // with nothing set by hand.
        _f = ObstacleFixture.Start(mode);
        var box = _f.BoxesOf(_f.Launch(Patterns.single))[0];
        Assert.Equal((normal, small, normal), (box.Normal_FontSize, box.Small_FontSize, box.textMesh.FontSize));
    }
}
