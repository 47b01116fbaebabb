namespace Blockfire.Platform.Analytics;

/// <summary>One progression event; <see cref="Score"/> is null when none was given.</summary>
public readonly record struct AnalyticsEvent(DateTime TimeUtc, ProgressionStatus Status, string Name, int? Score);
