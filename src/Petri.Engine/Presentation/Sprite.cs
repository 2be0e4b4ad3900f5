namespace Petri.Engine;

/// <summary>
/// A picture by name. The art is procedural: the drawing backend turns each name into a texture once, so game code
/// only chooses names (and tints).
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> ByName = [];

    private Sprite(string name) => Name = name;

    public string Name { get; }

    /// <summary>The sprite with this name; the same instance every time.</summary>
    public static Sprite Named(string name)
    {
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out Sprite? s))
            {
                s = new Sprite(name);
                ByName[name] = s;
            }

            return s;
        }
    }

    public override string ToString() => Name;
}
