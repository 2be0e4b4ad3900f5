/// <summary>The ping-pong progress of the idle motions.</summary>
internal static class TriangleWave
{
    /// <summary>Rises from 0 to 1 while <paramref name="t"/> goes from 0 to 1, falls back to 0 by 2, and repeats.</summary>
    public static float Of(float t)
    {
        float r = t - 2f * MathF.Floor(t * 0.5f);
        return 1f - MathF.Abs(r - 1f);
    }
}
