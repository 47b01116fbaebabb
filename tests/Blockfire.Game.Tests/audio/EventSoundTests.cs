/*
 * Drives real game events on a headless game and checks which clips start, how often, how loud and
 * how far left or right. A test hands the recorder to an obstacle field or to the full game
 * screen, triggers an event through game code, lets frames run, then reads the recorder's list of
 * voices. Where the set-up may already have made sounds, a count is taken first and the difference
 * is checked. A few tests skip the recorder and check the volume or pan calculation, or the gains
 * and decibel levels of the live mixer groups.
 */
using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using static Blockfire.Game.Tests.BoosterTestKit;

namespace Blockfire.Game.Tests;

/// <summary>
/// The voices of a run's events, heard on a stand-in sound device: each event starts its sound
/// once, where it happens on the screen, and the fast ones are kept down to a texture.
/// </summary>
public sealed class EventSoundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorder starts empty.
    /// Checks for an absolute count of 1 depend on that.
    /// </summary>
    private readonly AudioDeviceRecorder _device = new();
    private ObstacleFixture? _f;
    private HeadlessRuntime? _h;

    /// <summary>
    /// A test starts the fixture or the runtime, not both, so the other field is still null here.
    /// </summary>
    public void Dispose()
    {
        _f?.Dispose();
        _h?.Dispose();
    }

    /// <summary>
    /// The tick is 9 minus the hits still needed, held to 1 at the lowest, with the hits rounded
    /// up. For 100 at power 30, 70 are left, 70 / 30 rounds up to 3 hits, and 9 - 3 gives
    /// HitTick_6. For 10 at power 1, 9 hits would give 0, so it is HitTick_1.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, "HitTick_1")] // 9 hits to go: the lowest tick
    [InlineData(9, 1f, "HitTick_1")]  // 8 to go: still the lowest
    [InlineData(4, 1f, "HitTick_6")]  // 3 to go
    [InlineData(3, 1f, "HitTick_7")]
    [InlineData(2, 1f, "HitTick_8")]  // the next hit bursts it: the highest
    [InlineData(10, 4f, "HitTick_7")] // 6 left at 4 a hit: 2 hits to go
    [InlineData(100, 30f, "HitTick_6")] // 70 left at 30 a hit: 3 to go
    public void A_hit_that_leaves_a_number_starts_one_tick_pitched_by_the_hits_it_has_left(int number, float power, string tick)
    {
        _f = ObstacleFixture.Start(audio: _device);
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[2];
        box.setNewValue(number);
        _f.Tuning.Power = power;
        _f.H.Step();
        // Counted after a frame has run, so sounds from the launch and set-up are not charged to
        // the hit.
        int ticks = _device.Count("HitTick"), bursts = _device.Count("Box_Explode");

        box.decrementValue();
        _f.H.Step();

        Assert.Equal(ticks + 1, _device.Count("HitTick"));
        Assert.Equal(tick, _device.Voices.Last(v => v.Clip.StartsWith("HitTick", StringComparison.Ordinal)).Clip);
        Assert.Equal(bursts, _device.Count("Box_Explode"));
        // Many hits later the same box still ticks once a hit.
        for (int i = 0; i < 20; i++)
        {
            // The number is put back before the hit; otherwise a box starting at 2 with power 1
            // would burst on the next one and stop ticking. These 20 hits and the first make the
            // 21 expected below.
            box.setNewValue(number);
            box.decrementValue();
            _f.H.Step();
        }

        Assert.Equal(ticks + 21, _device.Count("HitTick"));
    }

    [Fact]
    public void A_hit_that_bursts_a_box_plays_its_burst_and_no_tick()
    {
        _f = ObstacleFixture.Start(audio: _device);
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        // Number and power are both 3, so one hit leaves exactly zero: the boundary between a tick
        // and a burst.
        box.setNewValue(3);
        _f.Tuning.Power = 3f;
        _f.H.Step();
        int ticks = _device.Count("HitTick"), bursts = _device.Count("Box_Explode");

        box.decrementValue();
        _f.H.Step();

        Assert.Equal(ticks, _device.Count("HitTick"));
        Assert.Equal(bursts + 1, _device.Count("Box_Explode"));
    }

    public static TheoryData<int, float> StarFields() => new()
    {
        // Boxes of launched lines, the star's own among them; the star's sound at the source's 0.9,
        // scaled by how many boxes went.
        { 5, 0.9f * 0.57312f },
        { 64, 0.9f },
    };

    [Theory]
    [MemberData(nameof(StarFields))]
    public void A_star_bursting_the_field_starts_its_own_sound_once_louder_the_more_boxes_go(int count, float gain)
    {
        _f = ObstacleFixture.Start(audio: _device);
        // Single boxes sort last, so the larger formations go in first and the singles fill
        // whatever gap remains. The next formation in the queue is measured before it is launched,
        // inactive boxes included, so the total cannot overshoot.
        var boxes = new List<ObstacleValue>();
        // Lines launched, each only if it fits, until the field holds the count exactly.
        foreach (var formation in Enum.GetValues<Patterns>().OrderByDescending(p => p == Patterns.single ? 0 : 1))
        {
            var queue = _f.Pooler.QueueOf(formation);
            while (queue != null && queue.Count > 0
                && boxes.Count + queue.Peek().GetComponentsInChildren<ObstacleValue>(includeInactive: true).Length <= count)
                boxes.AddRange(_f.BoxesOf(_f.Launch(formation)));
        }

        // Guards the set-up: the expected gain holds for this exact number of boxes.
        Assert.Equal(count, boxes.Count);
        var star = boxes[^1];
        star.BecomeAStar();
        // Far more power than a number needs, so a single hit sets the star off.
        _f.Tuning.Power = 1e9f;
        _f.H.Step();
        int before = _device.Count("StarBurst");

        star.decrementValue();
        _f.H.Step();
        // Two more seconds give a repeated or late second start time to show up in the count.
        _f.H.StepSeconds(2f);

        Assert.Equal(before + 1, _device.Count("StarBurst"));
        var voice = _device.Voices.Last(v => v.Clip == "StarBurst");
        Assert.Equal(gain, voice.Gain, 4);
        // Tests something for the 64-box case alone; with 5 boxes the first half is already true.
        // It shows that the 0.9 expected there is the source's own volume at full scale.
        Assert.True(boxes.Count < 64 || GameVoices.StarBurstVolume(boxes.Count) == 1f);
    }

    /// <summary>
    /// The figures follow 0.25 + 0.125 × log2(1 + boxes), capped at 1. One box gives 0.25 + 0.125 =
    /// 0.375, and 8 give 0.25 + 0.125 × 3.16993 = 0.64624. At 64 the sum is just over 1, so the cap
    /// already applies, as it does at 200.
    /// </summary>
    [Theory]
    [InlineData(1, 0.375f)]
    [InlineData(8, 0.64624f)]
    [InlineData(64, 1f)]
    [InlineData(200, 1f)]
    public void A_star_s_sound_grows_with_the_boxes_it_bursts(int boxes, float volume) =>
        Assert.Equal(volume, GameVoices.StarBurstVolume(boxes), 4);

    [Theory]
    [InlineData(0, "PickUp_1", "BoosterWarning_1")]
    [InlineData(1, "PickUp_2", "BoosterWarning_2")]
    [InlineData(2, "PickUp_3", "BoosterWarning_3")]
    public void A_pick_up_starts_its_kind_s_sound_once_and_its_warning_once_in_the_last_second_and_a_half(int kind, string pickUp, string warning)
    {
        _h = GameLaunch.ToGameScreen(audio: _device);
        var effects = EffectsOf("ship1");
        var queue = kind switch { 0 => Pooler.PowerBoosters, 1 => Pooler.SpeedBoosters, _ => Pooler.SideGunBoosters };
        var booster = queue.Dequeue();
        var picture = Picture(booster);
        picture.SetActive(true);
        // The booster is put right on the ship, so the game's own pick-up code has to collect it;
        // its picture going inactive is the sign that it did.
        booster.Transform.Position = ShipPosition("ship1");
        Assert.True(_h.StepUntil(() => !picture.ActiveSelf, 5), "the ship never picked the booster up");
        _h.Step();

        Assert.Equal(1, _device.Count("PickUp"));
        Assert.Equal(1, _device.Count(pickUp));
        Assert.Equal(0, _device.Count("BoosterWarning"));

        // The two waits straddle the warning: about 1.6 s of the effect are left after the first
        // and about 1.4 s after the second, with the warning due at 1.5 s. The spare tenth of a
        // second absorbs the few frames since the pick-up.
        _h.StepSeconds(effects.duration - 1.6f);
        Assert.Equal(0, _device.Count("BoosterWarning"));
        _h.StepSeconds(0.2f);
        Assert.Equal(1, _device.Count(warning));
        // Runs well past the end of the effect, so a warning repeated in its last stretch or at
        // its end would be counted.
        _h.StepSeconds(3f);
        Assert.Equal(1, _device.Count("BoosterWarning"));
        Assert.Equal(1, _device.Count("PickUp"));
    }

    /// <summary>
    /// A gun faster than ten shots a second ticks on every nth shot, with the smallest n that
    /// brings it to ten or fewer. At 15 a second n is 2, so 60 shots in 4 s give 30 ticks; at 30 a
    /// second n is 3, so 60 shots in 2 s give 20.
    /// </summary>
    [Theory]
    [InlineData(15f, 4f, 30)] // every other shot
    [InlineData(5f, 4f, 20)]  // a slow gun ticks every shot
    [InlineData(30f, 2f, 20)] // every third shot: ten ticks a second at most
    public void A_gun_s_ticks_are_held_to_ten_a_second_whatever_it_fires(float shotsPerSecond, float seconds, int ticks)
    {
        _h = GameLaunch.ToGameScreen(audio: _device);
        var ship = Ship("ship1");
        var gun = ship.Transform.Find(SelectSpaceship.MainGun)!.GameObject.GetComponent<ParticleSystem>()!;
        gun.Emission.RateOverTime = shotsPerSecond;
        gun.Emission.RateOverTimeMultiplier = 1f;
        gun.Play();
        int before = _device.Count("GunTick");
        long shots = gun.EmittedCount;

        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) _h.Step();

        // Confirms the gun really fired at the set rate; without this, a wrong tick count could
        // come from too few shots rather than from the thinning.
        Assert.Equal((long)MathF.Round(shotsPerSecond * seconds), gun.EmittedCount - shots);
        Assert.Equal(ticks, ship.GetComponent<GunVoice>()!.TicksOf(gun));
        Assert.Equal(ticks, _device.Count("GunTick") - before);
    }

    /// <summary>
    /// Pan is 0.8 × (2 × across - 1), so the screen's edges stop short of a fully one-sided sound:
    /// a quarter of the way across gives 0.8 × -0.5 = -0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.8f)]
    [InlineData(0.25f, -0.4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0.8f)]
    public void A_sound_from_the_field_sits_between_the_speakers_where_it_is_on_the_screen(float across, float pan)
    {
        _f = ObstacleFixture.Start(audio: _device);
        var camera = Camera.Main!;
        var box = _f.BoxesOf(_f.Launch(Patterns.big))[0];
        box.Transform.Position = camera.ViewportToWorldPoint(new Vector3(across, 0.5f, 12f));
        Assert.Equal(pan, GameVoices.PanAt(box.Transform.Position), 3);

        // A hit on it and its burst are both heard there.
        box.setNewValue(2);
        // With 2 on the box and power 1, the first hit leaves 1 and ticks, and the second bursts
        // it. Both land before the next frame, so the box has not moved from the position whose
        // pan was checked.
        _f.Tuning.Power = 1f;
        box.decrementValue();
        box.decrementValue();
        _f.H.Step();
        Assert.Equal(pan, _device.Voices.Last(v => v.Clip.StartsWith("HitTick", StringComparison.Ordinal)).Pan, 3);
        Assert.Equal(pan, _device.Voices.Last(v => v.Clip.StartsWith("Box_Explode", StringComparison.Ordinal)).Pan, 3);
    }

    [Fact]
    public void On_screen_right_is_the_right_speaker()
    {
        _f = ObstacleFixture.Start();
        // The track's right lane is on the right of the picture, so to the right between the speakers.
        Assert.True(GameVoices.PanAt(new Vector3(2f, 0f, 8f)) > 0.2f);
        Assert.True(GameVoices.PanAt(new Vector3(-2f, 0f, 8f)) < -0.2f);
    }

    [Theory]
    [InlineData("NewBest")]
    [InlineData("Purchase")]
    [InlineData("Unlock")]
    [InlineData("Whoosh")]
    public void A_menu_event_starts_its_cue_once(string cue)
    {
        var store = new MemorySettingsStore();
        // Points enough for the upgrade and the unlock, and a saved best of 5 that the round score
        // of 10 beats.
        store.SetFloat(SavedProgress.PTS, 1e9f);
        store.SetInt(SavedProgress.BestScore, 5);
        _h = GameLaunch.ToGameScreen(store, audio: _device);
        var hangar = GameLaunch.Find<SelectSpaceship>();
        switch (cue)
        {
            case "NewBest":
                hangar.ChooseSpaceship();
                GameLaunch.Find<ScoreManager>().updateRoundScore(10);
                GameLaunch.Find<ScoreManager>().updateRoundScore(10); // a best already beaten is not new again
                break;
            case "Purchase":
                GameLaunch.Find<UpgradePanel>().UPGRADE_POWER();
                break;
            case "Unlock":
                hangar.CoroutineLeft(); // the next ship is locked
                // Lets the carousel finish its turn before the unlock, as a move asked for while
                // it turns is ignored.
                _h.StepSeconds(2f);
                Assert.Equal(1, _device.Count("Whoosh"));
                hangar.UnlockNewSpaceship();
                break;
            default:
                hangar.CoroutineLeft();
                hangar.CoroutineLeft(); // while it turns: one move
                break;
        }

        _h.StepSeconds(1f);
        // Shared by all four cues, after a second in which a duplicate could still start.
        Assert.Equal(1, _device.Count(cue));
    }

    [Fact]
    public void Pause_ducks_the_music_by_10_dB_silences_the_hum_and_resume_brings_them_back()
    {
        _h = GameLaunch.ToGameScreen(audio: _device);
        var ui = GameLaunch.Find<UIManager>();
        var voices = GameVoices.Live!;
        GameLaunch.Find<SelectSpaceship>().ChooseSpaceship();
        _h.StepSeconds(1f);
        // The level during a run is the reference, so the test does not depend on the volume the
        // music is set to.
        float music = voices.Music!.Gain;
        Assert.True(voices.Hum!.Gain > 0.9f);

        ui.Pause();
        _h.Step();
        // A drop of 10 dB multiplies the gain by 10^(-10/20), about 0.316. The hum is not ducked
        // but goes to exactly zero.
        Assert.Equal(music * AudioMixer.DecibelsToGain(-10f), voices.Music.Gain, 5);
        Assert.Equal(0f, voices.Hum.Gain);
        Assert.Equal(1, _device.Count("Pause"));

        ui.Resume();
        _h.Step();
        Assert.Equal(music, voices.Music.Gain, 5);
        Assert.True(voices.Hum.Gain > 0.9f);
        Assert.Equal(1, _device.Count("Resume"));
    }

    /// <summary>
    /// A volume of v percent adds 20 × log10(v / 100) to the group's base level, -3 dB for music
    /// and 0 dB for effects. Music at 50 is -3 - 6.0206 = -9.0206, and effects at 10 are -20. Zero
    /// has no finite logarithm, so both groups go to a floor of -80, without the music's -3 on top.
    /// </summary>
    [Theory]
    [InlineData(100, 100, -3f, 0f)]
    [InlineData(50, 100, -9.0206f, 0f)]
    [InlineData(100, 10, -3f, -20f)]
    [InlineData(0, 0, -80f, -80f)]
    public void The_players_volumes_set_the_music_and_the_effects(int music, int effects, float musicDecibels, float effectsDecibels)
    {
        _h = GameLaunch.ToGameScreen(audio: _device);
        _h.Runtime.Audio.MusicVolume = music;
        _h.Runtime.Audio.EffectsVolume = effects;
        _h.Step();
        var voices = GameVoices.Live!;
        Assert.Equal(musicDecibels, voices.Music!.VolumeDecibels, 3);
        Assert.Equal(effectsDecibels, voices.Effects!.VolumeDecibels, 3);
    }
}
