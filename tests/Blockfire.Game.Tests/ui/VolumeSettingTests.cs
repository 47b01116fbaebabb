/*
 * Checks that the player's music and effects volumes agree in three places: the whole number the
 * audio object keeps, the caption in the settings corner and the decibels of the live voices. Each
 * test launches its own game through MenuTestKit. The tests that read a caption first pass the
 * start-up delay, open the corner and step a frame, while the rounding test sets the two
 * properties directly.
 */
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The music and effects volumes in the upgrade menu's settings corner, pressed as a player does.</summary>
public sealed class VolumeSettingTests
{
    [Fact]
    public void The_buttons_step_each_volume_by_ten_within_0_and_100_and_the_caption_says_it()
    {
        using var h = MenuTestKit.Launch();
        MenuTestKit.PassStartUpDelay(h);
        MenuTestKit.OpenShop(h);
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        h.Step();
        Button B(string name) => GameObject.Find(name)!.GetComponent<Button>()!;
        var audio = h.Runtime.Audio;
        Assert.Equal("MUSIC 100%", corner.MusicVolumeText!.Value);
        Assert.Equal("EFFECTS 100%", corner.EffectsVolumeText!.Value);

        MenuTestKit.Click(h, B("MusicUpBtn")); // already at the top
        Assert.Equal(100, audio.MusicVolume);
        for (int i = 0; i < 3; i++) MenuTestKit.Click(h, B("MusicDownBtn"));
        Assert.Equal((70, 100), (audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal("MUSIC 70%", corner.MusicVolumeText.Value);

        // Ten presses go from 100 to 0 and the last two must change nothing. The single press up
        // then gives 10, which shows that no surplus below zero was stored.
        for (int i = 0; i < 12; i++) MenuTestKit.Click(h, B("EffectsDownBtn"));
        Assert.Equal(0, audio.EffectsVolume);
        Assert.Equal("EFFECTS 0%", corner.EffectsVolumeText.Value);
        MenuTestKit.Click(h, B("EffectsUpBtn"));
        Assert.Equal((70, 10), (audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal("EFFECTS 10%", corner.EffectsVolumeText.Value);

        // The mixer follows at once: the music 3 dB under the effects, then the player's share.
        h.Step();
        var voices = GameVoices.Live!;
        // At 70 the share is 20 * log10(0.7), about -3.10 dB, so the music voice stands near -6.10
        // dB.
        Assert.Equal(-3f + 20f * MathF.Log10(0.7f), voices.Music!.VolumeDecibels, 3);
        // Effects have no offset of their own: 10 % is exactly -20 dB.
        Assert.Equal(-20f, voices.Effects!.VolumeDecibels, 3);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(44, 40)]
    [InlineData(45, 50)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    public void A_volume_is_kept_to_whole_steps_of_ten(int asked, int kept)
    {
        using var h = MenuTestKit.Launch();
        // 45 is the telling row: it goes up to 50, where rounding half to even would give 40.
        // Values outside 0 to 100 are clamped, not refused.
        h.Runtime.Audio.MusicVolume = asked;
        h.Runtime.Audio.EffectsVolume = asked;
        Assert.Equal((kept, kept), (h.Runtime.Audio.MusicVolume, h.Runtime.Audio.EffectsVolume));
    }

    [Fact]
    public void The_volumes_outlive_the_reload_after_a_run()
    {
        using var h = MenuTestKit.Launch();
        h.Runtime.Audio.MusicVolume = 40;
        MenuTestKit.LoseRun(h, 40);
        MenuTestKit.PassStartUpDelay(h);
        // Looked up only after the lost run, so the caption read is that of the corner present
        // after the reload.
        var corner = GameLaunch.Find<SettingsCorner>();
        corner.Open();
        h.Step();
        Assert.Equal("MUSIC 40%", corner.MusicVolumeText!.Value);
        Assert.Equal(-3f + 20f * MathF.Log10(0.4f), GameVoices.Live!.Music!.VolumeDecibels, 3);
    }
}
