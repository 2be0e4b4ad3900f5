using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>The two feedback motions of a purchase panel: the bump on a purchase and the shake when coins are short.</summary>
internal static class PanelMotion
{
    /// <summary>
    /// Scale from rest toward rest × factor in the first half and back in the second, with progress = elapsed /
    /// duration in both halves; ends at rest.
    /// </summary>
    public static IEnumerator Bump(SceneObject panel, Vector3 rest, float factor, float duration, MathU.Vector3EasingFunction f, FrameClock clock)
    {
        float t = 0f;
        Vector3 target = rest * factor;
        panel.LocalScale = rest;
        while (t < duration)
        {
            panel.LocalScale = t < duration * 0.5f ? f(rest, target, t / duration) : f(target, rest, t / duration);
            t += clock.SmoothDeltaTime;
            yield return null;
        }

        panel.LocalScale = rest;
    }

    /// <summary>Random offsets around the rest position whose size dies down over the duration; ends at rest.</summary>
    public static IEnumerator Shake(SceneObject panel, Vector3 restPosition, float duration, float magnitude, IRandomSource random, FrameClock clock)
    {
        float elapsed = 0f;
        panel.LocalPosition = restPosition;
        while (elapsed < duration)
        {
            float u = random.Range(-1f, 1f);
            float v = random.Range(-1f, 1f);
            panel.LocalPosition = restPosition + new Vector3(u * magnitude, v * magnitude, 0f);
            magnitude = MathU.Lerp(magnitude, 0f, elapsed / duration);
            elapsed += clock.SmoothDeltaTime;
            yield return null;
        }

        panel.LocalPosition = restPosition;
    }
}
