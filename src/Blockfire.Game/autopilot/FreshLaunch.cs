using Blockfire.Platform;
using Blockfire.Platform.Analytics;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Storage;

namespace Blockfire.Game;

/// <summary>
/// Starts the game over inside a running program as if the process had just started: every
/// object goes, the ones kept across screen loads included, the runtime gets fresh class-wide values,
/// the given store and analytics take over, and the start-up screen loads. Between frames only.
/// </summary>
public static class FreshLaunch
{
    public static void Run(Runtime runtime, ISettingsStore store, IAnalytics analytics)
    {
        Clear(runtime, store, analytics);
        runtime.Input.Release();
        runtime.LoadNow(GameScreens.StartUp);
        DevLog.Write("The game starts afresh");
    }

    /// <summary>
    /// Everything of a fresh launch but the start-up screen's load: for a caller (a replay) that puts
    /// class-wide values of its own in place before the first screen is built.
    /// </summary>
    public static void Clear(Runtime runtime, ISettingsStore store, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(analytics);
        if (runtime.Phase != FramePhase.Idle) throw new InvalidOperationException("A fresh launch happens between frames.");

        // Whatever the old game wrote reaches its own store before the other one takes over.
        runtime.FlushStore();
        // The music plays on across it (the new soundtrack takes it over).
        if (AudioManager.instance is { IsDestroyed: false } audio) audio.GetComponent<SoundTrackManager>()?.HandOverMusic();

        var objects = runtime.Objects;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Transform.Parent == null) GameObject.Destroy(o);
        }

        GameState.Fresh(runtime);
        Resources.ForgetLoaded(runtime);
        runtime.Store = store;
        runtime.Analytics = analytics;
        runtime.TimeState.TimeScale = 1f;
    }
}
