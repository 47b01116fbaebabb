using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Storage;

namespace Blockfire.Game.Tests;

/// <summary>
/// The whole mix of a busy run through the mixer behind the window's device: the busiest level on
/// the ship that fires most, with the music, and every voice the game adds sounding in it.
/// </summary>
public sealed class BusyMixTests
{
    [Fact]
    public async Task A_busy_run_with_every_new_voice_in_it_stays_under_the_ceiling_and_is_wide()
    {
        var store = new MemorySettingsStore();
        store.SetInt("PowerUpgrade", 50);
        store.SetInt("SpeedUpgrade", 102);
        store.SetInt("ship5", 1);
        store.SetInt("ship8", 1);
        store.SetString("LastPlayedShip", "ship5");
        store.SetInt(SavedProgress.BestScore, 1);
        var device = new ListenedMixer(new VoiceMixer());
        using var h = GameLaunch.ToGameScreen(store, audio: device);
        // The music's first bars come from the worker threads in a few milliseconds.
        await GameSounds.RenderSoundtrack().WaitAsync(TimeSpan.FromSeconds(60));
        // The test may go on on another thread: its runtime is that thread's current one again.
        h.Runtime.Enter();

        var block = new float[VoiceMixer.DefaultRate / 60 * 2];
        float peak = 0f;
        double sum = 0, side = 0;
        int frames = 0;
        void Frame()
        {
            h.Step();
            device.Mixer.Render(block);
            for (int i = 0; i < block.Length; i += 2)
            {
                float l = block[i], r = block[i + 1];
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
                sum += (double)(l + r) * (l + r);
                side += (double)(l - r) * (l - r);
            }

            frames++;
        }

        var hangar = GameLaunch.Find<SelectSpaceship>();
        hangar.CoroutineLeft(); // the carousel's whoosh
        for (int i = 0; i < 60; i++) Frame();
        TrialFlight.Choose(hangar, "ship5");
        Frame();
        h.TouchDown(new Vector2(360f, 900f));
        Frame();
        h.TouchUp();
        var ui = GameLaunch.Find<UIManager>();
        // Forty seconds at least, and on until a star has set the field off.
        for (int i = 0; i < 60 * 40 || (!device.Started.Contains("StarBurst") && i < 60 * 150); i++)
        {
            h.Stick = MathF.Sin(i * 0.01f);
            // What a flight of this ship does not bring by itself, in the thick of it: pick-ups
            // and their warnings, a bomber's bombs, the shop's and the hangar's cues, a pause.
            if (i == 600) for (int k = 0; k < 3; k++) GameVoices.PickUp(k);
            if (i == 900) for (int k = 0; k < 3; k++) GameVoices.BoosterEnding(k);
            if (i % 75 == 0) GameVoices.Bomb(new Vector3(0f, 0f, -2f));
            if (i == 1200) { GameVoices.Purchase(); GameVoices.Unlock(); }
            if (i == 1500) ui.Pause();
            if (i == 1560) ui.Resume();
            Frame();
        }

        Assert.True(peak <= VoiceMixer.Ceiling, $"peak {peak}");
        string[] voices =
        [
            "GunTick", "HitTick_", "StarBurst", "BombLaunch", "PickUp_1", "PickUp_2", "PickUp_3",
            "BoosterWarning_1", "BoosterWarning_2", "BoosterWarning_3", "NewBest", "Purchase", "Unlock",
            "Whoosh", "Pause", "Resume", "Box_Explode", GameSounds.Soundtrack[0].Name[..4],
        ];
        Assert.All(voices, v => Assert.Contains(device.Started, s => s.StartsWith(v, StringComparison.Ordinal)));
        // Sounds all over the field and the music's own width: left and right differ.
        double width = Math.Sqrt(side / sum);
        Assert.InRange(width, 0.05, 0.6);
    }
}
