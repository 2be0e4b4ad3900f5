using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>The base that replaces a cleared virus: its look, its pull and price equations, and its saved level.</summary>
public sealed class BaseData : DataAsset
{
    public int baseIndex;
    public ObjectTemplate? baseObject;

    /// <summary>Level to pull speed in world units per second.</summary>
    public IncrementalEquation attractionEquation = new();

    /// <summary>Level to the price of the next level.</summary>
    public IncrementalEquation cost = new();

    public int currentLevel = 1;

    private string? levelKey;

    internal string LevelKey => levelKey ??= "BASE_PREFIX" + baseIndex + "CURRENT_LEVEL";
}
