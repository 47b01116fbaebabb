using System.Globalization;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The running pick-ups in the in-game display: one row per effect that is on, each in its kind's
/// colour with its badge, its name and the whole seconds it has left over a bar that empties with
/// its time, flickering in its last second and a half. Rows stack from the top in the order power,
/// speed, side guns, so two boosts read as two rows. Display only: it reads the chosen ship's
/// effects and changes nothing the rules use.
/// </summary>
public sealed class BoostHud : Behaviour
{
    public const float WarningSeconds = 1.5f;
    public const float RowStep = 100f;

    /// <summary>The hangar, whose chosen ship carries the effects.</summary>
    public SelectSpaceship Hangar = null!;
    /// <summary>Rows of the power, speed and side-gun effects, in that order.</summary>
    public Row[] Rows = [];

    /// <summary>One kind's row: the row itself, its seconds and its time bar.</summary>
    public sealed class Row
    {
        public UIElement Root = null!;
        public Text Seconds = null!;
        public Image Bar = null!;
    }

    // "1s" … "60s", made once: a row's text changes every second and must not build a string.
    private static readonly string[] SecondsTexts = MakeSecondsTexts(60);

    private GameObject? _ship;
    private BoosterEffects? _effects;
    private Vector2 _top;

    // The seconds texts are made with the first screen, not at the first pick-up of play.
    public override void Awake() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(BoostHud).TypeHandle);

    public override void Start()
    {
        if (Rows.Length > 0 && Rows[0] != null) _top = Rows[0].Root.AnchoredPosition;
        for (int i = 0; i < Rows.Length; i++) Rows[i]?.Root.GameObject.SetActive(false);
    }

    public override void LateUpdate()
    {
        var ship = Hangar != null ? Hangar.selected : null;
        if (!ReferenceEquals(ship, _ship))
        {
            _ship = ship;
            _effects = ship?.GetComponent<BoosterEffects>();
        }

        var effects = _effects;
        int slot = 0;
        float duration = effects?.duration ?? 0f;
        Show(0, effects?.PowerTimeLeft ?? 0f, duration, ref slot);
        Show(1, effects?.SpeedTimeLeft ?? 0f, duration, ref slot);
        Show(2, effects?.SideGunnersTimeLeft ?? 0f, duration, ref slot);
    }

    /// <summary>The text of a row with this much time left: whole seconds, rounded up.</summary>
    public static string SecondsText(float left)
    {
        int whole = (int)MathF.Ceiling(left);
        return SecondsTexts[Math.Clamp(whole, 1, SecondsTexts.Length) - 1];
    }

    private void Show(int index, float left, float duration, ref int slot)
    {
        if (index >= Rows.Length || Rows[index] is not { } row) return;
        bool on = left > 0f && duration > 0f;
        var go = row.Root.GameObject;
        if (go.ActiveSelf != on) go.SetActive(on);
        if (!on) return;

        var place = new Vector2(_top.X, _top.Y - (slot * RowStep));
        if (row.Root.AnchoredPosition != place) row.Root.AnchoredPosition = place;
        slot++;

        string seconds = SecondsText(left);
        if (!ReferenceEquals(row.Seconds.Value, seconds)) row.Seconds.Value = seconds;
        row.Bar.FillAmount = MathX.Clamp01(left / duration);
        // Flicker at 8 Hz near the end, in game time: a pause holds the row as it is.
        bool lit = left >= WarningSeconds || ((int)(left * 8f) & 1) == 0;
        row.Bar.Enabled = lit;
    }

    private static string[] MakeSecondsTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = (i + 1).ToString(CultureInfo.InvariantCulture) + "s";
        return texts;
    }
}
