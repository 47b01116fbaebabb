/*
 * Shows recorded runs as pages of reusable rows and passes watch, keep and delete requests to the
 * runtime's Replays service. Opening the panel takes a snapshot from ListRuns; the choice, the
 * page and the button states are then worked out from that snapshot and one index into it. A
 * change of choice goes through Show, which redraws everything, while a change on disk goes
 * through Reload, which reads a new snapshot before it calls Show. The static helpers at the end
 * turn an entry into text without touching the panel.
 */
using System.Globalization;
using Blockfire.Platform;
using Blockfire.Platform.Rendering;
using Blockfire.Platform.Replay;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// The list of recorded runs, opened from the main menu's small "replays" button: the kept
/// recordings newest first, a page of rows at a time, each with its date, ship, view, score and
/// length, or why it cannot be watched. One row is chosen (click it, or ← / → through the list);
/// WATCH plays it, KEEP takes it out of the rotation (or gives it back), DELETE asks once more and
/// removes it. The list is read from the folder when it opens and after each change, never per frame.
/// </summary>
public sealed class RunsList : Behaviour
{
    public const string OpenCaption = "replays";
    public const int RowsPerPage = 7;
    public const string NoRuns = "No runs recorded yet: play one!";

    /// <summary>
    /// The widgets of one slot on the page. Slots are reused: Show fills slot i with whichever
    /// entry falls there on the current page and hides the slot when none does.
    /// </summary>
    public sealed class Row
    {
        public Button Button = null!;
        public Image Card = null!;
        public Text Line1 = null!;
        public Text Line2 = null!;
    }

    /// <summary>
    /// The widgets are not created here, so whoever builds the menu must assign them before Open or
    /// Show runs. Rows needs RowsPerPage slots, because paging counts in RowsPerPage while Show
    /// fills only the slots that exist.
    /// </summary>
    public GameObject Panel = null!;
    public GameObject MainMenu = null!;
    public Button OpenButton = null!;
    public Row[] Rows = [];
    public Text Message = null!;
    public Text PageText = null!;
    public Button WatchBtn = null!;
    public Button KeepBtn = null!;
    public Text KeepCaption = null!;
    public Button DeleteBtn = null!;
    public Text DeleteCaption = null!;

    private static readonly Rgba RowColour = new(0.16f, 0.19f, 0.32f, 0.92f);
    private static readonly Rgba ChosenColour = new(0.27f, 0.45f, 0.86f, 0.97f);
    private static readonly Rgba RefusedText = new(1f, 0.62f, 0.5f, 1f);

    private IReadOnlyList<ReplayEntry> _entries = [];
    /// <summary>
    /// Index into the whole list, not into the page; Page is derived from it, so moving the choice
    /// is also what turns the page.
    /// </summary>
    private int _chosen;
    /// <summary>
    /// True between the first and second press of DELETE. Open, Choose and Move clear it, so a
    /// confirmation asked for one run is not carried over to another picked that way.
    /// </summary>
    private bool _askDelete;

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    public int Chosen => _chosen;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    public override void Start()
    {
        RefreshOpenButton();
        // Back from watching a run that was picked here: the list comes up again.
        var replays = GameObject.Runtime.Replays;
        if (replays is { ListWanted: true })
        {
            // Cleared before opening, so the request is used once and a later load of the menu
            // does not bring the list up again.
            replays.ListWanted = false;
            Open();
        }
    }

    public override void OnEnable() => RefreshOpenButton();

    private void RefreshOpenButton()
    {
        if (OpenButton == null || OpenButton.IsDestroyed) return;
        // Without a replay service the comparison with true fails, so the button is hidden just as
        // it is when there are no runs.
        bool show = GameObject.Runtime.Replays?.HasRuns == true;
        if (OpenButton.GameObject.ActiveSelf != show) OpenButton.GameObject.SetActive(show);
    }

    public void Open()
    {
        var replays = GameObject.Runtime.Replays;
        if (replays == null) return;
        _entries = replays.ListRuns();
        _chosen = 0;
        _askDelete = false;
        Message.Value = _entries.Count == 0 ? NoRuns : "";
        MainMenu.SetActive(false);
        Panel.SetActive(true);
        Show();
        Platform.Diagnostics.DevLog.Write($"runs: the list opens with {_entries.Count} runs");
    }

