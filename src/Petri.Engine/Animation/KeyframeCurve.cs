namespace Petri.Engine;

/// <summary>
/// An immutable curve through keys, evaluated as a cubic Hermite spline between neighbouring keys.
/// Before the first key and after the last one the end values are held.
/// </summary>
public sealed class KeyframeCurve
{
    // Sorted by time; never exposed directly so the curve stays immutable.
    private readonly Keyframe[] keys;
    private readonly IReadOnlyList<Keyframe> readOnlyKeys;

    public KeyframeCurve(params Keyframe[] keys)
        : this((IEnumerable<Keyframe>)keys)
    {
    }

    public KeyframeCurve(IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // A stable sort keeps authored order for keys that share a time (a step).
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        readOnlyKeys = Array.AsReadOnly(this.keys);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => readOnlyKeys;

    /// <summary>Two keys with flat tangents: from v0 at t0 the value eases in and out to v1 at t1.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Two keys whose tangents are the slope between them, so the curve is a straight line.</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        int count = k.Length;
        if (count == 0)
        {
            return 0f;
        }

        if (count == 1 || time <= k[0].Time)
        {
            return k[0].Value;
        }

        if (time >= k[count - 1].Time)
        {
            return k[count - 1].Value;
        }

        // PERF: called for every shown or used level value; a binary search over the array allocates nothing.
        // Invariant: k[lo].Time <= time < k[hi].Time, so the final segment has a positive length.
        int lo = 0;
        int hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Keyframe left = k[lo];
        Keyframe right = k[hi];
        float dt = right.Time - left.Time;
        float s = (time - left.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        // Tangents are slopes per unit of time, so they are scaled to the segment's length.
        return h00 * left.Value + h10 * dt * left.OutTangent + h01 * right.Value + h11 * dt * right.InTangent;
    }
}
