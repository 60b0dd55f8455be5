namespace Tallowin.Analytics.Bench;

/// <summary>What one backlog drain measured, for comparing drains of different sizes.</summary>
public sealed record DrainResult(int Records, double CpuSeconds, long PeakHeapBytes, long StringBytes)
{
    public double CpuPerRecord => CpuSeconds / Records;
}