    public void Close()
    {
        Panel.SetActive(false);
        MainMenu.SetActive(true);
    }

    public void Choose(int row)
    {
        // The row counts from the top of the current page: with entry 9 chosen the page is 1, so
        // row 2 means 1 * 7 + 2 = 9. A click past the last entry is ignored.
        int index = Page * RowsPerPage + row;
        if (index < 0 || index >= _entries.Count) return;
        _chosen = index;
        _askDelete = false;
        Show();
    }

    public void Previous() => Move(-1);

    public void Next() => Move(1);

    private void Move(int by)
    {
        if (_entries.Count == 0) return;
        // Stops at both ends instead of wrapping. Stepping from 6 to 7 moves from page 0 to page
        // 1.
        _chosen = Math.Clamp(_chosen + by, 0, _entries.Count - 1);
        _askDelete = false;
        Show();
    }

    private int Page => _chosen / RowsPerPage;

    public void Watch()
    {
        var entry = ChosenEntry;
        var replays = GameObject.Runtime.Replays;
        if (entry == null || replays == null) return;
        if (!entry.CanWatch)
        {
            Message.Value = "Cannot be watched: " + Reason(entry);
            return;
        }
        var refusal = replays.RequestWatch(entry.Path);
        if (refusal != ReplayRefusal.None)
        {
            // Gone or changed since the list was read: read it again.
            Reload();
            Message.Value = refusal == ReplayRefusal.Unreadable ? "That run is gone." : "That run cannot be watched now: " + ReasonOf(refusal, 0, "");
        }
    }

    public void ToggleKeep()
    {
        var entry = ChosenEntry;
        var replays = GameObject.Runtime.Replays;
        if (entry == null || replays == null) return;
        // On success this yields the path the file now has, which lets Reload find the same run
        // again; on null Reload falls back to the path chosen before.
        string? now = replays.SetKept(entry.Path, !entry.Kept, out string problem);
        Reload(now);
        // The entry is from the old snapshot, so its Kept is the state before the change: true
        // here means the run has just been given back. The text is set after Reload, which may
        // write its own message when the list is empty.
        Message.Value = now == null ? "That run could not be changed: " + problem : entry.Kept ? "Back in the rotation." : "Kept: the rotation leaves it alone.";
    }

    public void Delete()
    {
        var entry = ChosenEntry;
        var replays = GameObject.Runtime.Replays;
        if (entry == null || replays == null) return;
        if (!_askDelete)
        {
            _askDelete = true;
            Show();
            return;
        }
        _askDelete = false;
        bool gone = replays.Delete(entry.Path, out string problem);
        Reload();
        Message.Value = gone ? "Deleted." : "Not deleted: " + problem;
    }

    private ReplayEntry? ChosenEntry => _chosen < _entries.Count ? _entries[_chosen] : null;

    // Read the folder again, staying on the same file (or its new name) where it is still there.
    private void Reload(string? keepOn = null)
    {
        // The path must be taken before the list is replaced, since ChosenEntry looks into the
        // current one.
        string? path = keepOn ?? ChosenEntry?.Path;
        _entries = GameObject.Runtime.Replays?.ListRuns() ?? [];
        int at = -1;
        for (int i = 0; i < _entries.Count; i++)
            if (string.Equals(_entries[i].Path, path, StringComparison.Ordinal)) at = i;
        // When the file is gone the index stays, so the run that followed it becomes chosen.
        // Deleting the last of 8 (index 7) leaves 7 and clamps to 6. The inner Max keeps the upper
        // bound at 0 for an empty list, where Clamp would otherwise throw on a bound of -1.
        _chosen = at >= 0 ? at : Math.Clamp(_chosen, 0, Math.Max(0, _entries.Count - 1));
        if (_entries.Count == 0) Message.Value = NoRuns;
        Show();
        RefreshOpenButton();
    }

