namespace Petri.Engine;

/// <summary>The 32 named layers. Layer 0 is "Default"; a game names the others it uses.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[5] = "UI";
    }

    public const int Default = 0;

    /// <summary>Gives a layer a name; naming the same layer the same again is allowed.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Layers are numbered 0 to 31.");
        }

        string? existing = Names[index];
        if (existing is not null && existing != name)
        {
            throw new InvalidOperationException($"Layer {index} is already named '{existing}'.");
        }

        Names[index] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string? LayerToName(int index) => index is >= 0 and <= 31 ? Names[index] : null;

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
