// One stored value with the type it was written with.
namespace DeadCircle.Engine.Storage;

/// <summary>
/// Int comes first and so is zero, which makes a default StoredValue a valid int 0. The settings
/// file stores type names, not these numbers.
/// </summary>
public enum StoredKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>
/// Kind decides which one of the three fields counts; the others stay zero or null. The constructor
/// is private, so apart from default, values come from the Of overloads, which keep kind and field
/// in step.
/// </summary>
public readonly struct StoredValue : IEquatable<StoredValue>
{
    readonly int intValue;
    readonly float floatValue;
    readonly string? stringValue;

    StoredValue(StoredKind kind, int i, float f, string? s)
    {
        Kind = kind;
        intValue = i;
        floatValue = f;
        stringValue = s;
    }

    public StoredKind Kind { get; }

    public static StoredValue Of(int value) => new(StoredKind.Int, value, 0f, null);
    public static StoredValue Of(float value) => new(StoredKind.Float, 0, value, null);
    /// <summary>
    /// Null is refused here, which is what lets StringValue and GetHashCode treat the text as
    /// present.
    /// </summary>
    public static StoredValue Of(string value) => new(StoredKind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The accessors never convert: asking for another type throws, so callers look at Kind first,
    /// as the store's TryGet and the file writer do.
    /// </summary>
    public int IntValue => Kind == StoredKind.Int ? intValue : throw new InvalidOperationException($"stored value is {Kind}");
    public float FloatValue => Kind == StoredKind.Float ? floatValue : throw new InvalidOperationException($"stored value is {Kind}");
    public string StringValue => Kind == StoredKind.String ? stringValue! : throw new InvalidOperationException($"stored value is {Kind}");

    // Floats compare by bits so that writing NaN over NaN is "no change" and -0 over 0 is a change.
    public bool Equals(StoredValue other) =>
        Kind == other.Kind && Kind switch
        {
            StoredKind.Int => intValue == other.intValue,
            StoredKind.Float => BitConverter.SingleToInt32Bits(floatValue) == BitConverter.SingleToInt32Bits(other.floatValue),
            _ => string.Equals(stringValue, other.stringValue, StringComparison.Ordinal),
        };

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    /// <summary>
    /// Hashes the same field in the same form as Equals compares, float bits included, so equal
    /// values get equal hashes.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        StoredKind.Int => HashCode.Combine(Kind, intValue),
        StoredKind.Float => HashCode.Combine(Kind, BitConverter.SingleToInt32Bits(floatValue)),
        _ => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode(stringValue!)),
    };

    /// <summary>
    /// A struct has no == of its own; the store's Set uses this one to skip a write that changes
    /// nothing.
    /// </summary>
    public static bool operator ==(StoredValue left, StoredValue right) => left.Equals(right);
    public static bool operator !=(StoredValue left, StoredValue right) => !left.Equals(right);

    /// <summary>
    /// Invariant culture keeps the decimal point, so 0.5 reads "float 0.5" on a system that writes
    /// a comma.
    /// </summary>
    public override string ToString() => Kind switch
    {
        StoredKind.Int => $"int {intValue}",
        StoredKind.Float => $"float {floatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"string \"{stringValue}\"",
    };
}
