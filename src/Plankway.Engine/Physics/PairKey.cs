namespace Plankway.Engine.Physics;

/// <summary>An unordered pair of ids, usable as a dictionary key.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public PairKey(ulong a, ulong b)
    {
        if (a <= b)
        {
            Low = a;
            High = b;
        }
        else
        {
            Low = b;
            High = a;
        }
    }

    /// <summary>Orders pairs by their lower id, then their higher one (one delegate for the run: sorting makes no garbage).</summary>
    public static Comparison<PairKey> Order { get; } = static (a, b) =>
        a.Low != b.Low ? a.Low.CompareTo(b.Low) : a.High.CompareTo(b.High);

    public ulong Low { get; }
    public ulong High { get; }

    public bool Involves(ulong id) => Low == id || High == id;

    public bool Equals(PairKey other) => Low == other.Low && High == other.High;

    public override bool Equals(object? obj) => obj is PairKey other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Low, High);

    public static bool operator ==(PairKey left, PairKey right) => left.Equals(right);

    public static bool operator !=(PairKey left, PairKey right) => !left.Equals(right);
}
