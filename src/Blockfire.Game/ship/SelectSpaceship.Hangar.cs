using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Input;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The hangar side of <see cref="SelectSpaceship"/>: the carousel of ships with its swipes and
/// arrow moves, the per-frame spin, the placement of the last played ship after a reload, the
/// lock picture and buttons of the ship on show, and unlocking with banked points.
/// </summary>
public sealed partial class SelectSpaceship
{
    /// <summary>Carousel index by ship number − 1: the ship numbered n stands at <c>IndexByShipNumber[n - 1]</c>.</summary>
    private static readonly int[] IndexByShipNumber = [0, 8, 6, 5, 9, 3, 1, 2, 7, 4];

    /// <summary>Carousel speed in world units per second of game time: a move of 8 units takes about 0.53 s.</summary>
    public const float CarouselSpeed = 15f;

    public const string UnlockedTrigger = "Unlocked";

    private readonly List<UIElement> _hits = new(8);
    private bool _reportedNoShips;
    private string? _reportedUnknownShip;

    /// <summary>True while the upgrade panel is open; writing it blocks swipes for a frame.</summary>
    public bool Upgrading
    {
        get => upgrading;
        set
        {
            StartCoroutine(DisableTouchForAMoment());
            upgrading = value;
        }
    }

    /// <summary>Set-up: the remembered ship in the middle, then the lock, buttons and labels for it.</summary>
    public override void Start()
    {
        if (!HasShips()) return;
        var store = GameObject.Runtime.Store;
        if (Statics.Reload)
        {
            FindReloadShip(SavedProgress.ReadText(store, SavedProgress.LastPlayedShip));
            selected = Statics.instance?.CurrentShip;
            return;
        }

        if (store.HasKey(SavedProgress.LastPlayedShip))
        {
            string name = SavedProgress.ReadText(store, SavedProgress.LastPlayedShip);
            FindReloadShip(name);
            if (Statics.instance != null) Statics.instance.CurrentShip = ShipNamed(name);
        }
        else
        {
            DetermineOrder();
        }

        DetermineSpaceshipDATA();
        if (middle_Ship != null && IsOwned(middle_Ship)) MakeShipPlayable();
    }

    /// <summary>Per frame: the spin of the ship on show, then swipes.</summary>
    public override void Update()
    {
        if (shopOver) return;
        var shown = Statics.Reload ? ReloadShip : middle_Ship;
        // One degree a frame, not a second: the spin runs faster at higher frame rates.
        shown?.Transform.Rotate(new Vector3(0f, 1f, 0f));

        if (upgrading || already || Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (shouldDiscardSwipe(touch.Position)) canSwipe = false;
            start_Touch_x = touch.Position.X;
        }

        if (touch.Phase == TouchPhase.Ended)
        {
            end_Touch_x = touch.Position.X;
            // A tap that does not move ends "not to the right": it moves the carousel left.
            if (canSwipe) StartCoroutine(LerpShipAside(end_Touch_x > start_Touch_x));
            canSwipe = true;
        }
    }

    /// <summary>Blocks swipes for one frame.</summary>
    public IEnumerator DisableTouchForAMoment()
    {
        canSwipe = false;
        yield return null;
        canSwipe = true;
    }

    /// <summary>Places the ship named <paramref name="ship"/> in the middle, with its index and neighbours.</summary>
    public void FindReloadShip(string ship)
    {
        shopOver = true;
        AssignShipsAfterReload(ship);
        DetermineAfterReload(ReloadShip?.Name ?? "");
        AssignShipsAfterReload(ship);
        shopOver = false;
    }

    public void AssignShipsAfterReload(string ship)
    {
        if (!HasShips()) return;
        middle_Ship = ShipAt(CurrentIndex);
        var named = ShipNamed(ship);
        if (named == null)
        {
            // Only a damaged save names no ship; the ship at the current index stands in for it.
            if (_reportedUnknownShip != ship) DevLog.Write($"The remembered ship \"{ship}\" is not on this screen; the hangar shows {middle_Ship?.Name ?? "nothing"}");
            _reportedUnknownShip = ship;
            named = middle_Ship;
        }

        ReloadShip = named;
        if (middle_Ship != null) middle_Ship.Transform.Position = left_Pos;
        if (ReloadShip != null) ReloadShip.Transform.Position = middle_Pos;
        middle_Ship = ReloadShip;
        selected = ReloadShip;
    }

