using Petri.Engine;

/// <summary>The named layers the game uses: tap targets and collectibles.</summary>
public static class GameLayers
{
    public const string Virus = "Virus";
    public const string Bacteria = "Bacteria";

    /// <summary>Names the layers once; safe to call again.</summary>
    public static void Define()
    {
        Layers.Define(8, Virus);
        Layers.Define(9, Bacteria);
    }
}
