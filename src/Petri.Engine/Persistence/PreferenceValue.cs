namespace Petri.Engine;

/// <summary>
/// One stored value: its kind and its 32 bits (a float is kept as its bit pattern).
/// Equality is by kind and bits, so re-setting the same float, NaN included, is no change. Negative zero is kept
/// as zero: SQLite stores an integral REAL as an integer and would drop the sign anyway, and a value that changes
/// over a reload would be rewritten by every autosave.
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits)
{
    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value == 0f ? 0f : value));
}
