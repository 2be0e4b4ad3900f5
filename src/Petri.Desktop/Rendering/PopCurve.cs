namespace Petri.Desktop;

/// <summary>The "InitAnim" pop an animator trigger plays on a drawing: 0.6 → 1.15 → 1 over <see cref="Duration"/>.</summary>
internal static class PopCurve
{
    public const float Duration = 0.35f;
    public const string Trigger = "InitAnim";
    /// <summary>The largest scale of the pop.</summary>
    public const float Peak = 1.15f;
    private const float Start = 0.6f;
    private const float Rise = 0.6f;

    /// <summary>The drawing scale <paramref name="elapsed"/> seconds after the trigger (1 outside the pop).</summary>
    public static float Scale(double elapsed)
    {
        if (!(elapsed >= 0.0) || elapsed >= Duration)
        {
            return 1f;
        }

        float t = (float)elapsed / Duration;
        if (t < Rise)
        {
            float u = t / Rise;
            float ease = 1f - (1f - u) * (1f - u);
            return Start + (Peak - Start) * ease;
        }

        float v = (t - Rise) / (1f - Rise);
        float smooth = v * v * (3f - 2f * v);
        return Peak + (1f - Peak) * smooth;
    }
}
