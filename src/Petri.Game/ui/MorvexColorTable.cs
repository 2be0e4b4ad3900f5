using Petri.Engine;

/// <summary>The game's named gradient pairs, from 8-bit channels.</summary>
public static class MorvexColorTable
{
    public static readonly GradientPair DisabledColor = Pair(102, 102, 102, 77, 77, 77);
    public static readonly GradientPair LevelUpColor = Pair(41, 171, 226, 0, 113, 188);
    public static readonly GradientPair UnlockColor = Pair(140, 198, 63, 0, 146, 69);
    public static readonly GradientPair LockedColor = Pair(174, 58, 233, 104, 44, 144);
    public static readonly GradientPair MaxColor = Pair(241, 111, 141, 238, 58, 116);
    public static readonly GradientPair TextColor = Pair(63, 63, 63, 69, 69, 69);

    private static GradientPair Pair(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2) =>
        new(Color.FromBytes(r1, g1, b1), Color.FromBytes(r2, g2, b2));
}
