using Blockfire.Game;

namespace Blockfire.Lab;

/// <summary>One progress state and pilot played under both tunings on the same seeds, and what changed.</summary>
public sealed record PairedCell(
    Cell Baseline,
    Cell Variant,
    Estimate ScoreChangePercent,
    Estimate ScoreDifference,
    Estimate LengthDifference,
    Estimate PowerMinutesDifference,
    Estimate SpeedMinutesDifference,
    IReadOnlyList<Estimate> ShipMinutesDifference);

/// <summary>
/// A baseline and a variant tuning played on the same seeds: every cell of one paired with the same
/// cell of the other, run k with run k, and the differences with their intervals (resampled in pairs).
/// </summary>
public sealed class Comparison
{
    public Comparison(Analysis baseline, Analysis variant, string baselineLabel, string variantLabel)
    {
        Baseline = baseline;
        Variant = variant;
        BaselineLabel = baselineLabel;
        VariantLabel = variantLabel;
        float menu = baseline.MenuSeconds;
        var cells = new List<PairedCell>();
        foreach (var a in baseline.Cells)
        {
            var b = variant.Cells.FirstOrDefault(c => c.Pilot == a.Pilot && c.View == a.View && c.Ship == a.Ship && c.Power == a.Power && c.Speed == a.Speed);
            if (b == null || Analysis.Pairs(a, b).Count == 0) continue;
            var level = Math.Clamp(a.Power, 1, UpgradePanel.PowerCap - 1) - 1;
            Func<IReadOnlyList<RunResult>, double> Minutes(float price) => rs => price / Math.Max(1.0, Cell.PerMinute(rs, menu));
            // Minutes to each ship on the main line only: the report shows no more, and each is a resampling.
            var ships = new List<Estimate>();
            bool main = a.View == baseline.MainView && a.Ship == baseline.MainShip && a.Power == a.Speed;
            for (int s = 0; main && s < baseline.Prices.Ships.Length; s++)
            {
                long pa = baseline.Prices.Ships[s].Price, pb = variant.Prices.Ships[s].Price;
                ships.Add(Analysis.PairedOf(a, b, rs => pa / Math.Max(1.0, Cell.PerMinute(rs, menu)), rs => pb / Math.Max(1.0, Cell.PerMinute(rs, menu))));
            }

            cells.Add(new PairedCell(a, b,
                Analysis.PairedChange(a, b, r => r.Score),
                Analysis.PairedDifference(a, b, r => r.Score),
                Analysis.PairedDifference(a, b, r => r.RunSeconds),
                Analysis.PairedOf(a, b, Minutes(baseline.Prices.Power[level]), Minutes(variant.Prices.Power[level])),
                Analysis.PairedOf(a, b, Minutes(baseline.Prices.Speed[level]), Minutes(variant.Prices.Speed[level])),
                ships));
        }

        Cells = cells;
    }

    public Analysis Baseline { get; }
    public Analysis Variant { get; }
    public string BaselineLabel { get; }
    public string VariantLabel { get; }
    public IReadOnlyList<PairedCell> Cells { get; }

    /// <summary>The main line's pairs of one pilot, by level.</summary>
    public IReadOnlyList<PairedCell> Line(PilotKind pilot) =>
        [.. Cells.Where(c => c.Baseline.Pilot == pilot && c.Baseline.View == Baseline.MainView && c.Baseline.Ship == Baseline.MainShip && c.Baseline.Power == c.Baseline.Speed)
            .OrderBy(c => c.Baseline.Power)];
}
