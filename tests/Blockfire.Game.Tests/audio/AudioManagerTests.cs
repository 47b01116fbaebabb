/*
 * Checks the sound effects and the sound switch on headless launches. The first class hands small
 * sound tables to an AudioManager through AudioKit, makes calls on it, steps frames, and reads the
 * state of the audio sources the manager made. The second launches the real game screen over a
 * memory store and checks that the manager's flag, the stored value, the mixer level and the
 * button picture agree after each change. Both meet in the static AudioManager.instance, so each
 * test has its own launch and disposes of it at the end.
 */
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Storage;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The effects table: playing by name, overlapping shots, the two box bursts.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this initializer gives every test case its
    /// own launch, with its own log.
    /// </summary>
    private readonly HeadlessRuntime _h = AudioKit.Launch();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Creation_makes_one_player_per_entry_from_its_settings()
    {
        var group = new AudioMixer().AddGroup("Effects");
        var looped = new Sound { name = "Hum", Clip = AudioKit.Clip("Hum", 0.5f), Volume = 0.3f, Pitch = 1.5f, loop = true, PlayOnAwake = true, MixerOutput = group };
        var manager = AudioKit.Manager(_h, AudioKit.Entry("Button", 0.25f), looped);

        // The sources come back in table order, so index 1 belongs to the second entry, the looped
        // one.
        var players = manager.GameObject.GetComponents<AudioSource>();
        Assert.Equal(2, players.Length);
        var hum = Assert.IsType<AudioSource>(looped.Source);
        Assert.Same(players[1], hum);
        Assert.Equal((0.3f, 1.5f, true, true), (hum.Volume, hum.Pitch, hum.Loop, hum.PlayOnAwake));
        Assert.Same(group, hum.OutputGroup);
        // The length is the clip's own 0.5 s. The pitch of 1.5 does not shorten it; dividing by
        // the pitch would give about 0.33.
        Assert.Equal(0.5f, looped.soundLength);
        Assert.True(hum.IsPlaying); // plays on its own
        Assert.Equal(0.5f, manager.getLength("Hum"));
    }

    [Fact]
    public void Play_restarts_the_entry_and_one_shots_overlap()
    {
        var table = AudioKit.GameTable();
        var manager = AudioKit.Manager(_h, table);
        var blast = table[1].Source!;
        var button = table[0].Source!;

        manager.Play("ShipBlast");
        _h.StepSeconds(0.5f);
        // Proves that the sound is well under way first; otherwise the low time after the second
        // Play would not show a restart.
        Assert.True(blast.Time > 0.4f);
        manager.Play("ShipBlast");
        _h.Step();
        Assert.True(blast.IsPlaying);
        Assert.True(blast.Time < 0.1f, "a sound already playing restarts");

        manager.PlayOneShot("Button");
        _h.StepSeconds(0.1f);
        manager.PlayOneShot("Button");
        _h.Step();
        Assert.Equal(2, button.OneShotCount); // the first is not cut off
        // Both shots run out within this time, and finished shots must leave the count.
        _h.StepSeconds(0.3f);
        Assert.Equal(0, button.OneShotCount);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("PlayOneShot")]
    [InlineData("getLength")]
    public void A_name_the_table_lacks_plays_nothing_and_is_said_once(string operation)
    {
        var table = AudioKit.GameTable();
        var manager = AudioKit.Manager(_h, table);
        // Three calls with one missing name tell a message logged once from a message logged at
        // each call.
        for (int i = 0; i < 3; i++)
        {
            switch (operation)
            {
                case "Play": manager.Play("Laser"); break;
                case "PlayOneShot": manager.PlayOneShot("button"); break; // names match exactly
                default: Assert.Equal(0f, manager.getLength("Laser")); break;
            }
        }

        _h.Step();
        // Looks at both ways an entry can sound, its main playback and its one-shots, so a near
        // match such as "button" for "Button" would show up here.
        Assert.All(table, s => Assert.False(s.Source!.IsPlaying || s.Source.OneShotCount > 0));
        Assert.Single(_h.Log, l => l.StartsWith("The effects table has no sound named", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_entry_of_a_name_wins()
    {
        // The two lengths differ so that getLength also reveals which entry was found: 0.25 is the
        // first, 0.75 the second.
        var first = AudioKit.Entry("Button", 0.25f);
        var second = AudioKit.Entry("Button", 0.75f);
        var manager = AudioKit.Manager(_h, first, second);
        manager.PlayOneShot("Button");
        Assert.Equal(1, first.Source!.OneShotCount);
        Assert.Equal(0, second.Source!.OneShotCount);
        Assert.Equal(0.25f, manager.getLength("Button"));
    }

    [Fact]
    public void Box_bursts_are_picked_about_evenly_and_afresh_at_every_call()
    {
        var table = AudioKit.GameTable();
        var manager = AudioKit.Manager(_h, table);
        Assert.Same(table[2], manager.Box_Explode_1);
        Assert.Same(table[3], manager.Box_Explode_2);
        var one = table[2].Source!;
        var two = table[3].Source!;

        // A star's burst: one call per box in the same frame, every burst heard over the others.
        for (int i = 0; i < 12; i++) manager.PlayRandomBoxSFX();
        // With even odds, twelve picks all fall on one sound only about once in 2048 runs (2 /
        // 2^12).
        Assert.True(one.OneShotCount > 0 && two.OneShotCount > 0, "a field of bursts mixes both sounds");
        // No frame is stepped between the calls, so no burst has ended and the counts must add up
        // to all twelve.
        Assert.Equal(12, one.OneShotCount + two.OneShotCount);

        const int draws = 4000;
        int first = 0;
        for (int i = 0; i < draws; i++)
        {
            // Stopping both sources clears their one-shots, including the twelve above, so after
            // the next call each count is 0 or 1 and the first one can be added up as a tally.
            one.Stop();
            two.Stop();
            manager.PlayRandomBoxSFX();
            first += one.OneShotCount;
            Assert.Equal(1, one.OneShotCount + two.OneShotCount);
        }

        // Even odds: 2000 expected, 4 standard deviations (about 126) either way.
        Assert.InRange(first, 1874, 2126);
    }

    [Fact]
    public void A_later_copy_removes_itself_with_its_object()
    {
        var first = AudioKit.Manager(_h, AudioKit.GameTable());
        var copy = AudioKit.Manager(_h, AudioKit.GameTable());
        Assert.Same(first, AudioManager.instance);
        Assert.True(copy.IsDestroyed);
        // The destroyed copy must leave no audio sources behind, or each reload of the screen
        // could add another set beside the surviving manager's.
        Assert.Empty(copy.GameObject.GetComponents<AudioSource>());
        Assert.True(first.GameObject.KeptAcrossLoads);
    }
}

/// <summary>The sound switch of the game screen: the mix level, the picture and the stored "Sound".</summary>
public sealed class AudioSwitchTests : IDisposable
{
    /// <summary>
    /// Stays null until Launch runs, which is why Dispose tolerates null.
    /// </summary>
    private HeadlessRuntime? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// The caller keeps the store so that it can set "Sound" before the launch and read back what
    /// was written afterwards.
    /// </summary>
    private AudioManager Launch(MemorySettingsStore store)
    {
        _h = GameLaunch.ToGameScreen(store);
        return AudioManager.instance ?? throw new InvalidOperationException("no audio manager");
    }

    /// <summary>
    /// Compares every place that holds the switch's state, so a toggle that updates only some of
    /// them fails. On means flag 1, stored 1 and level 0; off means 0, 0 and -80.
    /// </summary>
    private static void AssertState(AudioManager manager, ISettingsStore store, bool on)
    {
        Assert.Equal(on ? 1 : 0, manager.SoundON);
        Assert.Equal(on ? 1 : 0, store.GetInt("Sound"));
        Assert.True(manager.MainMixer!.GetFloat("MasterMixerVolume", out float level));
        Assert.Equal(on ? 0f : -80f, level);
        var image = GameObject.Find("Music")!.GetComponent<Image>()!;
        Assert.Same(image, manager.MusicToggle);
        Assert.Same(on ? manager.MusicOn : manager.MusicOff, image.Sprite);
        // The image must take the size of the sprite it shows, so changing the picture also has to
        // set the size again.
        Assert.Equal(new System.Numerics.Vector2(image.Sprite!.Width, image.Sprite.Height), image.SizeDelta);
    }

    [Fact]
    public void First_launch_switches_sound_on_and_stores_it()
    {
        var store = new MemorySettingsStore();
        var manager = Launch(store);
        Assert.Same(Resources.Load<Sprite>("MusicBtnSprites/1"), manager.MusicOn);
        Assert.Same(Resources.Load<Sprite>("MusicBtnSprites/0"), manager.MusicOff);
        // If both pictures were the same object, the sprite check in AssertState would pass in
        // either state.
        Assert.NotSame(manager.MusicOn, manager.MusicOff);
        AssertState(manager, store, on: true);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Toggling_twice_returns_to_the_start_and_stores_each_step(int stored, bool on)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Sound", stored);
        var manager = Launch(store);
        AssertState(manager, store, on);

        manager.ToggleMusic();
        AssertState(manager, store, !on);
        manager.ToggleMusic();
        AssertState(manager, store, on);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(7, true, true)] // a damaged save: on, said in the log, and the switch still flips
    public void The_stored_value_decides_the_switch(int stored, bool on, bool logged)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Sound", stored);
        var manager = Launch(store);
        Assert.Equal(on ? 1 : 0, manager.SoundON);
        Assert.True(manager.MainMixer!.GetFloat("MasterMixerVolume", out float level));
        Assert.Equal(on ? 0f : -80f, level);
        Assert.Equal(logged, _h!.Log.Any(l => l.StartsWith("Saved Sound 7", StringComparison.Ordinal)));
        Assert.Equal(stored, store.GetInt("Sound")); // read, not rewritten

        manager.ToggleMusic();
        // The new value follows from the state in force, not from the stored number: 7 counts as
        // on, so one toggle stores 0.
        Assert.Equal(on ? 0 : 1, store.GetInt("Sound"));
    }

    [Fact]
    public void The_switch_button_flips_the_sound_and_the_mix_silences_the_effects()
    {
        var store = new MemorySettingsStore();
        var manager = Launch(store);
        var button = GameObject.Find("Music")!.GetComponent<Button>()!;
        var effect = manager.soundsArray[0].Source!;
        float loud = effect.EffectiveGain;
        Assert.True(loud > 0f);

        button.Click();
        Assert.Equal(0, store.GetInt("Sound"));
        // The gain must be exactly 0, so level -80 counts as full silence and not as a faint
        // remainder.
        Assert.Equal(0f, effect.EffectiveGain);
        button.Click();
        Assert.Equal(loud, effect.EffectiveGain);
    }

    [Fact]
    public void After_a_reload_the_switch_shows_the_state_the_sound_is_in()
    {
        var store = new MemorySettingsStore();
        var manager = Launch(store);
        manager.ToggleMusic();
        // The manager outlives this load but the "Music" object is built again, so the surviving
        // manager has to attach to the new image and set its picture.
        _h!.Runtime.RequestLoad(GameScreens.StartUp);
        GameLaunch.StepToGameScreen(_h);

        var image = GameObject.Find("Music")!.GetComponent<Image>()!;
        Assert.Same(manager.MusicOff, image.Sprite);
        Assert.Same(manager, AudioManager.instance);
        Assert.True(manager.MainMixer!.GetFloat("MasterMixerVolume", out float level));
        Assert.Equal(-80f, level); // the mixer that stays is the one the switch sets
        manager.ToggleMusic();
        AssertState(manager, store, on: true);
    }

    [Fact]
    public void Without_a_switch_on_screen_the_setting_still_applies_and_is_said()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Sound", 0);
        var manager = Launch(store);
        // GameObject.Find skips inactive objects, so running MusicInit again finds no switch and
        // must drop the image it held before.
        GameObject.Find("Music")!.SetActive(false);
        manager.MusicInit();
        Assert.Null(manager.MusicToggle);
        // With no image to update, the toggle must still turn the stored 0 into 1 and raise the
        // level to 0.
        manager.ToggleMusic();
        Assert.Equal(1, store.GetInt("Sound"));
        Assert.True(manager.MainMixer!.GetFloat("MasterMixerVolume", out float level));
        Assert.Equal(0f, level);
        Assert.Contains(_h!.Log, l => l.StartsWith("No active object named \"Music\"", StringComparison.Ordinal));
    }
}