    /// <summary>The number of the ship in the middle (the name passed in is that ship's; the middle ship is read).</summary>
    public int FindReloadShipNumber(string shipname)
    {
        var stats = middle_Ship?.GetComponent<ShipStats>();
        return stats?.ShipNumber ?? 0;
    }

    /// <summary>The index of the middle ship from its number, and its two neighbours at the sides.</summary>
    public void DetermineAfterReload(string CurrentShipName)
    {
        int n = FindReloadShipNumber(CurrentShipName);
        if (n >= 1 && n <= IndexByShipNumber.Length) CurrentIndex = IndexByShipNumber[n - 1];
        int count = Spaceships.Count;
        if (count == 0) return;

        left_Ship = ShipAt(CurrentIndex == 0 ? count - 1 : CurrentIndex - 1);
        if (left_Ship != null) left_Ship.Transform.Position = left_Pos;
        right_Ship = ShipAt(CurrentIndex == count - 1 ? 0 : CurrentIndex + 1);
        if (right_Ship != null) right_Ship.Transform.Position = right_Pos;
    }

    /// <summary>The ship at the current index comes to the middle; the reload placement is over.</summary>
    public void DetermineOrder()
    {
        if (Statics.Reload) Statics.Reload = false;
        if (!HasShips()) return;
        middle_Ship = ShipAt(CurrentIndex);
        DetermineAfterReload(middle_Ship?.Name ?? "");
    }

    /// <summary>Lock picture, buttons, name and price for the ship on show.</summary>
    public void DetermineSpaceshipDATA()
    {
        var ship = Statics.Reload ? ReloadShip : middle_Ship;
        if (ship == null) return;
        var stats = ship.GetComponent<ShipStats>();
        long price = stats?.Price ?? 0;

        if (IsOwned(ship))
        {
            MakeShipPlayable();
            statsFiller.PriceField(true, 0f);
            if (!Statics.Reload) LockImage.GameObject.SetActive(false);
        }
        else
        {
            LockImage.GameObject.SetActive(true);
            CloseLock();
            UpgradeBtn.SetActive(false);
            UnlockBtn.SetActive(true);
            bool affordable = CanAfford(price);
            var unlock = UnlockBtn.GetComponent<Button>();
            if (unlock != null)
            {
                unlock.Interactable = affordable;
                if (!Statics.Reload && unlock.TargetGraphic != null) unlock.TargetGraphic.RaycastTarget = affordable;
            }

            statsFiller.PriceField(false, price);
            SetPlayable(false);
        }

        statsFiller.SpaceshipName.Value = stats?.Name ?? ship.Name;
        if (statsFiller.ShipLine != null) statsFiller.ShipLine.Value = stats?.Line ?? "";
    }

    /// <summary>True when something of the UI lies under the screen point (a swipe that begins there moves nothing).</summary>
    public bool shouldDiscardSwipe(Vector2 touchPos)
    {
        GameObject.Runtime.Ui.RaycastAll(touchPos, _hits);
        bool any = _hits.Count > 0;
        _hits.Clear();
        return any;
    }

    /// <summary>The arrow that brings the left neighbour in.</summary>
    public void CoroutineRight()
    {
        if (already) return;
        already = true;
        StartCoroutine(LerpShipAside(true));
    }

    /// <summary>The arrow that brings the right neighbour in.</summary>
    public void CoroutineLeft()
    {
        if (already) return;
        already = true;
        StartCoroutine(LerpShipAside(false));
    }

    /// <summary>One carousel move: right brings the left neighbour in and lowers the index.</summary>
    public IEnumerator LerpShipAside(bool right)
    {
        already = true;
        var upgrade = UpgradeBtn.GetComponent<Button>();
        if (upgrade != null) upgrade.Interactable = false;
        SetPlayable(false);

        var leaving = middle_Ship;
        int count = Spaceships.Count;
        if (leaving == null || count == 0)
        {
            already = false;
            yield break;
        }

        GameVoices.Carousel(right);

        if (right)
        {
            while (leaving.Transform.Position != right_Pos)
            {
                float step = CarouselSpeed * Time.DeltaTime;
                leaving.Transform.Position = MathX.MoveTowards(leaving.Transform.Position, right_Pos, step);
                if (left_Ship != null) left_Ship.Transform.Position = MathX.MoveTowards(left_Ship.Transform.Position, middle_Pos, step);
                if (right_Ship != null) right_Ship.Transform.Position = left_Pos;
                yield return null;
            }

            CurrentIndex = CurrentIndex == 0 ? count - 1 : CurrentIndex - 1;
        }
        else
        {
            while (leaving.Transform.Position != left_Pos)
            {
                float step = CarouselSpeed * Time.DeltaTime;
                leaving.Transform.Position = MathX.MoveTowards(leaving.Transform.Position, left_Pos, step);
                if (right_Ship != null) right_Ship.Transform.Position = MathX.MoveTowards(right_Ship.Transform.Position, middle_Pos, step);
                if (left_Ship != null) left_Ship.Transform.Position = right_Pos;
                yield return null;
            }

            CurrentIndex = CurrentIndex >= count - 1 ? 0 : CurrentIndex + 1;
        }

        leaving.Transform.Rotation = MathX.Euler(0f, 140f, 0f);
        DetermineOrder();
        already = false;
        DetermineSpaceshipDATA();
    }

