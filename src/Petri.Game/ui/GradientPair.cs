using Petri.Engine;

/// <summary>The two ends of one of the game's gradients.</summary>
public sealed class GradientPair
{
    public GradientPair(Color color1, Color color2)
    {
        Linear1 = color1;
        Linear2 = color2;
    }

    public Color Linear1 { get; }

    public Color Linear2 { get; }
}
