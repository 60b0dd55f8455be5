namespace Chopline.Collector;

/// <summary>A value over a group's players, as its count, sum and sum of squares: enough for its mean and spread.</summary>
public readonly record struct Moments(long Count, double Sum, double SumOfSquares)
{
    public double Mean => Count == 0 ? 0 : Sum / Count;

    /// <summary>The sample variance (n − 1 below), 0 for fewer than two players.</summary>
    public double Variance => Count < 2 ? 0 : Math.Max(0, (SumOfSquares - Sum * Sum / Count) / (Count - 1));
}
