using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Game;

/// <summary>
/// The progression events of a run. The service promises not to throw; a sink that does anyway
/// is logged and play goes on.
/// </summary>
internal static class RunAnalytics
{
    public const string ProgressionName = "World1";

    public static void Initialize(Runtime runtime) => Guard(runtime, static (a, _) => a.Initialize(), 0);

    public static void RunStarted(Runtime runtime) =>
        Guard(runtime, static (a, _) => a.ProgressionEvent(ProgressionStatus.Start, ProgressionName), 0);

    public static void RunCompleted(Runtime runtime, int score) =>
        Guard(runtime, static (a, s) => a.ProgressionEvent(ProgressionStatus.Complete, ProgressionName, s), score);

    private static void Guard(Runtime runtime, Action<IAnalytics, int> send, int score)
    {
        try
        {
            send(runtime.Analytics, score);
        }
        catch (Exception ex)
        {
            DevLog.Write($"analytics failed ({ex.Message}); the game goes on without this event");
        }
    }
}
