/// <summary>
/// An amount of money. Made from a decimal implicitly it is rounded to cents (halves away from zero);
/// made with the constructor it keeps the exact value.
/// </summary>
public readonly struct Money : IEquatable<Money>
{
    /// <summary>The amount; only the constructors write it.</summary>
    public readonly decimal Value;

    public Money(decimal value)
    {
        Value = value;
    }

    public Money(Money other)
    {
        Value = other.Value;
    }

    public static implicit operator Money(decimal value) => new(NumberExtensions.Rounded(value, 2));

    public static implicit operator decimal(Money money) => money.Value;

    public static bool operator ==(Money left, Money right) => left.Equals(right);

    public static bool operator !=(Money left, Money right) => !left.Equals(right);

    public bool Equals(Money other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is Money other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