    /// <summary>
    /// The unlock button: pays the middle ship's price and makes it owned. The points are checked
    /// again here, by the button's own rule (strictly more than the price): the shop may have spent
    /// them since the button was last set, and a stale button must not leave a negative balance.
    /// </summary>
    public void UnlockNewSpaceship()
    {
        var ship = middle_Ship;
        // Only a ship can be bought: anything else would write a key no rule reads.
        var stats = ship?.GetComponent<ShipStats>();
        if (ship == null || stats == null) return;
        var store = GameObject.Runtime.Store;
        long price = stats.Price;
        float points = SavedProgress.ReadFloat(store, SavedProgress.PTS);
        if (!(points > price)) return;

        StartCoroutine(DisableTouchForAMoment());
        store.SetFloat(SavedProgress.PTS, points - price);
        PlayStatistics.PointsSpent(GameObject.Runtime, price);
        UIManager.PrintPTStoAllMenus();
        store.SetInt(ship.Name, 1);
        MakeShipPlayable();
        GameVoices.Unlock();
    }

    /// <summary>Shows the ship on show as owned: the lock opens, upgrade and play become usable.</summary>
    public void MakeShipPlayable()
    {
        LockImage.GetComponent<Animator>()?.SetTrigger(UnlockedTrigger);
        UnlockBtn.SetActive(false);
        UpgradeBtn.SetActive(true);
        var upgrade = UpgradeBtn.GetComponent<Button>();
        if (upgrade != null) upgrade.Interactable = true;
        SetPlayable(true);
    }

    /// <summary>
    /// The lock of a locked ship stands closed. A reload leaves the lock picture up while the owned
    /// ship's lock opens, so its animator can be left at the open, invisible end (or hold an opening
    /// fired there that no state took); a locked ship browsed to after that showed no lock at all.
    /// </summary>
    private void CloseLock()
    {
        var animator = LockImage.GetComponent<Animator>();
        if (animator == null) return;
        animator.ResetTrigger(UnlockedTrigger);
        var closed = animator.DefaultState;
        if (closed != null && animator.CurrentState != closed) animator.Play(closed.Name);
    }

    private void SetPlayable(bool playable)
    {
        PlayBtn.Interactable = playable;
        if (PlayBtn.TargetGraphic != null) PlayBtn.TargetGraphic.RaycastTarget = playable;
    }

    private bool CanAfford(long price) => SavedProgress.ReadFloat(GameObject.Runtime.Store, SavedProgress.PTS) > price;

    private bool IsOwned(GameObject ship) => GameObject.Runtime.Store.GetInt(ship.Name) == 1;

    private GameObject? ShipAt(int index) => (uint)index < (uint)Spaceships.Count ? Spaceships[index] : null;

    private GameObject? ShipNamed(string name)
    {
        // The carousel's own ships first (they may be switched off), then the screen. A saved name of an
        // object that is no ship ("MenuCanvas") is unknown: shown as a locked ship, it would sell a junk key.
        for (int i = 0; i < Spaceships.Count; i++)
            if (Spaceships[i] != null && string.Equals(Spaceships[i].Name, name, StringComparison.Ordinal)) return Spaceships[i];
        var found = GameObject.Runtime.FindByNameIncludingInactive(name);
        return SavedProgress.IsShip(found) ? found : null;
    }

    private bool HasShips()
    {
        if (Spaceships.Count > 0) return true;
        if (!_reportedNoShips)
        {
            _reportedNoShips = true;
            DevLog.Write("The hangar has no ships: the carousel shows nothing");
        }

        return false;
    }
}
