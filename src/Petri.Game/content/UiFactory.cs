/*
 * Builds each interface element as a scene object under a given parent, in layers: Element makes
 * the object with its size and pointer flag, Panel and Text add an image or a text to it, and
 * Button puts a clickable component on a Panel. Panel, Text and Button return the component, so
 * callers reach the object through Owner to nest children or add behaviour.
 */
using System.Numerics;
using Petri.Engine;

/// <summary>Small helpers that build interface elements for the scene builders.</summary>
public static class UiFactory
{
    public static SceneObject Element(World world, SceneObject parent, string name, Vector2 position, Vector2 size, bool blocksPointer = false)
    {
        SceneObject o = world.CreateObject(name, parent);
        // Relative to the parent: "Up" at (0, 140) in a bar at (1005, 960) lands at (1005, 1100)
        // if the parents are unscaled.
        o.LocalPosition = new Vector3(position, 0f);
        UiElement e = o.Add<UiElement>();
        e.Size = size;
        e.BlocksPointer = blocksPointer;
        return o;
    }

    public static UiImage Panel(World world, SceneObject parent, string name, Vector2 position, Vector2 size, Color color, bool blocksPointer = true, string? sprite = null)
    {
        SceneObject o = Element(world, parent, name, position, size, blocksPointer);
        UiImage img = o.Add<UiImage>();
        img.Color = color;
        if (sprite is not null)
        {
            img.Sprite = Sprite.Named(sprite);
        }

        return img;
    }

    public static UiText Text(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        // Leaves blocksPointer at false, so a label laid over a button does not block the pointer
        // itself.
        SceneObject o = Element(world, parent, name, position, size);
        UiText t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button: a tinted panel that blocks the pointer, with a centred label.</summary>
    public static UiButton Button(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string label, Color color, float fontSize = 44f, Action? onClick = null)
    {
        UiImage img = Panel(world, parent, name, position, size, color, blocksPointer: true);
        UiButton b = img.Owner.Add<UiButton>();
        // An empty label creates no text child, and fontSize then goes unused; callers add their
        // own price text or arrow sprite.
        if (label.Length > 0)
        {
            Text(world, img.Owner, "Label", Vector2.Zero, size, label, fontSize, Palette.TextLight, bold: true);
        }

        if (onClick is not null)
        {
            b.Click += onClick;
        }

        return b;
    }
}
