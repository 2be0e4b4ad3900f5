using System.Numerics;
using System.Text;
using Color = Petri.Engine.Color;

namespace Petri.Desktop;

/// <summary>
/// The floating numbers: each rises and fades over its life, pops a little when it grows, and is drawn over a dark
/// shadow so it reads over any background. The UTF-8 of each slot is kept until its text version changes.
/// </summary>
internal sealed unsafe partial class Renderer
{
    private static readonly Color FloatIncome = new(1f, 0.86f, 0.32f);
    private static readonly Color FloatDamage = new(1f, 0.42f, 0.40f);
    private static readonly Color FloatOutline = new(0.02f, 0.02f, 0.05f);

    /// <summary>The colour of a "-N" of damage (for the contrast test).</summary>
    internal static Color FloatDamageColor => FloatDamage;

    /// <summary>The plate a floating number stands on, with its opacity: the figure reads on it over any virus.</summary>
    internal static readonly Color FloatPlate = new(0.02f, 0.02f, 0.05f, 0.85f);

    private readonly byte[][] floatUtf8 = CreateFloatBuffers();
    private readonly int[] floatVersion = CreateFloatVersions();
    private readonly float[] floatWidth = new float[FloatingNumbers.Capacity];

    private static byte[][] CreateFloatBuffers()
    {
        var buffers = new byte[FloatingNumbers.Capacity][];
        for (int i = 0; i < buffers.Length; i++)
        {
            buffers[i] = new byte[(NumberText.MaxLength + 2) * 3 + 1];
        }

        return buffers;
    }

    private static int[] CreateFloatVersions()
    {
        int[] v = new int[FloatingNumbers.Capacity];
        Array.Fill(v, -1);
        return v;
    }

    /// <summary>Draws the numbers of one layer: those at world points (under the interface) or at screen points (over it).</summary>
    private void DrawFloatingNumbers(bool onScreen)
    {
        FloatingNumbers? numbers = FloatingNumbers.In(world);
        if (numbers is null || numbers.AliveCount == 0 || (onScreen && numbers.ScreenHidden) || (!onScreen && camera is null))
        {
            return;
        }

        float k = MathF.Min(height / Hud.Height, width / Hud.Width);
        ReadOnlySpan<FloatingNumber> slots = numbers.Slots;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly FloatingNumber n = ref slots[i];
            if (!n.Alive || n.OnScreen != onScreen)
            {
                continue;
            }

            byte[] utf8 = floatUtf8[i];
            if (floatVersion[i] != n.Version)
            {
                floatVersion[i] = n.Version;
                int bytes = Encoding.UTF8.GetBytes(numbers.TextOf(i), utf8.AsSpan(0, utf8.Length - 1));
                utf8[bytes] = 0;
                floatWidth[i] = fonts.Measure(utf8.AsSpan(0, bytes), true, FontSet.RasterSize);
            }

            float t = n.Age / FloatingNumbers.Lifetime;
            float alpha = t < 0.6f ? 1f : MathF.Max(0f, 1f - (t - 0.6f) / 0.4f);
            float pop = 1f + 0.3f * MathF.Max(0f, 1f - (n.Age - n.BumpAge) / 0.15f);
            float size = (n.Kind == FloatingNumberKind.Damage ? FloatingNumbers.DamageSize : FloatingNumbers.IncomeSize) * k * pop;
            float rise = FloatingNumbers.Rise(n.Age, onScreen) * k;
            Vector2 at = onScreen ? new Vector2(n.Anchor.X, height - n.Anchor.Y) : ToWindow(n.Anchor);
            float w = floatWidth[i] * size / FontSet.RasterSize;
            var topLeft = new Vector2(at.X - w * 0.5f, at.Y - rise - size * 0.5f);
            if (OffScreen(topLeft + new Vector2(w * 0.5f, size * 0.5f), w + size))
            {
                continue;
            }

            Raylib_cs.Color outline = Paint.Of(FloatOutline, alpha * 0.85f);
            float o = MathF.Max(1.5f, size * 0.06f);

            // A dark plate under the figure, so a red "-N" reads over a red virus as well as over the navy.
            float pad = size * 0.18f;
            Rounded(new Raylib_cs.Rectangle(topLeft.X - pad, topLeft.Y - pad * 0.4f, w + 2f * pad, size + pad * 1.2f), 0.6f, 6, Paint.Of(FloatPlate, alpha * FloatPlate.A));
            fixed (byte* p = utf8)
            {
                // Two dark copies, down-left and down-right, read as an outline at a third of the cost of four.
                Text(true, p, topLeft + new Vector2(-o, o), size, outline);
                Text(true, p, topLeft + new Vector2(o, o * 1.4f), size, outline);
                Text(true, p, topLeft, size, Paint.Of(n.Kind == FloatingNumberKind.Damage ? FloatDamage : FloatIncome, alpha));
            }
        }
    }
}