    private void Show()
    {
        int first = Page * RowsPerPage;
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            int index = first + i;
            bool has = index < _entries.Count;
            if (row.Button.GameObject.ActiveSelf != has) row.Button.GameObject.SetActive(has);
            if (!has) continue;
            var e = _entries[index];
            row.Card.Color = index == _chosen ? ChosenColour : RowColour;
            row.Line1.Value = FirstLine(e);
            row.Line2.Value = SecondLine(e);
            row.Line2.Color = e.CanWatch ? MenuWidgets.TextDim : RefusedText;
        }
        // Rounds up: 14 runs give 20 / 7 = 2 pages, 15 give 21 / 7 = 3.
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        PageText.Value = _entries.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{_chosen + 1} of {_entries.Count}   page {Page + 1}/{pages}");
        var chosen = ChosenEntry;
        WatchBtn.Interactable = chosen is { CanWatch: true };
        KeepBtn.Interactable = chosen != null;
        DeleteBtn.Interactable = chosen != null;
        KeepCaption.Value = chosen is { Kept: true } ? "UNKEEP" : "KEEP";
        DeleteCaption.Value = _askDelete ? "SURE?" : "DELETE";
    }

    public static string FirstLine(ReplayEntry e)
    {
        var sb = new System.Text.StringBuilder(64);
        sb.Append(e.When == default ? "?" : e.When.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture));
        if (e.CanWatch)
        {
            sb.Append("   ").Append(e.Ship.Length > 0 ? e.Ship : "?");
            sb.Append("   ").Append(ViewName(e.ViewMode));
        }
        if (e.Best) sb.Append("   BEST");
        if (e.Kept) sb.Append("   KEPT");
        return sb.ToString();
    }

    public static string SecondLine(ReplayEntry e) =>
        e.CanWatch
            ? string.Create(CultureInfo.InvariantCulture, $"score {AbbrevationUtility.AbbreviateNumber(e.Score)}   {Clock(e.Seconds)}")
            : "cannot be watched: " + Reason(e);

    public static string Reason(ReplayEntry e) => ReasonOf(e.Refusal, e.Version, e.Build, e.ViewMode);

    /// <summary>
    /// The guarded OtherBuild arm has to come before the plain one, or a run that differs only in
    /// its view would be reported as another build.
    /// </summary>
    private static string ReasonOf(ReplayRefusal refusal, int version, string build, byte view = 0) => refusal switch
    {
        ReplayRefusal.OtherVersion => string.Create(CultureInfo.InvariantCulture, $"format version {version}, this game plays {ReplayFile.Version}"),
        ReplayRefusal.OtherBuild when view != RunReplays.Instance.ViewMode && SameRelease(build) => $"a run of the {ViewName(view)} view",
        ReplayRefusal.OtherBuild => "recorded by build " + Short(build),
        ReplayRefusal.Damaged => "damaged",
        ReplayRefusal.NotAReplay => "not a replay",
        ReplayRefusal.Unreadable => "cannot be read",
        _ => "",
    };

    // The build names the release and the view: the same release with another view is a run of that view.
    private static bool SameRelease(string build)
    {
        string ours = RunReplays.Instance.Build;
        // Cuts at the last space, so a release that itself contains spaces stays whole: "1.0 flat"
        // and "1.0 perspective" both give "1.0". A build with no space, or nothing before it,
        // never matches.
        int a = ours.LastIndexOf(' '), b = build.LastIndexOf(' ');
        return a > 0 && b > 0 && ours.AsSpan(0, a).SequenceEqual(build.AsSpan(0, b));
    }

    /// <summary>
    /// The result is at most 24 characters: a longer text keeps 23 and gains the ellipsis.
    /// </summary>
    private static string Short(string text) => text.Length <= 24 ? text : text[..23] + "\u2026";

    public static string ViewName(byte view) => (GameMode)view == GameMode.TwoDimensional ? "flat" : "perspective";

    /// <summary>"3:05", "12:40".</summary>
    public static string Clock(double seconds)
    {
        // Part seconds are dropped and negative lengths become 0:00. Minutes do not roll over into
        // hours, so 3725.9 reads 62:05.
        int s = (int)Math.Max(0, Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
