using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// A rectangle of the interface: its object's position is the rectangle's centre (in the parent's reference
/// pixels), <see cref="Size"/> its extent. Images, texts and buttons sit on elements.
/// </summary>
public sealed class UiElement : SceneComponent
{
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Whether the pointer over this element counts as "over the interface" (it blocks sweeping).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The element's rectangle in screen pixels (origin bottom-left).</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect
    {
        get
        {
            Vector3 c = Owner.Position;
            Vector3 s = Owner.LossyScale;
            var half = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)) * 0.5f;
            Canvas? canvas = Owner.GetInParents<Canvas>();
            if (canvas is { WorldSpace: true } && World.MainCamera is Camera cam)
            {
                // World units to pixels through the camera (orthographic, so a rectangle stays a rectangle).
                Vector3 a = cam.WorldToScreenPoint(c - new Vector3(half, 0f));
                Vector3 b = cam.WorldToScreenPoint(c + new Vector3(half, 0f));
                return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            }

            var center = new Vector2(c.X, c.Y);
            return (center - half, center + half);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, max) = ScreenRect;
        return screenPoint.X >= min.X && screenPoint.X <= max.X && screenPoint.Y >= min.Y && screenPoint.Y <= max.Y;
    }

    /// <summary>Product of the alphas of every <see cref="PanelAlpha"/> above and on this element.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (SceneObject? o = Owner; o is not null; o = o.Parent)
            {
                PanelAlpha? p = o.Get<PanelAlpha>();
                if (p is not null)
                {
                    a *= p.Alpha;
                }
            }

            return a;
        }
    }
}
