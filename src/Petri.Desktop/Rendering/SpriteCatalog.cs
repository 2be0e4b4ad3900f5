using Petri.Engine;

namespace Petri.Desktop;

/// <summary>The sprites a run of the game will ask for, known before the first frame so they can be painted up front.</summary>
internal static class SpriteCatalog
{
    private static readonly string[] Interface =
    [
        "glow", "coin", SpriteArt.VignetteName, "ring", "slot-circle", "bar", "drone", "icon-vibrate-on", "icon-vibrate-off",
        "arrow-up", "arrow-down", "button-green", "button-grey", "icon-spawn", "icon-profit", "icon-drone", SpriteArt.WhiteName,
    ];

    /// <summary>Every sprite name of the content (viruses, bacteria, bases) plus the effect and interface pieces.</summary>
    public static List<string> Names(GameContent content)
    {
        var names = new List<string>(Interface);
        foreach (var v in content.Viruses)
        {
            names.Add("virus/" + v.Look);
        }

        foreach (var b in content.Bacteria)
        {
            names.Add("bacteria/" + b.Look);
        }

        foreach (var b in content.Bases)
        {
            names.Add("base/" + b.Look);
        }

        return [.. names.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>Whether a locked (grey) picture of the sprite will be wanted too.</summary>
    public static bool HasDisabledLook(string name) => name.StartsWith("virus/", StringComparison.Ordinal);

    public static List<Sprite> Sprites(GameContent content) => [.. Names(content).Select(Sprite.Named)];
}
