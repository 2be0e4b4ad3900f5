using System.Numerics;
using Petri.Engine;

/// <summary>One kind of bacterium: where it appears, what it pays, how it looks and how fast it drifts.</summary>
public sealed class BacteriaData : DataAsset
{
    /// <summary>x: lower and y: upper world height of the band waves place this kind in; x is also its unlock height.</summary>
    public Vector2 appearsInHeightArea;
    public AlphabeticNotation bacteriaReward = new(1);
    public ObjectTemplate? bacteriaPrefab;
    public float floatSpeed = 1f;
}
