using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game.Tests;

/// <summary>The running pick-ups in the in-game display: which kind, how long it has left, one row each.</summary>
public sealed class BoostHudTests : IDisposable
{
    private readonly HeadlessRuntime _h;
    private readonly BoostHud _hud;
    private readonly BoosterEffects _effects;

    public BoostHudTests()
    {
        _h = ShipTestKit.Launch(GameMode.ThreeDimensional);
        ShipTestKit.Choose(_h, "ship1");
        ShipTestKit.FirstTouch(_h);
        _hud = GameLaunch.Find<BoostHud>();
        _effects = BoosterTestKit.EffectsOf("ship1");
    }

    public void Dispose() => _h.Dispose();

    private BoostHud.Row Power => _hud.Rows[0];
    private BoostHud.Row Speed => _hud.Rows[1];
    private BoostHud.Row Guns => _hud.Rows[2];

    private static bool On(BoostHud.Row row) => row.Root.GameObject.ActiveInHierarchy;

    private static string NameOf(BoostHud.Row row) => row.Root.GameObject.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>Top edge of the row on the screen (y up): the first row is the highest.</summary>
    private static float Top(BoostHud.Row row) => row.Root.GetScreenRect().Y + row.Root.GetScreenRect().Height;

    [Fact]
    public void Each_running_boost_has_its_own_row_with_its_seconds_left_stacked_from_the_top()
    {
        Assert.Equal(6f, _effects.duration);
        Assert.All(_hud.Rows, row => Assert.False(On(row)));
        float top = 0f;

        _effects.StartCoroutine(_effects.SpeedBooster());
        _h.Step();
        Assert.True(On(Speed));
        Assert.False(On(Power));
        Assert.Equal("6s", Speed.Seconds.Value);
        top = Top(Speed);

        _h.StepSeconds(2.5f);
        _effects.StartCoroutine(_effects.PowerBooster());
        _h.Step();
        Assert.True(On(Power) && On(Speed));
        Assert.Equal(("6s", "4s"), (Power.Seconds.Value, Speed.Seconds.Value));
        // Power above speed, the first row where the lone speed row stood.
        Assert.Equal(top, Top(Power), 0.5f);
        Assert.True(Top(Speed) < Top(Power) - Power.Root.GetScreenRect().Height * 0.9f);
        Assert.InRange(Speed.Bar.FillAmount, 3.4f / 6f, 3.6f / 6f);

        // Speed runs out first; power keeps the top row, and the side guns come in under it.
        _h.StepSeconds(3.6f);
        Assert.False(On(Speed));
        _effects.StartCoroutine(_effects.SideGunnersBooster());
        _h.Step();
        Assert.True(On(Power) && On(Guns));
        Assert.Equal(top, Top(Power), 0.5f);
        Assert.True(Top(Guns) < Top(Power));
        Assert.Equal("3s", Power.Seconds.Value);

        _h.StepSeconds(6.2f);
        Assert.All(_hud.Rows, row => Assert.False(On(row)));
    }

    [Fact]
    public void The_kinds_differ_in_name_colour_and_badge()
    {
        Assert.Equal(3, _hud.Rows.Select(NameOf).Distinct().Count());
        Assert.Equal(3, _hud.Rows.Select(r => r.Bar.Color).Distinct().Count());
        var badges = _hud.Rows.Select(r => r.Root.GameObject.Transform.Find("Badge")!.GameObject.GetComponent<Image>()!.Sprite!.Texture).ToArray();
        Assert.Equal(3, badges.Distinct().Count());
        // The kind's own colour, as its pick-up wears it.
        Assert.Equal(BoosterArt.ColourOf(BoosterPooler.PowerCode), Power.Bar.Color);
        Assert.Equal(BoosterArt.ColourOf(BoosterPooler.SpeedCode), Speed.Bar.Color);
    }

    [Fact]
    public void The_last_second_and_a_half_flickers_and_a_pause_holds_the_row()
    {
        _effects.StartCoroutine(_effects.PowerBooster());
        _h.StepSeconds(6f - 1.7f);
        // Lit to the last moment 1.5 s or more are left; dark in the first frame under 1.5 s.
        while (_effects.PowerTimeLeft >= 1.5f)
        {
            Assert.True(Power.Bar.Enabled, $"{_effects.PowerTimeLeft} s left");
            _h.Step();
        }
        Assert.True(_effects.PowerTimeLeft > 1.5f - 1f / 30f);
        Assert.False(Power.Bar.Enabled);
        _h.StepSeconds(0.1f);
        var seen = new HashSet<bool>();
        for (int i = 0; i < 30; i++)
        {
            _h.Step();
            seen.Add(Power.Bar.Enabled);
        }
        Assert.Equal(2, seen.Count);

        _h.Runtime.TimeState.TimeScale = 0f;
        string text = Power.Seconds.Value;
        float fill = Power.Bar.FillAmount;
        _h.StepSeconds(3f);
        Assert.True(On(Power));
        Assert.Equal((text, fill), (Power.Seconds.Value, Power.Bar.FillAmount));
    }

    [Fact]
    public void Showing_the_rows_allocates_nothing()
    {
        _effects.StartCoroutine(_effects.PowerBooster());
        _effects.StartCoroutine(_effects.SpeedBooster());
        _effects.StartCoroutine(_effects.SideGunnersBooster());
        _h.Step(3);
        // The quietest of three windows: the tiered compiler now and then allocates a little on this
        // thread while it swaps in optimised code; an allocation in the rows shows in every window.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3 && quietest != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) _hud.LateUpdate();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }

    [Theory]
    [InlineData(6f, "6s")]
    [InlineData(5.01f, "6s")]
    [InlineData(5f, "5s")]
    [InlineData(0.2f, "1s")]
    public void The_seconds_are_whole_and_rounded_up(float left, string expected) => Assert.Equal(expected, BoostHud.SecondsText(left));
}
