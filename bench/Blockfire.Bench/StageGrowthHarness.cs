using System.Globalization;
using System.Numerics;
using Blockfire.Game;
using Blockfire.Platform;
using Blockfire.Platform.Storage;

namespace Blockfire.Bench;

/// <summary>
/// One hour of game time in one run, headless, on the real game screen (perspective view, first
/// level, the ship flown by the trial steering so that boxes pass through it). Every five minutes
/// it reports the managed heap after a full collection, the scenery place lists and the counts
/// that would show a leak (objects, running sequences, live colliders and renderers, which rise and
/// fall with the lines on the field). The place lists grow by one entry per recycled tower, as the
/// stage's rules have them; the run passes when nothing else grows: no object is made, no sequence
/// is left behind, and the heap's growth from the fifth minute on (the first minutes fill pools and
/// caches) stays within what the lists' own storage grew by, plus 64 KB.
///
/// <c>dotnet run -c Release --project bench/Blockfire.Bench -- growth [minutes]</c>
/// </summary>
internal static class StageGrowthHarness
{
    private const int ReportEveryMinutes = 5;
    private const long Slack = 64 * 1024;

    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m > 0 ? m : 60;
        var store = new MemorySettingsStore();
        store.SetInt(SavedProgress.PowerUpgrade, 1);
        store.SetInt(SavedProgress.SpeedUpgrade, 4);
        using var h = HeadlessRuntime.Launch(store);
        Statics.ViewOverride = GameMode.ThreeDimensional;
        GameScreens.Register(h.Runtime);
        h.Load(GameScreens.StartUp);
        while (h.Runtime.ActiveScreenIndex != GameScreens.Game) h.Step();
        h.Step();

        FlyWithTrialSteering(h, "ship1");
        h.Tap(new Vector2(360f, 900f));
        if (!GameManager.GameOn) throw new InvalidOperationException("the first touch did not start the run");

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"One run of {minutes} minutes of game time at 60 frames a second:");
        Console.WriteLine("  minute   heap KB   places  lists KB   objects  sequences  colliders  renderers");
        Sample? first = null, last = null;
        const int framesPerMinute = 60 * 60;
        for (int minute = 1; minute <= minutes; minute++)
        {
            for (int f = 0; f < framesPerMinute; f++)
            {
                h.Stick = MathF.Sin((minute * framesPerMinute + f) * 0.01f);
                h.Step();
            }
            if (!GameManager.GameOn) throw new InvalidOperationException($"the run ended at minute {minute}");
            if (minute % ReportEveryMinutes != 0 && minute != 1) continue;
            var s = Take(h.Runtime);
            if (minute >= ReportEveryMinutes) first ??= s;
            last = s;
            Console.WriteLine(string.Format(inv, "  {0,6}  {1,8:F0}  {2,7}  {3,8:F1}  {4,8}  {5,9}  {6,9}  {7,9}",
                minute, s.Heap / 1024.0, s.Places, s.ListBytes / 1024.0, s.Objects, s.Sequences, s.Colliders, s.Renderers));
        }

        long heapGrowth = last!.Heap - first!.Heap;
        long listGrowth = last.ListBytes - first.ListBytes;
        bool steady = last.Objects == first.Objects && last.Sequences <= first.Sequences;
        bool onlyLists = heapGrowth <= listGrowth + Slack;
        Console.WriteLine(string.Format(inv, "Heap grew by {0:F1} KB; the place lists' storage by {1:F1} KB ({2} places added).",
            heapGrowth / 1024.0, listGrowth / 1024.0, last.Places - first.Places));
        Console.WriteLine(steady && onlyLists ? "Only the place lists grow." : "SOMETHING ELSE GROWS.");
        return steady && onlyLists ? 0 : 1;
    }

    private sealed record Sample(long Heap, int Places, long ListBytes, int Objects, int Sequences, int Colliders, int Renderers);

    private static Sample Take(Runtime runtime)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int places = LeftGrid.LeftTowers.Count + RightGrid.RightTowers.Count;
        long listBytes = (long)(LeftGrid.LeftTowers.Capacity + RightGrid.RightTowers.Capacity) * 12;
        return new Sample(heap, places, listBytes, runtime.Objects.Count, runtime.Scheduler.RunningCount,
            runtime.Physics.Colliders.Count, runtime.Cameras.Renderers.Count);
    }

    /// <summary>Chooses the ship and swaps its steering for the trial one, which has no contacts.</summary>
    internal static GameObject FlyWithTrialSteering(HeadlessRuntime h, string name)
    {
        var ship = TrialFlight.Choose(GameObject.FindObjectOfType<SelectSpaceship>()!, name);
        h.Step();
        return ship;
    }
}
