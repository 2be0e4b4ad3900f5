namespace Morvex.MoreMaths;

public partial class IncrementalEquation
{
    /// <summary>The value at a level as a big number.</summary>
    public AlphabeticNotation GetAlphaNvalue(float level) => new(GetValue(level));
}
