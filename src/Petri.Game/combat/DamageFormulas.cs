/// <summary>
/// The damage values that depend on how far up the column the player is: the walk over the bacteria kinds that the
/// spawn waves, the tap attack, the offline reward and the drones share.
/// </summary>
public static class DamageFormulas
{
    /// <summary>Height that decides which kinds count: 3.5 per cleared slot plus 70/37, in single precision.</summary>
    public static float HeightThreshold(int currentVirusIndex) => currentVirusIndex * 3.5f + 1.8918918f;

    /// <summary>
    /// The roster damage value (also one tap shot's damage): the rewards of the leading kinds at or below the
    /// threshold, scaled by last / |last − 1| where last is the index of the last counted kind; never below 1.
    /// </summary>
    public static AlphabeticNotation RosterDamage(IReadOnlyList<BacteriaData> kinds, int currentVirusIndex)
    {
        float threshold = HeightThreshold(currentVirusIndex);
        AlphabeticNotation sum = AlphabeticNotation.zero;
        int last = 0;
        for (int i = 0; i < kinds.Count; i++)
        {
            if (kinds[i].appearsInHeightArea.X > threshold)
            {
                break;
            }

            sum += kinds[i].bacteriaReward;
            last = i;
        }

        float ratio = last / MathF.Abs(last - 1f);
        AlphabeticNotation result = sum / (double)ratio;
        return result.ToDouble() > 1 ? result : new AlphabeticNotation(1);
    }

    /// <summary>
    /// A drone's damage value: like the roster value but the first kind never counts and the scale is
    /// (i − 1) / |i − 3|, i being where the walk stopped; never below 1.
    /// </summary>
    public static AlphabeticNotation DroneDamage(IReadOnlyList<BacteriaData> kinds, int currentVirusIndex)
    {
        float threshold = HeightThreshold(currentVirusIndex);
        AlphabeticNotation sum = AlphabeticNotation.zero;
        int i = 1;
        for (; i < kinds.Count; i++)
        {
            if (kinds[i].appearsInHeightArea.X > threshold)
            {
                break;
            }

            sum += kinds[i].bacteriaReward;
        }

        float ratio = (i - 1f) / MathF.Abs(i - 3f);
        AlphabeticNotation result = sum / (double)ratio;
        return result.ToDouble() > 1 ? result : new AlphabeticNotation(1);
    }
}
