/*
 * Holds what FaultSet.Take picks for one request: it starts empty and gets one Set call per kind
 * that fires, so null, or a zero delay, means no such fault.
 */
namespace ContentServer;

/// <summary>The faults that fire for one request, one value per kind or none.</summary>
internal sealed class FaultPlan
{
    public int? Status { get; private set; }
    public int DelayMs { get; private set; }
    public long? CutAfterBytes { get; private set; }
    /// <summary>
    /// Test for null, not sign: -1 is FaultRule.WholeBody.
    /// </summary>
    public long? AlterBytes { get; private set; }
    public long? Oversize { get; private set; }
    public long? Throttle { get; private set; }

    public void Set(FaultKind kind, long value)
    {
        switch (kind)
        {
            // Neither int cast loses digits, because FaultSet.Add validates first: Status ends at
            // 599, Delay at int.MaxValue.
            case FaultKind.Status: Status = (int)value; break;
            case FaultKind.Delay: DelayMs = (int)value; break;
            case FaultKind.CutAfterBytes: CutAfterBytes = value; break;
            case FaultKind.AlterBytes: AlterBytes = value; break;
            case FaultKind.Oversize: Oversize = value; break;
            case FaultKind.Throttle: Throttle = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown fault kind.");
        }
    }
}
