namespace Blockfire.Platform.Analytics;

/// <summary>Analytics that go nowhere (headless runs, tools, players who opt out).</summary>
public sealed class NullAnalytics : IAnalytics
{
    public static readonly NullAnalytics Instance = new();

    public void Initialize()
    {
    }

    public void ProgressionEvent(ProgressionStatus status, string name)
    {
    }

    public void ProgressionEvent(ProgressionStatus status, string name, int score)
    {
    }
}
