namespace Blockfire.Platform.Analytics;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Records how far players get. Never throws: a failing analytics sink must not stop the game.</summary>
public interface IAnalytics
{
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string name);

    void ProgressionEvent(ProgressionStatus status, string name, int score);
}
