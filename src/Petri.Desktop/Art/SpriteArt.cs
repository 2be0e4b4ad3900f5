using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Paints every sprite the game names, from shapes and gradients: viruses ("virus/&lt;body&gt;-&lt;colour&gt;"), bacteria
/// ("bacteria/&lt;kind&gt;"), bases ("base/base-N"), the drone and the effect and interface pieces. One consistent look:
/// translucent bodies with a glowing membrane, as under a microscope.
/// </summary>
internal static partial class SpriteArt
{
    /// <summary>
    /// The colour variants of the virus roster: the number after the body style picks one. Bodies are painted light,
    /// close to white, because the game tints each virus; the variant only leans the picture towards its hue, which is
    /// the tint the play field gives it.
    /// </summary>
    public static readonly Color[] VirusHues = Art.VirusTints;

    /// <summary>The darkened edges of the field; drawn stretched over the whole window.</summary>
    public const string VignetteName = "screen/vignette";

    /// <summary>A block of plain white, the texture panels and shapes are drawn with, so they batch with the sprites.</summary>
    public const string WhiteName = "screen/white";

    private static readonly Color Steel = new(0.62f, 0.78f, 0.92f);
    private static readonly Color Cyan = new(0.35f, 0.92f, 1.00f);
    private static readonly Color Gold = new(1.00f, 0.78f, 0.22f);

    /// <summary>Texture size of a sprite, in pixels (square).</summary>
    public static int SizeOf(string name)
    {
        if (name.StartsWith("virus/", StringComparison.Ordinal) || name.StartsWith("base/", StringComparison.Ordinal))
        {
            return 256;
        }

        return name switch
        {
            "ring" or "slot-circle" => 256,
            "glow" => 64,
            WhiteName => 16,
            _ => 128,
        };
    }

    /// <summary>How interface images show the sprite.</summary>
    public static SpriteLook LookOf(string name) => name switch
    {
        "icon-vibrate-on" or "icon-vibrate-off" or "arrow-up" or "arrow-down" => SpriteLook.Glyph,
        "bar" => SpriteLook.Capsule,
        "button-green" or "button-grey" => SpriteLook.Face,
        _ => SpriteLook.Picture,
    };

    /// <summary>The colour of a button face sprite (white for any other sprite).</summary>
    public static Color FaceColorOf(string name) => name switch
    {
        // Deep enough that the white price on it contrasts by WCAG's 4.5:1.
        "button-green" => new Color(0.13f, 0.50f, 0.14f),
        "button-grey" => new Color(0.34f, 0.37f, 0.44f),
        _ => Color.White,
    };

    /// <summary>Paints the sprite; false (with a soft glowing disc painted) when the name is not one the art knows.</summary>
    public static bool TryPaint(string name, out PixelCanvas canvas)
    {
        canvas = new PixelCanvas(SizeOf(name));
        bool known = Paint(name, canvas);
        if (!known)
        {
            canvas = new PixelCanvas(SizeOf(name));
            Unknown(canvas);
        }

        return known;
    }

    /// <summary>Whether the art draws this sprite by name; the content's looks are checked against it at start.</summary>
    public static bool Knows(string name) => Paint(name, new PixelCanvas(16));

    /// <summary>How far the self-coloured bodies (viruses, bacteria) lean from white towards their hue.</summary>
    public const float HueLean = 0.4f;

    /// <summary>The greyed, dimmed version of a picture (a locked virus), in place, on straight RGBA bytes.</summary>
    public static void Disable(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            float lum = (0.30f * rgba[i] + 0.59f * rgba[i + 1] + 0.11f * rgba[i + 2]) / 255f;
            float v = 0.25f + lum * 0.75f;
            rgba[i] = (byte)Math.Clamp((int)(v * 0.92f * 255f), 0, 255);
            rgba[i + 1] = (byte)Math.Clamp((int)(v * 0.96f * 255f), 0, 255);
            rgba[i + 2] = (byte)Math.Clamp((int)(v * 1.05f * 255f), 0, 255);
            rgba[i + 3] = (byte)(rgba[i + 3] * 0.8f);
        }
    }

    private static bool Paint(string name, PixelCanvas c)
    {
        if (name.StartsWith("virus/", StringComparison.Ordinal))
        {
            return Virus(name.AsSpan(6), c);
        }

        if (name.StartsWith("bacteria/", StringComparison.Ordinal))
        {
            return Bacterium(name[9..], c);
        }

        if (name.StartsWith("base/base-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(10), out int level) && level >= 0)
        {
            Base(level, c);
            return true;
        }

        switch (name)
        {
            case "drone":
                Drone(c);
                return true;
            case "ring":
                Ring(c);
                return true;
            case "slot-circle":
                SlotCircle(c);
                return true;
            case "bar":
                Bar(c);
                return true;
            case VignetteName:
                Vignette(c);
                return true;
            case WhiteName:
                c.FadeBorder = false;
                for (int y = 0; y < c.Size; y++)
                {
                    for (int x = 0; x < c.Size; x++)
                    {
                        c.Set(x, y, Color.White);
                    }
                }

                return true;
            case "glow":
                c.Dot(Vector2.Zero, 0.62f, Color.White);
                return true;
            case "coin":
                Coin(c);
                return true;
            case "button-green" or "button-grey":
                c.Shape(p => Sdf.Box(p, Vector2.Zero, new Vector2(0.9f, 0.5f), 0.3f), ShapeStyle.Glowing(FaceColorOf(name), bodyAlpha: 1f, glow: 0.3f));
                return true;
            case "icon-spawn":
                SpawnIcon(c);
                return true;
            case "icon-profit":
                ProfitIcon(c);
                return true;
            case "icon-drone":
                DroneIcon(c);
                return true;
            case "icon-vibrate-on":
                Phone(c, on: true);
                return true;
            case "icon-vibrate-off":
                Phone(c, on: false);
                return true;
            case "arrow-up":
                Arrow(c, up: true);
                return true;
            case "arrow-down":
                Arrow(c, up: false);
                return true;
            default:
                return false;
        }
    }

    private static void Vignette(PixelCanvas c)
    {
        var shade = new Color(0.0f, 0.01f, 0.03f, 1f);
        c.FadeBorder = false;
        for (int y = 0; y < c.Size; y++)
        {
            for (int x = 0; x < c.Size; x++)
            {
                float r = c.At(x, y).Length();
                float t = Math.Clamp((r - 0.45f) / 1.0f, 0f, 1f);
                c.Set(x, y, shade.WithAlpha(t * t * (3f - 2f * t) * 0.85f));
            }
        }
    }

    private static void Unknown(PixelCanvas c)
    {
        var pink = new Color(1f, 0.55f, 0.85f);
        c.Shape(p => Sdf.Circle(p, 0.55f), ShapeStyle.Glowing(pink, bodyAlpha: 0.6f, glow: 0.6f));
    }
}
