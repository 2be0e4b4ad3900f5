namespace Petri.Engine;

/// <summary>An integer pair, used for level ranges and pixel sizes.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
